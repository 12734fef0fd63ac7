/*
 * Conversations opened from a starter, with each side's progress and messages. Convo folds the two
 * raw state texts into one FilterState seen from the signed-in player, which the list tabs match
 * against.
 */
namespace Duovel.Model.Convos;

public class Starter
{
    public string? id;
    public Category? conversation_category;
    public string? question;
    public string? image;
}

/// <summary>A conversation that one partner opened with a starter.</summary>
public class Convo
{
    public Starter? conversation_starter;
    public Answers? answers;
    public string? id;
    public string? from;
    public string? from_state;
    public string? to;
    public string? to_state;
    public int unread_count;

    /// <summary>
    /// An unrecognised state falls back to answering, so it counts as not answered yet.
    /// </summary>
    public ConvosState fromState => ModelParse.Lenient(from_state, ConvosState.answering);

    public ConvosState toState => ModelParse.Lenient(to_state, ConvosState.answering);

    public FilterState state
    {
        get
        {
            // Must come first: with both sides answered the test for mine would hold too and give
            // waiting.
            if (fromState == ConvosState.answered && toState == ConvosState.answered) return FilterState.both_answered;
            var me = ModelLinks.PlayerId;
            // If from has answered and to has not, the from player gets waiting while the to
            // player gets available.
            bool mine = (from == me && fromState == ConvosState.answered) || (to == me && toState == ConvosState.answered);
            return mine ? FilterState.waiting : FilterState.available;
        }
    }

    /// <summary>
    /// Loaded messages take precedence, so an empty list gives 0; unread_count serves only while
    /// answers or its items are null.
    /// </summary>
    public int unreadCount => answers?.items is { } items ? items.Count(a => !a.read) : unread_count;
}

public class ConvoCreate
{
    public string? user_id;
    public string? conversation_starter_id;
}

/// <summary>One message in a conversation.</summary>
public class Answer
{
    public string? message;
    [ReceivedOnly] public string? id;
    [ReceivedOnly] public string? from;
    [ReceivedOnly] public string? to;
    [ReceivedOnly] public bool read;
    [ReceivedOnly] public string? timestamp;

    public DateTime createdAt => ModelParse.TryParseUniversal(timestamp, out var t) ? t : DateTime.Now;

    public bool isFromPlayer => from == ModelLinks.PlayerId;
}
