using Core;
using Duovel.Managers;
using Duovel.Types;
using Toolkit;

namespace Duovel;

/// <summary>
/// Counts the app's sessions (one per start) and asks for the session-start ad, except in the
/// sessions listed in <see cref="NoAdSessions"/>.
/// </summary>
public class InterstitialController : Component
{
    /// <summary>The plain preference that holds the session count.</summary>
    public const string SessionKey = "session";

    /// <summary>The session numbers in which no session-start ad is asked for.</summary>
    public List<int> NoAdSessions = [1, 10];

    /// <summary>The sessions counted so far (0 before the first).</summary>
    public static int SessionCount() => PlayerPrefs.GetInt(SessionKey, 0);

    public void Show()
    {
        var ads = GameEngineBase.GetManager<ManagerAds>();
        // Blocked by a recent ad: this start is not counted, so its number's rule still applies next time.
        if (!ads.IfCanShow()) return;
        int n = SessionCount();
        // Counted first, so the places asked from here on (this one too) see the session they are in.
        PlayerPrefs.SetInt(SessionKey, n + 1);
        if (!NoAdSessions.Contains(n + 1)) ads.ShowAdsRemoteConfig(TAdsPlace.session_start);
    }
}
