/*
 * Loads the card decks from the embedded decks.txt and serves them, their cards and their pictures
 * by id. Parse feeds lines into a Builder, whose Build validates the deck and numbers its cards.
 * Decks are fixed after construction, while pictures are drawn by PackPictures on first request
 * and kept in memory for the life of the catalogue.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Duovel.Server.Content;

internal sealed record DeckCard(string Id, LocalText Text);

internal sealed record DeckContent(string Id, int Order, string Color, string Motif, LocalText Title, IReadOnlyList<DeckCard> Cards)
{
    /// <summary>
    /// Built from Cards when the record is constructed. Ids differing only in case count as
    /// duplicates and throw here.
    /// </summary>
    private readonly Dictionary<string, DeckCard> _byId = Cards.ToDictionary(c => c.Id, StringComparer.OrdinalIgnoreCase);

    /// <summary>The card with this id; the app compares card ids ignoring case, so the server does too.</summary>
    public DeckCard? Card(string? id) => id is not null && _byId.TryGetValue(id, out var c) ? c : null;
}

/// <summary>
/// The card decks, read once from the embedded decks.txt, with their pictures (drawn like the
/// pack pictures, once per deck). Card ids are the deck id and the position ("memories.3").
/// </summary>
internal sealed class DeckCatalog
{
    /// <summary>Part of every picture address; raise it when the drawing changes, since the app never refreshes a cached address.</summary>
    public const string PictureVersion = "v1";
    /// <summary>
    /// The size is part of the drawing, so changing it also calls for a new PictureVersion. At 780
    /// by 800, Draw fills 624,000 pixels, or 1,872,000 bytes before compression, which is why
    /// results are cached.
    /// </summary>
    public const int PictureWidth = 780;
    public const int PictureHeight = 800;

    public IReadOnlyList<DeckContent> Decks { get; }
    private readonly Dictionary<string, DeckContent> _byId;
    /// <summary>
    /// Keyed by deck id, so it holds at most one picture per deck. Simultaneous first requests may
    /// each draw, but one array is stored and returned to them all; callers share it and must not
    /// change it.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _pictures = new();

    public DeckCatalog()
    {
        using var stream = typeof(DeckCatalog).Assembly.GetManifestResourceStream("Duovel.Server.Content.decks.txt")
                           ?? throw new InvalidOperationException("decks.txt is not embedded");
        using var reader = new StreamReader(stream);
        Decks = Parse(reader.ReadToEnd());
        // Throws on a duplicate deck id. Unlike card ids, deck ids are matched with exact case.
        _byId = Decks.ToDictionary(d => d.Id);
    }

    public DeckContent? Deck(string? id) => id is not null && _byId.TryGetValue(id, out var d) ? d : null;

    /// <summary>
    /// An unknown deck gives null before the cache is touched, so arbitrary ids add no entries.
    /// </summary>
    public byte[]? Picture(string deckId) =>
        Deck(deckId) is { } deck ? _pictures.GetOrAdd(deck.Id, _ => PackPictures.Draw(deck.Color, deck.Motif, PictureWidth, PictureHeight)) : null;

    /// <summary>
    /// "deck:" opens a deck, "? " adds a card and other lines are "key: value"; blank lines and
    /// lines starting with "#" are skipped. Decks come back sorted by Order, with ties in file
    /// order.
    /// </summary>
    internal static List<DeckContent> Parse(string text)
    {
        var decks = new List<DeckContent>();
        Builder? current = null;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            try
            {
                if (line.StartsWith("deck:"))
                {
                    // Finishes the previous deck before its builder is replaced. If it is
                    // incomplete, the error shows the line number of the new "deck:" line.
                    if (current is not null)
                        decks.Add(current.Build());
                    current = new Builder(line[5..].Trim());
                }
                else if (current is null)
                    throw new FormatException("text before the first deck");
                else if (line.StartsWith("? "))
                    current.Cards.Add(Local(line[2..]));
                else
                {
                    var colon = line.IndexOf(':');
                    // Checked explicitly because the catch below handles only FormatException; the
                    // out-of-range error from slicing at -1 would pass it without a line number.
                    if (colon < 0)
                        throw new FormatException("expected key: value");
                    var key = line[..colon].Trim();
                    var value = line[(colon + 1)..].Trim();
                    switch (key)
                    {
                        case "order": current.Order = int.Parse(value, CultureInfo.InvariantCulture); break;
                        case "color": current.Color = value; break;
                        case "motif": current.Motif = value; break;
                        case "title": current.Title = Local(value); break;
                        default: throw new FormatException($"unknown key {key}");
                    }
                }
            }
            catch (FormatException e)
            {
                throw new FormatException($"decks.txt line {lineNo}: {e.Message}", e);
            }
        }
        // Closes the last deck, which no later "deck:" line does. Empty text leaves current null
        // and yields an empty list.
        if (current is not null)
            decks.Add(current.Build());
        return decks.OrderBy(d => d.Order).ToList();
    }

    /// <summary>
    /// Pairs the texts with ContentCatalog.Languages by position, the same rule as
    /// ContentCatalog.Local; a change to the line format has to be made in both.
    /// </summary>
    private static LocalText Local(string line)
    {
        var parts = line.Split('|').Select(p => p.Trim()).ToArray();
        if (parts.Length != ContentCatalog.Languages.Length || parts.Any(p => p.Length == 0))
            throw new FormatException($"expected {ContentCatalog.Languages.Length} texts separated by |");
        return new LocalText(ContentCatalog.Languages.Zip(parts).ToDictionary(x => x.First, x => x.Second));
    }

    private sealed class Builder(string id)
    {
        public int Order;
        /// <summary>
        /// Color and motif are optional in the file; these values are used when a deck does not set
        /// them.
        /// </summary>
        public string Color = "#FF5A7A";
        public string Motif = "heart";
        public LocalText? Title;
        public readonly List<LocalText> Cards = [];

        public DeckContent Build()
        {
            // A deck needs a title and at least one card, so consumers of Decks do not meet an
            // empty one.
            if (Title is null || Cards.Count == 0)
                throw new FormatException($"deck {id} lacks a title or cards");
            // Card numbers start at 1 in file order, so removing or inserting a card shifts the
            // ids of the later ones.
            return new DeckContent(id, Order, Color, Motif, Title, Cards.Select((c, i) => new DeckCard($"{id}.{i + 1}", c)).ToList());
        }
    }
}
