/*
 * Loads coupon categories and their templates from the embedded coupons.txt and offers both by id.
 * The constructor passes the text to Parse, which gathers lines in a CategoryBuilder and its
 * TemplateBuilders until the category ends. Build then checks that the required texts are there
 * and creates the records. Translated values go through ContentCatalog.Local, so they follow the
 * same language order as the packs.
 */
using System.Globalization;

namespace Duovel.Server.Content;

internal sealed record CouponTemplate(string Id, string CategoryId, int Order, LocalText Title, LocalText Subtitle, LocalText Terms);

internal sealed record CouponCategory(
    string Id, int Order, string Type, string Color, string Motif, LocalText Title, LocalText Description,
    IReadOnlyList<CouponTemplate> Templates)
{
    public bool IsDiy => Type == "diy";
}

/// <summary>
/// The coupon categories and their templates, read once from the embedded coupons.txt. Template
/// ids come from the category id and the position ("date-night.3"), so they stay stable while
/// texts are edited; coupons given refer to them.
/// </summary>
internal sealed class CouponCatalog
{
    public IReadOnlyList<CouponCategory> Categories { get; }
    private readonly Dictionary<string, CouponCategory> _categories;
    private readonly Dictionary<string, CouponTemplate> _templates;

    public CouponCatalog()
    {
        using var stream = typeof(CouponCatalog).Assembly.GetManifestResourceStream("Duovel.Server.Content.coupons.txt")
                           ?? throw new InvalidOperationException("coupons.txt is not embedded");
        using var reader = new StreamReader(stream);
        Categories = Parse(reader.ReadToEnd());
        // Both dictionaries throw on a duplicate key, so a repeated category id fails
        // construction. Templates share one dictionary across categories, which lets Template find
        // one without knowing its category.
        _categories = Categories.ToDictionary(c => c.Id);
        _templates = Categories.SelectMany(c => c.Templates).ToDictionary(t => t.Id);
    }

    public CouponCategory? Category(string? id) => id is not null && _categories.TryGetValue(id, out var c) ? c : null;

    public CouponTemplate? Template(string? id) => id is not null && _templates.TryGetValue(id, out var t) ? t : null;

    /// <summary>
    /// Every line is "key: value", and its meaning depends on what came before: keys belong to the
    /// latest category, and subtitle and terms to the latest coupon. The result is sorted by Order,
    /// with ties in file order.
    /// </summary>
    internal static List<CouponCategory> Parse(string text)
    {
        var categories = new List<CouponCategory>();
        CategoryBuilder? current = null;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            try
            {
                // Only the first colon separates, so the value may contain more: "title: Dinner:
                // two | ..." has the key "title" and keeps "Dinner: two" in its first text.
                var colon = line.IndexOf(':');
                if (colon < 0)
                    throw new FormatException("expected key: value");
                var key = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (key == "category")
                {
                    // The previous category has to be built before current is replaced, or its
                    // content would be lost. An error from this Build carries the line number of
                    // the new category line.
                    if (current is not null)
                        categories.Add(current.Build());
                    current = new CategoryBuilder(value);
                    // The switch below has no "category" case and would reject the key as unknown.
                    continue;
                }
                if (current is null)
                    throw new FormatException("text before the first category");
                switch (key)
                {
                    case "order": current.Order = int.Parse(value, CultureInfo.InvariantCulture); break;
                    // Rejecting other words here keeps IsDiy dependable, since it compares the
                    // exact string; a misspelt "diy" would otherwise count as a regular category.
                    case "type": current.Type = value is "regular" or "diy" ? value : throw new FormatException($"unknown type {value}"); break;
                    case "color": current.Color = value; break;
                    case "motif": current.Motif = value; break;
                    case "title": current.Title = ContentCatalog.Local(value); break;
                    case "description": current.Description = ContentCatalog.Local(value); break;
                    // Opens a new template, to which the following subtitle and terms lines attach
                    // through Last.
                    case "coupon": current.Templates.Add(new TemplateBuilder { Title = ContentCatalog.Local(value) }); break;
                    case "subtitle": current.Last.Subtitle = ContentCatalog.Local(value); break;
                    case "terms": current.Last.Terms = ContentCatalog.Local(value); break;
                    default: throw new FormatException($"unknown key {key}");
                }
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                // InvalidOperationException is included because Last throws it when a subtitle or
                // terms line has no coupon above it.
                throw new FormatException($"coupons.txt line {lineNo}: {e.Message}", e);
            }
        }
        // The last category has no successor to close it. This call is outside the try, so its
        // errors name the category but no line.
        if (current is not null)
            categories.Add(current.Build());
        return categories.OrderBy(c => c.Order).ToList();
    }

    /// <summary>
    /// Holds the texts of a coupon that may still be incomplete; Build refuses it if the subtitle
    /// or terms are missing.
    /// </summary>
    private sealed class TemplateBuilder
    {
        public LocalText? Title;
        public LocalText? Subtitle;
        public LocalText? Terms;
    }

    private sealed class CategoryBuilder(string id)
    {
        public int Order;
        /// <summary>
        /// These defaults stand when a category leaves the key out.
        /// </summary>
        public string Type = "regular";
        public string Color = "#FFFFFF";
        public string Motif = "heart";
        public LocalText? Title;
        public LocalText? Description;
        public readonly List<TemplateBuilder> Templates = [];

        public TemplateBuilder Last => Templates.Count > 0 ? Templates[^1] : throw new InvalidOperationException("no coupon above");

        /// <summary>
        /// Title and Description are required, but a category without coupons is accepted and gets
        /// an empty template list.
        /// </summary>
        public CouponCategory Build()
        {
            if (Title is null || Description is null)
                throw new FormatException($"category {id} lacks a title or a description");
            var templates = Templates.Select((t, i) =>
            {
                if (t.Subtitle is null || t.Terms is null)
                    throw new FormatException($"category {id} coupon {i + 1} lacks a subtitle or terms");
                // The one-based position serves as both id suffix and Order, so the second coupon
                // of "date-night" is "date-night.2" with Order 2. Title cannot be null here
                // because Parse sets it when creating the builder.
                return new CouponTemplate($"{id}.{i + 1}", id, i + 1, t.Title!, t.Subtitle, t.Terms);
            }).ToList();
            return new CouponCategory(id, Order, Type, Color, Motif, Title, Description, templates);
        }
    }
}
