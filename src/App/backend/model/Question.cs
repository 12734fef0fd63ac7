/*
 * Plain records for a turn's questions, the answers sent and the outcome of guesses. The one
 * computed member is answerState, a typed view over the raw state text, which stays the single
 * stored value.
 */
namespace Duovel.Model;

/// <summary>One question of a turn.</summary>
public class Question
{
    public string? id;
    public string? question;
    public string? state;
    public List<AnswerOption>? answers;

    /// <summary>The option the player chose on this device.</summary>
    [ClientOnly] public AnswerOption? answer;

    /// <summary>The comment typed with it.</summary>
    [ClientOnly] public string? comment;

    public AnswerState answerState
    {
        // Parsed from the text at each read, so a change to state shows at once; unlike Lenient,
        // Strict is given no fallback member.
        get => ModelParse.Strict<AnswerState>(state);
        // Stores the member's name, the spelling the getter parses, so renaming an AnswerState
        // member changes the text held here.
        set => state = value.ToString();
    }
}

public class Questions : List<Question>
{
    public Questions()
    {
    }

    /// <summary>
    /// Copies references only: the list is new, its Question objects are shared with the source,
    /// and null items throw.
    /// </summary>
    public Questions(IEnumerable<Question> items) : base(items)
    {
    }
}

public class AnswerOption
{
    public string? id;
    public string? text;
}

/// <summary>The body of answering and of guessing.</summary>
public class Answer
{
    public string? id;
    public string? question_id;
    public string? answer_id;
    public string? comment;
}

/// <summary>The outcome of one guess.</summary>
public class AnswerSet
{
    public string? user_id;
    public string? question_id;
    public string? question;
    public string? guess;
    public string? answer;
    public bool correct;
    public bool seen;
    public string? comment_self;
    public string? comment_opponent;
    public int score_before_guess;
    public int score_after_guess;
}

public class Answers : List<AnswerSet>
{
    public Answers()
    {
    }

    public Answers(IEnumerable<AnswerSet> items) : base(items)
    {
    }
}

public class Comment
{
    public string? question_id;
    public string? comment;
}

public class Seen
{
    public string? question_id;
}

public class Prize
{
    public string? prize;
}
