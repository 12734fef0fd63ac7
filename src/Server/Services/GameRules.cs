using Duovel.Server.Data.Entities;

namespace Duovel.Server.Services;

/// <summary>
/// The game's state machine. C is the challenger (who created the game), P the partner.
/// A state is always that of the asking player.
///
/// | Phase              | C's state               | P's state               | Whose move, and what ends it                 | Push on entering         |
/// |--------------------|-------------------------|-------------------------|----------------------------------------------|--------------------------|
/// | ChallengerAnswering| you_answer              | opponent_answering      | C answers every question, complete_turn      | -                        |
/// | PartnerAnswering   | opponent_answering      | you_answer              | P answers every question, complete_turn      | you_answer to P          |
/// | PartnerGuessing    | opponent_guessing       | you_guess               | P guesses every C answer, complete_turn      | -                        |
/// | ChallengerSeeing   | you_see_guesses         | opponent_sees_guesses   | C looks at P's guesses, complete_turn        | you_see_guesses to C     |
/// | ChallengerGuessing | you_guess               | opponent_guessing       | C guesses every P answer, complete_turn      | -                        |
/// | PartnerSeeing      | opponent_sees_guesses   | you_see_guesses         | P looks at C's guesses, complete_turn        | you_see_guesses to P     |
/// | PickingPrize       | winner: you_pick_prize, loser: opponent_picking_prize | the winner's select_prize | pack_completed to C   |
/// | Completed          | completed               | completed               | (redeem_prize by the winner)                 | pack_completed           |
///
/// PartnerSeeing goes straight to Completed on a tie, or when the winner chose the prize early:
/// the winner may choose as soon as both guessing halves are done (a winning C reaches the win
/// screen in PartnerSeeing). Seen marks are sent without waiting, so they are never required to
/// end a seeing turn. A score is the number of correct guesses.
/// </summary>
internal static class GameRules
{
    public static bool IsAnswering(GamePhase p, bool challenger) =>
        p == (challenger ? GamePhase.ChallengerAnswering : GamePhase.PartnerAnswering);

    public static bool IsGuessing(GamePhase p, bool challenger) =>
        p == (challenger ? GamePhase.ChallengerGuessing : GamePhase.PartnerGuessing);

    public static bool IsSeeing(GamePhase p, bool challenger) =>
        p == (challenger ? GamePhase.ChallengerSeeing : GamePhase.PartnerSeeing);

    /// <summary>Both players have guessed, so the scores are final.</summary>
    public static bool ScoresFinal(GamePhase p) => p >= GamePhase.PartnerSeeing;

    public static string State(GamePhase phase, bool challenger, int scoreSelf, int scoreOpponent) => phase switch
    {
        GamePhase.ChallengerAnswering => challenger ? "you_answer" : "opponent_answering",
        GamePhase.PartnerAnswering => challenger ? "opponent_answering" : "you_answer",
        GamePhase.PartnerGuessing => challenger ? "opponent_guessing" : "you_guess",
        GamePhase.ChallengerSeeing => challenger ? "you_see_guesses" : "opponent_sees_guesses",
        GamePhase.ChallengerGuessing => challenger ? "you_guess" : "opponent_guessing",
        GamePhase.PartnerSeeing => challenger ? "opponent_sees_guesses" : "you_see_guesses",
        GamePhase.PickingPrize => scoreSelf > scoreOpponent ? "you_pick_prize" : "opponent_picking_prize",
        _ => "completed",
    };

    /// <summary>
    /// The phase after the acting player's completed turn, and the push it causes.
    /// <paramref name="tie"/> and <paramref name="prizeChosen"/> only matter when leaving PartnerSeeing.
    /// </summary>
    public static (GamePhase Next, string? Push, bool ToChallenger) Advance(GamePhase phase, bool tie, bool prizeChosen) => phase switch
    {
        GamePhase.ChallengerAnswering => (GamePhase.PartnerAnswering, "you_answer", false),
        GamePhase.PartnerAnswering => (GamePhase.PartnerGuessing, null, false),
        GamePhase.PartnerGuessing => (GamePhase.ChallengerSeeing, "you_see_guesses", true),
        GamePhase.ChallengerSeeing => (GamePhase.ChallengerGuessing, null, true),
        GamePhase.ChallengerGuessing => (GamePhase.PartnerSeeing, "you_see_guesses", false),
        GamePhase.PartnerSeeing => (tie || prizeChosen ? GamePhase.Completed : GamePhase.PickingPrize, "pack_completed", true),
        _ => (phase, null, false),
    };
}
