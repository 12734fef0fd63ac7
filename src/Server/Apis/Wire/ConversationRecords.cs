/*
 * Nested shapes for conversations: a starter holds its category, and a conversation holds its
 * starter and, optionally, a page of answers.
 */
namespace Duovel.Server.Apis.Wire;

public sealed record ConvoCategoryDto(string Id, string Title);

public sealed record StarterDto(string Id, ConvoCategoryDto ConversationCategory, string Question, string Image);

/// <summary>A page of a list, as every paged answer of the conversations is shaped.</summary>
public sealed record PageDto<T>(int Page, int PerPage, int Pages, int TotalItems, IReadOnlyList<T> Items);

public sealed record ConvoAnswerDto(string Id, string From, string To, bool Read, string Timestamp, string Message);

/// <summary>
/// Answers may be null, so UnreadCount travels separately and can be read without them.
/// </summary>
public sealed record ConvoDto(
    StarterDto ConversationStarter, PageDto<ConvoAnswerDto>? Answers, string Id, string From, string FromState,
    string To, string ToState, int UnreadCount);

public sealed record ConvoCreateBody(string? UserId, string? ConversationStarterId);

public sealed record ConvoAnswerBody(string? Message);
