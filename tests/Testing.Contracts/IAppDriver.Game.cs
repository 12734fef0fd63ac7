namespace Duovel.Testing;

public partial interface IAppDriver
{
    /// <summary>
    /// Builds the question game's screens with the controllers they need, on the profile folder,
    /// against the backend at <paramref name="serverUrl"/>, signed in as the given account (the
    /// way a PIN log-in leaves the session) and launched: the launchpad comes up with a partner.
    /// </summary>
    void StartGame(string profileFolder, string serverUrl, string userId, string token, string email, string name);

    /// <summary>
    /// A value of the game side, by name: "view", "popup", "state" (current game), "score_self",
    /// "score_opponent", "prize", "redeemed", "page" (answer page index), "progress" ("value/max"
    /// of the shown turn screen), "listed" (pack ids of the launchpad list, comma-separated),
    /// "prizes" (prize texts listed), "badge:PACK" (the badge shown on a pack item), "rows"
    /// (review rows), "correct" (the shown comparison's mark), "errors" (UI errors so far).
    /// </summary>
    string? Game(string name);

    /// <summary>
    /// Does what a player does on the game screens, through taps: "refresh" (pull to refresh),
    /// "filter:play|waiting|completed|prizes|redeemed", "pack:ID" (taps the pack's card),
    /// "play" (the pack popup's Play), "dismiss" (the pre-turn popup's button), "answer:N" (the
    /// N-th option of the shown question), "comment:TEXT", "submit", "continue", "prize:TEXT",
    /// "redeem" (the first prize's button, then Yes), "back" (the screen's way back to the packs).
    /// </summary>
    void GameAction(string action);

    /// <summary>Runs frames until <see cref="Game"/>(<paramref name="name"/>) equals <paramref name="value"/>; false after the time.</summary>
    bool WaitForGame(string name, string value, double seconds = 20);
}
