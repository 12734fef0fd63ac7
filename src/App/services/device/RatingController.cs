using Duovel.Model;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// Asks for a rating once per install: when the games list arrives holding at least
/// <see cref="CountLimit"/> finished games while the shown screen permits interruptions,
/// "has_displayed" is set and <see cref="OnRating"/> raised (the composition shows the prompt).
/// </summary>
public class RatingController : Toolkit.Component
{
    /// <summary>The plain preference (1 once the prompt was raised).</summary>
    public const string HasDisplayedKey = "has_displayed";

    public string GooglePlayURL = "https://play.google.com/store/apps/details?id=app.duovel";
    public string iTunesURL = "https://apps.apple.com/app/duovel/id0000000000";

    /// <summary>Where a desktop user leaves a rating: there is no store on the desktop, so the web page's.</summary>
    public string WebURL = "https://duovel.app/rate";

    public int CountLimit = 2;

    public readonly UiEvent OnRating = new();

    private Observable<Games?>? _games;

    protected override void Awake()
    {
        _games = GameController.games;
        _games.AddListener(OnGames);
    }

    protected override void OnDestroy() => _games?.RemoveListener(OnGames);

    private void OnGames(Games? games)
    {
        if (games == null || PlayerPrefs.GetInt(HasDisplayedKey, 0) > 0) return;
        if (games.Count(g => g.isGameOver) < CountLimit || !ViewController.permitInterrupts) return;
        PlayerPrefs.SetInt(HasDisplayedKey, 1);
        OnRating.Invoke();
    }

    /// <summary>Opens the store page of this platform (on the desktop the web page).</summary>
    public void Rate()
    {
        var url = OperatingSystem.IsIOS() ? iTunesURL : OperatingSystem.IsAndroid() ? GooglePlayURL : WebURL;
        DesktopOpener.OpenURL(url);
    }
}
