/*
 * Carries packs, games, questions, answers and prizes across the HTTP API as records without
 * behaviour of their own. The Body records hold what a caller sends; their members are nullable,
 * so a field that was left out can be told from one that was sent.
 */
namespace Duovel.Server.Apis.Wire;

public sealed record PackDto(
    bool Active, string Id, int Order, string Title, string Description, int NumberOfQuestions, string? Badge,
    string ImageLandscape, string ImageSquare, string Color, string? ActiveAt);

public sealed record GameCreateBody(string? UserId, string? PackId);

public sealed record GameDto(
    string UserId, string PackId, string Id, string State, string? Winner, bool Challenger, int ScoreSelf,
    int ScoreOpponent, string? WinnerPrize, bool WinnerPrizeRedeemed, bool TurnStarted, string CreatedAt);

public sealed record AnswerOptionDto(string Id, string Text);

public sealed record QuestionDto(string Id, string Question, string State, IReadOnlyList<AnswerOptionDto> Answers);

/// <summary>The body of an answer and of a guess; `id` is the game's id and is taken from the path.</summary>
public sealed record AnswerBody(string? Id, string? QuestionId, string? AnswerId, string? Comment);

/// <summary>
/// Guess is nullable while Answer is not, so a set can be expressed before a guess exists.
/// </summary>
public sealed record AnswerSetDto(
    string UserId, string QuestionId, string Question, string? Guess, string Answer, bool Correct, bool Seen,
    string? CommentSelf, string? CommentOpponent, int ScoreBeforeGuess, int ScoreAfterGuess);

public sealed record CommentBody(string? QuestionId, string? Comment);

public sealed record SeenBody(string? QuestionId);

public sealed record PrizeBody(string? Prize);
