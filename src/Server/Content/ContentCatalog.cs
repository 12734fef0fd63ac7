/*
 * Turns the embedded packs.txt into question packs that are looked up by id and read in one of
 * three languages. The constructor loads the resource and hands it to Parse, which fills one
 * PackBuilder at a time; Build then validates the pack and numbers its questions and options.
 * After construction the catalogue is only read. Language chooses the code with which a caller
 * indexes a LocalText.
 */
using System.Globalization;

namespace Duovel.Server.Content;

/// <summary>A text in every language it was written in; other languages read the English one.</summary>
internal sealed class LocalText(IReadOnlyDictionary<string, string> byLanguage)
{
    /// <summary>
    /// Falls back in two steps instead of throwing: "fr" gives the English text, and a text without
    /// an English entry gives an empty string.
    /// </summary>
    public string this[string language] =>
        byLanguage.TryGetValue(language, out var t) ? t : byLanguage.TryGetValue("en", out var en) ? en : "";
}

internal sealed record PackOption(string Id, LocalText Text);

internal sealed record PackQuestion(string Id, LocalText Text, IReadOnlyList<PackOption> Options)
{
    /// <summary>
    /// A null or unknown id gives null. The scan is short because Build admits only two to six
    /// options.
    /// </summary>
    public PackOption? Option(string? id) => Options.FirstOrDefault(o => o.Id == id);
}

internal sealed record Pack(
    string Id, int Order, string Color, string Motif, string? Badge, DateTime? ActiveAt,
    LocalText Title, LocalText Description, IReadOnlyList<PackQuestion> Questions)
{
    /// <summary>
    /// A pack without a date is active at once, and the start moment itself counts as active. Pass
    /// UTC: ParseDate yields UTC, and comparing DateTime values ignores their Kind.
    /// </summary>
    public bool IsActive(DateTime now) => ActiveAt is not { } at || at <= now;

    public PackQuestion? Question(string? id) => Questions.FirstOrDefault(q => q.Id == id);
}

/// <summary>
/// The question packs, read once from the embedded packs.txt. Ids are derived from the pack id
/// and positions ("first-dates.3", "first-dates.3.2"), so they stay stable while texts are edited.
/// </summary>
internal sealed class ContentCatalog
{
    /// <summary>
    /// The order is also the column order of every translated line, since Local pairs texts with it
    /// by position. Reordering it would swap languages, and adding a language requires another text
    /// on each such line in the content files.
    /// </summary>
    public static readonly string[] Languages = ["en", "da", "de"];

    public IReadOnlyList<Pack> Packs { get; }
    private readonly Dictionary<string, Pack> _byId;

    public ContentCatalog(DuovelServerOptions options)
    {
        using var stream = typeof(ContentCatalog).Assembly.GetManifestResourceStream("Duovel.Server.Content.packs.txt")
                           ?? throw new InvalidOperationException("packs.txt is not embedded");
        using var reader = new StreamReader(stream);
        Packs = Parse(reader.ReadToEnd(), options.PackActiveAt);
        // Throws on a duplicate pack id, so such content stops the catalogue from being
        // constructed.
        _byId = Packs.ToDictionary(p => p.Id);
    }

    public Pack? Pack(string? id) => id is not null && _byId.TryGetValue(id, out var p) ? p : null;

    /// <summary>The first language of Accept-Language (by quality) that the content is written in, else English.</summary>
    public static string Language(HttpRequest request)
    {
        var header = request.GetTypedHeaders().AcceptLanguage;
        // A missing quality counts as 1, and the stable sort keeps header order among equals:
        // "da;q=0.5, de" tries "de" first.
        foreach (var entry in header.OrderByDescending(h => h.Quality ?? 1))
        {
            var tag = entry.Value.Value ?? "";
            // Only the primary subtag counts, so "de-AT" matches "de"; "*" matches nothing and
            // moves on to the next entry.
            var primary = tag.Split('-', '_')[0].ToLowerInvariant();
            if (Languages.Contains(primary))
                return primary;
        }
        return "en";
    }

    /// <summary>
    /// Reads line by line: "pack:" opens a pack, "? " a question, "- " an option of the latest
    /// question, and the rest is "key: value". The overrides map pack ids to start dates. Packs
    /// with equal Order keep their file order.
    /// </summary>
    internal static List<Pack> Parse(string text, IReadOnlyDictionary<string, string> activeAtOverrides)
    {
        var packs = new List<Pack>();
        PackBuilder? current = null;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            try
            {
                if (line.StartsWith("pack:"))
                {
                    // A pack is complete only when the next one starts, so an error found by Build
                    // here is reported with the line number of the following "pack:" line.
                    if (current is not null)
                        packs.Add(current.Build(activeAtOverrides));
                    current = new PackBuilder(line[5..].Trim());
                }
                else if (current is null)
                    throw new FormatException("text before the first pack");
                else if (line.StartsWith("? "))
                    current.Questions.Add((Local(line[2..]), []));
                else if (line.StartsWith("- "))
                    current.Questions[^1].Options.Add(Local(line[2..]));
                else
                {
                    // Without a colon the index is -1 and the slice below throws
                    // ArgumentOutOfRangeException, which the catch turns into an error with a line
                    // number. An option before any question ends the same way.
                    var colon = line.IndexOf(':');
                    var key = line[..colon].Trim();
                    var value = line[(colon + 1)..].Trim();
                    switch (key)
                    {
                        case "order": current.Order = int.Parse(value, CultureInfo.InvariantCulture); break;
                        case "color": current.Color = value; break;
                        case "motif": current.Motif = value; break;
                        case "badge": current.Badge = value; break;
                        case "active_at": current.ActiveAt = ParseDate(value); break;
                        case "title": current.Title = Local(value); break;
                        case "description": current.Description = Local(value); break;
                        default: throw new FormatException($"unknown key {key}");
                    }
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                throw new FormatException($"packs.txt line {lineNo}: {e.Message}", e);
            }
        }
        // No further "pack:" line closes the last pack, so it is built here, outside the try; its
        // errors name the pack but no line.
        if (current is not null)
            packs.Add(current.Build(activeAtOverrides));
        return packs.OrderBy(p => p.Order).ToList();
    }

    /// <summary>
    /// A time without an offset is read as UTC and one with an offset is converted: 01:00 at +01:00
    /// becomes 00:00 UTC. IsActive relies on this.
    /// </summary>
    private static DateTime ParseDate(string value) =>
        DateTime.Parse(value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Splits "Yes | Ja | Ja" into its en, da and de texts. A missing, extra or empty part is an
    /// error, so a text cannot itself contain "|".
    /// </summary>
    internal static LocalText Local(string line)
    {
        var parts = line.Split('|').Select(p => p.Trim()).ToArray();
        if (parts.Length != Languages.Length || parts.Any(p => p.Length == 0))
            throw new FormatException($"expected {Languages.Length} texts separated by |");
        return new LocalText(Languages.Zip(parts).ToDictionary(x => x.First, x => x.Second));
    }

    /// <summary>
    /// Collects one pack while its lines are read. The initial values apply when the matching key
    /// is absent.
    /// </summary>
    private sealed class PackBuilder(string id)
    {
        public int Order;
        public string Color = "#FFFFFF";
        public string Motif = "heart";
        public string? Badge;
        public DateTime? ActiveAt;
        public LocalText? Title;
        public LocalText? Description;
        public readonly List<(LocalText Text, List<LocalText> Options)> Questions = [];

        public Pack Build(IReadOnlyDictionary<string, string> overrides)
        {
            if (Title is null || Description is null || Questions.Count == 0)
                throw new FormatException($"pack {id} lacks a title, a description or questions");
            // An override beats the file's active_at. A blank one removes the date, making the
            // pack active immediately, while no entry leaves the file's date alone.
            if (overrides.TryGetValue(id, out var at))
                ActiveAt = string.IsNullOrWhiteSpace(at) ? null : ParseDate(at);
            var questions = Questions.Select((q, i) =>
            {
                if (q.Options.Count is < 2 or > 6)
                    throw new FormatException($"pack {id} question {i + 1} needs 2 to 6 options");
                // Numbers start at 1 and follow file order, so inserting or moving a question
                // changes the ids of those after it; append instead to keep existing ids.
                var qid = $"{id}.{i + 1}";
                return new PackQuestion(qid, q.Text, q.Options.Select((o, j) => new PackOption($"{qid}.{j + 1}", o)).ToList());
            }).ToList();
            return new Pack(id, Order, Color, Motif, Badge, ActiveAt, Title, Description, questions);
        }
    }
}
