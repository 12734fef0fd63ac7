/*
 * Builds the question game's screens without the rest of the app, and plays them through taps.
 * StartGame wires up the controllers, signs in and waits for the launchpad. After that, GameAction
 * performs one player step and Game reads the outcome, both through the screen set in _game. Taps
 * go mostly through Press, which first lets requests and fades finish, and Back returns to the
 * launchpad, from which packs and filters are reached.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Duovel.Model;
using Toolkit;
using Toolkit.Hosting;
using Toolkit.Widgets;

namespace Duovel.Testing;

public sealed partial class AppDriver
{
    /// <summary>
    /// Set by StartGame, or by SignIn when the whole app runs with ads; until then Screens throws.
    /// </summary>
    private GameScreens.Set? _game;
    private int _gameErrors;

    private GameScreens.Set Screens => _game ?? throw new InvalidOperationException("Start the game first.");

    public void StartGame(string profileFolder, string serverUrl, string userId, string token, string email, string name)
    {
        AppPaths.UseProfileFolder(profileFolder);
        _host = new HeadlessHost();
        _host.Scene.MakeCurrent();
        UiScene.Error += OnGameError;
        DataController.DebugSink = (line, _) => { lock (_log) _log.Add(line); };

        var root = new SceneObject("App", _host.Root);
        // The tree stays inactive while it is put together and is switched on only after each
        // controller has its URL, spinner or root.
        root.SetActive(false);
        root.Transform.Stretch();
        root.Add<Image>(i => i.Color = Theme.Background);
        var views = new SceneObject("Views", root);
        views.Transform.Stretch();
        var overlay = new SceneObject("Overlay", root);
        overlay.Transform.Stretch();
        var layerObj = new SceneObject("Popups", root);
        layerObj.Transform.Stretch();
        layerObj.Add<Image>(i => i.Color = Theme.Scrim);
        var layer = layerObj.Add<Fade>();
        var spinner = new SceneObject("Spinner", root);
        spinner.SetActive(false);

        root.Add<WebController>(w => { w.URL = serverUrl; w.Spinner = spinner; });
        root.Add<DataController>();
        var controller = root.Add<GameController>();
        _game = GameScreens.Install(views, layerObj, overlay, controller);
        // Connected before Launch, so that the launchpad is shown when the partner arrives.
        controller.OnPartner.AddListener(_game.Launchpad.Show);
        root.Add<ViewController>(v => v.Root = views);
        root.Add<PopupController>(p => p.Root = layer);
        root.SetActive(true);
        _host.Frame();

        // Signed in the way a PIN log-in leaves the session.
        DataController.accessToken = token;
        // The session has to be complete before Launch, which starts the game side with it.
        DataController.loginType = DataController.LoginType.email;
        DataController.playerProfile.value = new UserProfile { id = userId, email = email, name = name, gender = "female" };
        GameController.Launch(false);
        // Returning only once the launchpad is up lets a test act at once; on a timeout the last
        // five log lines go into the exception.
        if (!WaitForView("Game Launchpad")) throw new TimeoutException("The launchpad did not come up. " + string.Join(" | ", Log().TakeLast(5)));
    }

    /// <summary>
    /// Counts the error for Game("errors") and logs it with the path of its component, or an empty
    /// path when there is none.
    /// </summary>
    private void OnGameError(Exception e, Component? where)
    {
        _gameErrors++;
        lock (_log) _log.Add("ERROR " + (where?.SceneObject.Path ?? "") + ": " + e);
    }

    public bool WaitForGame(string name, string value, double seconds = 20) => Wait(() => Game(name) == value, seconds);

    public string? Game(string name)
    {
        var s = Screens;
        var g = GameController.game.value;
        if (name.StartsWith("badge:", StringComparison.Ordinal))
        {
            // Three outcomes: null when the pack has no live item in the list, an empty string
            // when it has one without a badge, otherwise the first active badge in the order
            // below.
            var item = s.Launchpad.packList.FirstOrDefault(p => !p.IsDestroyed && p.id == name["badge:".Length..]);
            if (item == null) return null;
            foreach (var (badge, o) in new[] { ("Start", item.Start), ("Play", item.Play), ("Resume", item.Resume), ("Waiting", item.Waiting), ("Win", item.Win), ("Tie", item.Tie), ("Loss", item.Loss) })
                if (o is { ActiveSelf: true }) return badge;
            return "";
        }
        // Values of the current game are null while there is no game. "comments" goes row by row,
        // the answer's comment before the guess's, and leaves out hidden ones.
        return name switch
        {
            "view" => ActiveView(),
            "popup" => ShownPopup(),
            "state" => g?.state,
            "score_self" => g?.score_self.ToString(CultureInfo.InvariantCulture),
            "score_opponent" => g?.score_opponent.ToString(CultureInfo.InvariantCulture),
            "prize" => g?.winner_prize,
            "redeemed" => g?.winner_prize_redeemed.ToString(),
            "page" => s.YouAnswer.index.ToString(CultureInfo.InvariantCulture),
            "progress" => Progress(),
            "listed" => string.Join(",", Listed()),
            "prizes" => string.Join(",", s.Launchpad.ObjectPool!.Content!.SceneObject.Children
                .Where(c => c.ActiveSelf).Select(c => c.GetComponent<Quiz.Prize>()).Where(p => p != null).Select(p => p!.Description!.Text)),
            "rows" => s.Review.rows.Count.ToString(CultureInfo.InvariantCulture),
            "comments" => string.Join("|", s.Review.rows.SelectMany(r => new[] { r.CommentAnswer, r.CommentGuess })
                .Where(c => c is { ActiveSelf: true }).Select(c => c!.GetComponentInChildren<Label>(true)?.Text)),
            "correct" => s.Compare.Correct!.ActiveSelf.ToString(),
            "errors" => _gameErrors.ToString(CultureInfo.InvariantCulture),
            _ => throw new ArgumentException($"Unknown game value '{name}'.", nameof(name)),
        };
    }

    private string? Progress()
    {
        var s = Screens;
        // Each turn screen has its own bar, so the active view decides which one is read; a value
        // of 3 out of 10 gives "3/10", and any other view gives null.
        ProgressBar? bar = ActiveView() switch
        {
            "YouAnswer" => s.YouAnswer.ProgressBar,
            "YouGuess" => s.YouGuess.ProgressBar,
            "Compare" => s.Compare.ProgressBar,
            "Score" => s.Score.ProgressBar,
            _ => null,
        };
        return bar == null ? null : bar.value + "/" + bar.maxValue;
    }

    /// <summary>
    /// Walks the pool's children in their order and skips inactive ones. A pack may be an item of
    /// its own or sit in a PackContainer, which is then asked for its pack.
    /// </summary>
    private IEnumerable<string?> Listed()
    {
        foreach (var child in Screens.Launchpad.ObjectPool!.Content!.SceneObject.Children)
        {
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<Quiz.Pack>() is { } p) yield return p.id;
            else if (child.GetComponent<PackContainer>() is { } c) yield return c.GetPack()?.id;
        }
    }

    public void GameAction(string action)
    {
        var s = Screens;
        // Splits at the first colon only, so "comment:a:b" types "a:b".
        var (verb, arg) = action.IndexOf(':') is var i and >= 0 ? (action[..i], action[(i + 1)..]) : (action, "");
        switch (verb)
        {
            case "refresh":
                // The refresh belongs to the launchpad, so any other screen is left first.
                if (ActiveView() != "Game Launchpad") Back();
                s.Launchpad.RefreshGameStates(true);
                break;
            case "back":
                Back();
                break;
            case "filter":
            {
                if (ActiveView() != "Game Launchpad") Back();
                bool prizes = arg is "prizes" or "redeemed";
                // The bottom menu switches between the packs and the prizes; the bar on top picks the filter.
                var menu = s.Menu.SceneObject.Find("Bar/Items/" + (prizes ? "Prizes" : "Play"))!;
                var bar = s.Launchpad.SceneObject.Find(prizes ? "PrizesMenu" : "PackMenu")!;
                // The menu is tapped only when the wanted bar is not already showing.
                if (!bar.ActiveInHierarchy) Press(menu);
                // The first time the packs are chosen the how-to-play popup comes up: read and closed.
                Settle();
                if (PopupController.shown is { } open && open.SceneObject.Find("Ok") is { } ok) Press(ok);
                // "prizes" has no line of its own and takes the default, "Redeemable".
                var segment = arg switch
                {
                    "play" => "Play",
                    "waiting" => "Waiting",
                    "completed" => "Completed",
                    "redeemed" => "Redeemed",
                    _ => "Redeemable",
                };
                var toggle = bar.Find("Track/" + segment)!;
                // A segment that is already on is left alone.
                if (toggle.GetComponent<Toggle>() is { IsOn: false }) Press(toggle);
                break;
            }
            case "pack":
                TapPack(arg);
                break;
            case "play":
                Press(s.PackInfo.SceneObject.Find("Content/Play"));
                // The first game starts once its how-to-play popup is read and closed.
                Settle();
                if (PopupController.shown == s.HowToPlay) Press(s.HowToPlay.SceneObject.Find("Ok"));
                break;
            case "dismiss":
                Settle();
                // With no popup up this does nothing, so a test may dismiss without checking
                // first. "Go" is preferred and "Ok" is the second choice.
                if (PopupController.shown is { } shown) Press(shown.SceneObject.Find("Go") ?? shown.SceneObject.Find("Ok"));
                break;
            case "answer":
            {
                // Guessing and answering keep their options on different pages. The option number
                // starts at 0, so "answer:0" taps the first.
                var page = ActiveView() == "YouGuess" ? s.YouGuess.Page : s.YouAnswer.question;
                Press(page!.items[int.Parse(arg, CultureInfo.InvariantCulture)].SceneObject);
                break;
            }
            case "comment":
            {
                // On Compare the comment belongs to the guess; on any other view the answer
                // screen's button, popup and field are used.
                bool guessing = ActiveView() == "Compare";
                Press(guessing ? s.Compare.CommentButton!.SceneObject : s.YouAnswer.Comments!.SceneObject);
                var popup = guessing ? s.Compare.Comment! : s.YouAnswer.Comment!;
                var input = guessing ? s.Compare.Input! : s.YouAnswer.Input!;
                // The field is tapped before typing so that the text goes into it.
                Press(input.SceneObject);
                Host.Type(arg);
                Press(popup.SceneObject.Find("Done"));
                break;
            }
            case "submit":
                Press(ActiveView() switch
                {
                    "YouAnswer" => s.YouAnswer.Submit!.SceneObject,
                    "YouGuess" => s.YouGuess.Submit!.SceneObject,
                    "Win" => s.Win.SceneObject.Find("Card/Note/Submit"),
                    var v => throw new InvalidOperationException("Nothing to submit on " + v),
                });
                break;
            case "continue":
                Press(ActiveView() switch
                {
                    "Compare" => s.Compare.SceneObject.Find("BottomBar/Continue"),
                    "Score" => s.Score.Continue!.SceneObject,
                    var v => throw new InvalidOperationException("Nothing to continue on " + v),
                });
                break;
            case "prize":
                Press(s.Win.PrizeInput!.SceneObject);
                Host.Type(arg);
                break;
            case "redeem":
            {
                // Takes the first prize in the list and throws when there is none, so the prizes
                // have to be listed beforehand with the "filter" action.
                var prize = s.Launchpad.ObjectPool!.Content!.SceneObject.GetComponentsInChildren<Quiz.Prize>().First();
                Press(prize.RedeemPrize!.SceneObject);
                Settle();
                if (PopupController.shown == s.RedeemConfirm) Press(s.RedeemConfirm.SceneObject.Find("Yes"));
                break;
            }
            default:
                throw new ArgumentException($"Unknown game action '{action}'.", nameof(action));
        }
        // Each action ends settled, so that the next Game call reads its result and not a screen
        // in mid-change.
        Settle();
    }

    // The way back to the packs from any game screen: its back or close button.
    private void Back()
    {
        // Fades have to end first, or the view picked next could be one that is about to leave.
        Settle();
        var view = ViewController.views.FirstOrDefault(v => !v.IsDestroyed && v.SceneObject.ActiveInHierarchy && !v.isFadingOut);
        // Already on the launchpad, or no view is up: there is nothing to leave.
        if (view == null || view == Screens.Launchpad) return;
        // A screen that moved on by itself may have opened its pre-turn popup: closed first, as a user would.
        if (PopupController.shown is { } open && (open.SceneObject.Find("Go") ?? open.SceneObject.Find("Ok")) is { } dismiss) Press(dismiss);
        // Screens place their way out differently, so the three spots are tried in turn; if none
        // exists, Press throws.
        var button = view.SceneObject.Find("Card/Back") ?? view.SceneObject.Find("BottomBar/Back") ?? view.SceneObject.Find("Header/Close");
        Press(button);
        if (!WaitForView("Game Launchpad")) throw new TimeoutException("Back did not lead to the packs from " + view.SceneObject.Name);
    }

    // Waits for what is under way (requests, fades, slides), then taps the object where it is drawn.
    private void Press(SceneObject? target, Action? fallback = null)
    {
        if (target == null)
        {
            if (fallback == null) throw new InvalidOperationException("Nothing to tap.");
            fallback();
            return;
        }
        // An object still sliding or fading could be missed, so the tap waits until the screen is
        // at rest.
        Settle();
        Host.Tap(target);
    }

    /// <summary>
    /// A bare Settle() in this class binds here and not to the overload with maxFrames, because C#
    /// prefers the one that needs no default argument. It waits for requests, then up to 10 seconds
    /// for views and the popup layer to stop fading, then runs 30 frames, half a second of app
    /// time, for slides. Running out of time does not throw here.
    /// </summary>
    private void Settle()
    {
        var s = Screens;
        WaitForRequests();
        Wait(() => !ViewController.views.Any(v => !v.IsDestroyed && v.isFadingOut) && s.PackInfo.SceneObject.Parent?.GetComponent<Fade>() is not { isFading: true }, 10);
        Host.Frame(30);
    }

    // Scrolls the list until the pack's card is in the window, then taps it.
    private void TapPack(string id)
    {
        var s = Screens;
        if (ActiveView() != "Game Launchpad") Back();
        Settle();
        // The first-use instructions lie over the list until the player has read them.
        if (s.Launchpad.Instructions is { ActiveInHierarchy: true } overlay) Press(overlay.Find("Card/Ok"));
        if (PopupController.shown is { } open && open.SceneObject.Find("Ok") is { } ok) Press(ok);
        var scroll = s.Launchpad.Scroll!;
        var content = scroll.Content!;
        // Each try moves the content by 300, so the last of the 40 checks happens 11,700 units
        // from the start.
        for (int tries = 0; tries < 40; tries++)
        {
            Settle();
            var item = s.Launchpad.packList.FirstOrDefault(p => !p.IsDestroyed && p.id == id && p.SceneObject.ActiveInHierarchy);
            var viewport = scroll.Viewport!.WorldRect;
            if (item != null)
            {
                var r = item.Transform.WorldRect;
                // The card must lie wholly between the window's top and bottom; one that is cut
                // off at an edge is scrolled further.
                if (r.Y >= viewport.Y && r.YMax <= viewport.YMax)
                {
                    Host.Tap(item.SceneObject.Find("Card")!);
                    return;
                }
            }
            // Move the content a little further down the list.
            var list = Listed().ToList();
            int index = list.IndexOf(id);
            // A pack that is not listed cannot be scrolled to, so this fails at once and names the
            // packs that are.
            if (index < 0) throw new InvalidOperationException($"The pack {id} is not listed ({string.Join(",", list)}).");
            // The new position takes effect in the frames run by Settle at the start of the next
            // try.
            content.AnchoredPosition = new Vector2(0, content.AnchoredPosition.Y - 300);
        }
        throw new InvalidOperationException("The pack " + id + " never came into view.");
    }
}
