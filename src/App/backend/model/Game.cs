namespace Duovel.Model;

/// <summary>The body of game creation, and the base of a game.</summary>
public class GameCreate
{
    public string? user_id;
    public string? pack_id;
}

/// <summary>One game of one pack between the two partners, as seen by the signed-in user.</summary>
public class Game : GameCreate
{
    public string? id;
    public string? state;
    public string? winner;
    public bool challenger;
    public int score_self;
    public int score_opponent;
    public string? winner_prize;
    public bool winner_prize_redeemed;
    public bool turn_started;
    public string? created_at;

    /// <summary>
    /// The state by its name; <see cref="GameState.unknown"/> for a name this app does not know
    /// (a newer backend's), which every screen skips instead of failing on it.
    /// </summary>
    public GameState gameState => ModelParse.Lenient(state, GameState.unknown);

    public bool isGameOver
    {
        get
        {
            var s = gameState;
            return s is GameState.completed or GameState.you_pick_prize or GameState.opponent_picking_prize
                   || (challenger && s == GameState.opponent_sees_guesses);
        }
    }

    public bool isWinner => score_self > score_opponent;

    public bool isTie => score_self == score_opponent;

    /// <summary>The game's age; zero when the creation date does not parse.</summary>
    public TimeSpan createdAt => ModelParse.AgeUniversal(created_at);
}

public class Games : List<Game>
{
    public Games()
    {
    }

    public Games(IEnumerable<Game> items) : base(items)
    {
    }
}
