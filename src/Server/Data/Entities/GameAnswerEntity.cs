namespace Duovel.Server.Data.Entities;

/// <summary>One answer of one player to one question of a game, and the partner's guess of it.</summary>
public sealed class GameAnswerEntity
{
    public long Id { get; set; }
    public string GameId { get; set; } = "";
    public string UserId { get; set; } = "";
    public string QuestionId { get; set; } = "";
    public string AnswerId { get; set; } = "";
    public string? Comment { get; set; }
    public DateTime AnsweredAt { get; set; }
    public string? GuessId { get; set; }
    public bool Correct { get; set; }
    /// <summary>Position among the guesser's guesses in this game (1 = first), which orders the review.</summary>
    public int GuessOrder { get; set; }
    public int ScoreBeforeGuess { get; set; }
    public string? GuesserComment { get; set; }
    public bool Seen { get; set; }
}
