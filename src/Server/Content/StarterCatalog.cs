/*
 * Reads conversation starters, grouped by category, from the embedded starters.txt and offers both
 * by id. Parse keeps the category being read in local variables, and its local function Close
 * turns them into records whenever a category ends. The constructor then indexes the two lists.
 * The catch-all category is absent from Categories; only its id and title are defined here.
 */
namespace Duovel.Server.Content;

internal sealed record StarterCategory(string Id, int Order, string Color, string Motif, LocalText Title);

/// <summary>
/// Position counts from 1 within the category and equals the number at the end of Id.
/// </summary>
internal sealed record Starter(string Id, StarterCategory Category, int Position, LocalText Question);

/// <summary>
/// The conversation starters and their categories, read once from the embedded starters.txt.
/// Starter ids are the category id and the position ("memories.3"), so they stay stable while
/// texts are edited. The catch-all category <see cref="AllCategoryId"/> holds no starter of its
/// own: it lists every category's.
/// </summary>
internal sealed class StarterCatalog
{
    /// <summary>The id of the catch-all category; the app's AllCategory setting holds the same.</summary>
    public const string AllCategoryId = "all";

    /// <summary>
    /// Kept in code because Parse refuses the catch-all id in the file.
    /// </summary>
    public static readonly LocalText AllTitle = new(new Dictionary<string, string>
    {
        ["en"] = "All", ["da"] = "Alle", ["de"] = "Alle",
    });

    public IReadOnlyList<StarterCategory> Categories { get; }

    /// <summary>Every starter, category by category in catalogue order.</summary>
    public IReadOnlyList<Starter> Starters { get; }

    private readonly Dictionary<string, Starter> _byId;
    private readonly Dictionary<string, StarterCategory> _categories;

    public StarterCatalog()
    {
        using var stream = typeof(StarterCatalog).Assembly.GetManifestResourceStream("Duovel.Server.Content.starters.txt")
                           ?? throw new InvalidOperationException("starters.txt is not embedded");
        using var reader = new StreamReader(stream);
        (Categories, Starters) = Parse(reader.ReadToEnd());
        _byId = Starters.ToDictionary(s => s.Id);
        _categories = Categories.ToDictionary(c => c.Id);
    }

    public Starter? Starter(string? id) => id is not null && _byId.TryGetValue(id, out var s) ? s : null;

    public StarterCategory? Category(string? id) => id is not null && _categories.TryGetValue(id, out var c) ? c : null;

    /// <summary>
    /// Returns categories in file order and starters in the same sequence; there is no "order" key,
    /// so moving a category in the file changes its Order.
    /// </summary>
    internal static (List<StarterCategory>, List<Starter>) Parse(string text)
    {
        var categories = new List<StarterCategory>();
        var starters = new List<Starter>();
        string? id = null;
        string color = "#F25C78", motif = "heart";
        LocalText? title = null;
        var questions = new List<LocalText>();
        var lineNo = 0;

        // Does nothing before the first category. Otherwise it validates and stores the collected
        // one: the third question of the second category "memories" becomes "memories.3", in a
        // category with Order 2.
        void Close()
        {
            if (id is null) return;
            if (title is null || questions.Count == 0)
                throw new FormatException($"category {id} lacks a title or starters");
            var category = new StarterCategory(id, categories.Count + 1, color, motif, title);
            categories.Add(category);
            starters.AddRange(questions.Select((q, i) => new Starter($"{id}.{i + 1}", category, i + 1, q)));
            // Cleared so that the next category cannot inherit them and pass the check above
            // without its own title and questions.
            questions = [];
            title = null;
        }

        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            try
            {
                if (line.StartsWith("category:"))
                {
                    // Has to run before id is reassigned, since it builds the previous category
                    // under the old id. It also adds that category to the list, so the duplicate
                    // check below sees it.
                    Close();
                    id = line[9..].Trim();
                    // Keeps the id for the catch-all category free, and stops duplicates here,
                    // where the line number is known, before the dictionaries would throw.
                    if (id == AllCategoryId || id.Length == 0 || categories.Any(c => c.Id == id))
                        throw new FormatException($"category id '{id}' is taken");
                    // Color and motif return to their defaults here because Close leaves them
                    // alone; otherwise a category without these keys would take over the previous
                    // one's look.
                    color = "#F25C78";
                    motif = "heart";
                }
                else if (id is null)
                    throw new FormatException("text before the first category");
                else if (line.StartsWith("? "))
                    questions.Add(ContentCatalog.Local(line[2..]));
                else
                {
                    // A line without a colon gives -1, and slicing with it throws the
                    // ArgumentOutOfRangeException that the catch reports with its line number.
                    var colon = line.IndexOf(':');
                    var key = line[..colon].Trim();
                    var value = line[(colon + 1)..].Trim();
                    switch (key)
                    {
                        case "color": color = value; break;
                        case "motif": motif = value; break;
                        case "title": title = ContentCatalog.Local(value); break;
                        default: throw new FormatException($"unknown key {key}");
                    }
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
            {
                throw new FormatException($"starters.txt line {lineNo}: {e.Message}", e);
            }
        }
        // Stores the last category, which no following line closes. For a text without categories
        // it returns at once, and both lists stay empty.
        Close();
        return (categories, starters);
    }
}
