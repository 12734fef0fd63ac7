namespace Duovel.Types;

/// <summary>
/// The places of the game where an ad may be shown. The names are also the members of the remote
/// ad configuration and the slots of the request counters.
/// </summary>
public enum TAdsPlace
{
    None = 0,
    you_answer = 1,
    you_guess = 2,
    you_see_guesses = 3,
    session_start = 4,
    pack_win = 5,
    pack_loss = 6,
}
