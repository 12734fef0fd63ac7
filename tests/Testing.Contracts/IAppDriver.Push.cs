namespace Duovel.Testing;

public partial interface IAppDriver
{
    /// <summary>
    /// A value of the app's push side, by name: "token" (the messaging token), "pending" (the type
    /// of the message waiting to be shown, or none), "notice" (the title of the in-app notice
    /// shown, or none), "received" (messages taken in since the first call of this method or of
    /// <see cref="PushAction"/>), "accessToken", "game" (the current game's id), "gameState:ID"
    /// (the state of game ID in the games list, or none).
    /// </summary>
    string? Push(string name);

    /// <summary>
    /// Does something the push tests need: "notifications:on" / "notifications:off" (the switch),
    /// "view:NAME" (shows that view), "refresh-games", "play" (starts a game of the first active
    /// pack with the partner), "game:ID" (makes ID the current game), "nudge" (the nudge button).
    /// </summary>
    void PushAction(string action);

    /// <summary>
    /// Runs frames at a device's pace (60 per second of wall time) until a text is visible, so the
    /// app's clock never runs ahead of the real one (a poll cannot stand in for a push); false after
    /// <paramref name="seconds"/>.
    /// </summary>
    bool WaitUntilVisibleInRealTime(string text, double seconds);
}
