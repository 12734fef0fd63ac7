/*
 * Lets tests read push and game state by name and trigger app actions by name. Push and PushAction
 * both hook a counter to the message event first, so "received" counts from the first call to
 * either. Names with a prefix carry an argument after the colon; the rest must match exactly or an
 * ArgumentException is thrown.
 */
using System.Diagnostics;
using System.Globalization;

namespace Duovel.Testing;

public sealed partial class AppDriver
{
    private int _received;
    private bool _counting;

    private void CountMessages()
    {
        // Without this flag each call would add another handler, and one message would count
        // several times.
        if (_counting) return;
        _counting = true;
        FirebaseController.OnMessage += _ => _received++;
    }

    public string? Push(string name)
    {
        CountMessages();
        if (name.StartsWith("gameState:", StringComparison.Ordinal))
        {
            // "gameState:42" looks up game "42"; an id that is not found gives null, not an
            // exception.
            var id = name["gameState:".Length..];
            return GameController.TryGetGame(id, out var g) ? g?.state : null;
        }
        return name switch
        {
            "token" => FirebaseController._token?.registration_token,
            "pending" => FirebaseController._notification?.Type.ToString(),
            "notice" => PushNotices.notice is { IsNoticeShown: true } n ? n.Parts?.Title.Text : null,
            "received" => _received.ToString(CultureInfo.InvariantCulture),
            "accessToken" => DataController.accessToken,
            "game" => GameController.game.value?.id,
            _ => throw new ArgumentException($"Unknown push value '{name}'.", nameof(name)),
        };
    }

    public void PushAction(string action)
    {
        CountMessages();
        if (action.StartsWith("view:", StringComparison.Ordinal))
        {
            var name = action["view:".Length..];
            ViewController.Show(ViewController.views.First(v => v.SceneObject.Name == name));
            return;
        }
        if (action.StartsWith("game:", StringComparison.Ordinal))
        {
            GameController.TryGetGame(action["game:".Length..], out var g);
            GameController.game.value = g;
            return;
        }
        switch (action)
        {
            case "notifications:on": DataController.notifications.value = true; break;
            case "notifications:off": DataController.notifications.value = false; break;
            case "refresh-games": GameController.games.Refresh(); break;
            // Needs the pack list loaded with at least one active pack; First throws otherwise.
            case "play": GameController.GameCreate(PackCatalog.packs.value!.First(p => p.active)); break;
            case "nudge": FirebaseController._instance!.Nudge(); break;
            default: throw new ArgumentException($"Unknown push action '{action}'.", nameof(action));
        }
    }

    /// <summary>
    /// WaitUntilVisible runs frames as fast as it can; this one holds them to the wall clock. After
    /// 30 frames the next waits until half a second has passed. Text that is already visible
    /// returns true without a frame.
    /// </summary>
    public bool WaitUntilVisibleInRealTime(string text, double seconds)
    {
        var watch = Stopwatch.StartNew();
        double frames = 0;
        while (!Host.IsVisible(text))
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            // One frame per sixtieth of a second of wall time.
            while (frames / 60.0 > watch.Elapsed.TotalSeconds) Thread.Sleep(1);
            Host.Frame();
            frames++;
        }
        return true;
    }
}
