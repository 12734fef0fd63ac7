using System.Globalization;

namespace Duovel.Model;

public class Deck
{
    public string? id;
    public string? title;
    public string? image_url;
    public int count;
}

public class Card
{
    public string? id;
    public string? text;

    /// <summary>In a favourites list: the card the entry refers to.</summary>
    public Card? card;

    /// <summary>The deck the card was loaded from.</summary>
    [ClientOnly] public Deck? deck;
}

/// <summary>The body of adding a favourite; the answer carries the entry.</summary>
public class Favourite
{
    [SentOnly] public string? card_id;
    [ReceivedOnly] public string? id;
    [ReceivedOnly] public Card? card;
}

public class Message
{
    public string? id;
    public string? from;
    public string? to;
    public string? timestamp;
    public string? message;

    /// <summary>Play the arrival animation once.</summary>
    [ClientOnly] public bool animate;

    /// <summary>The send time by the current culture's conventions; an unparsable text is a data error.</summary>
    public DateTime Timestamp => DateTime.TryParse(timestamp, CultureInfo.CurrentCulture, DateTimeStyles.None, out var t)
        ? t
        : throw new InvalidDataException($"\"{timestamp}\" is not a date.");
}
