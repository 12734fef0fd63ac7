using System.Collections.Concurrent;

namespace Toolkit.Text;

/// <summary>
/// The faces of one typeface (up to regular, medium, semibold, bold in upright and italic) plus a chain of
/// fallback families searched for codepoints this family lacks. Build it (add faces and fallbacks) before sharing
/// it; lookups are then safe from any thread.
/// </summary>
public sealed class FontFamily
{
    private readonly List<FontFace> _faces = new();
    private readonly List<FontFamily> _fallbacks = new();
    // Resolved face per (weight, italic) request; the key packs both into one small number.
    private readonly ConcurrentDictionary<int, FontFace> _selection = new();

    public string Name { get; }
    public IReadOnlyList<FontFace> Faces => _faces;
    public IReadOnlyList<FontFamily> Fallbacks => _fallbacks;

    public FontFamily(string name, params FontFace[] faces)
    {
        Name = name;
        foreach (var f in faces) Add(f);
    }

    public FontFamily Add(FontFace face)
    {
        ArgumentNullException.ThrowIfNull(face);
        _faces.Add(face);
        _selection.Clear();
        return this;
    }

    /// <summary>Adds a family searched, in order of adding, for codepoints none of this family's faces has.</summary>
    public FontFamily AddFallback(FontFamily family)
    {
        ArgumentNullException.ThrowIfNull(family);
        if (family == this) throw new ArgumentException("A family cannot fall back to itself.", nameof(family));
        _fallbacks.Add(family);
        return this;
    }

    /// <summary>The regular upright face (or whatever comes closest).</summary>
    public FontFace Regular => GetFace(FontWeight.Regular, false);

    /// <summary>
    /// The face for a weight and slant. Missing faces fall back sensibly: the same slant wins over the exact
    /// weight, then the nearest weight, preferring heavier for bold requests and lighter for light ones.
    /// </summary>
    public FontFace GetFace(FontWeight weight, bool italic)
    {
        int key = (int)weight * 2 + (italic ? 1 : 0);
        if (_selection.TryGetValue(key, out var face)) return face;
        if (_faces.Count == 0) throw new InvalidOperationException($"Font family '{Name}' has no faces.");
        FontFace? best = null;
        int bestScore = int.MaxValue;
        foreach (var f in _faces)
        {
            int diff = (int)f.Weight - (int)weight;
            // Heavier requests (semibold and up) look for heavier faces first, lighter ones for lighter.
            int dist = Math.Abs(diff) * 2 + ((int)weight >= 600 ? (diff < 0 ? 1 : 0) : (diff > 0 ? 1 : 0));
            int score = (f.Italic == italic ? 0 : 10_000) + dist;
            if (score < bestScore)
            {
                bestScore = score;
                best = f;
            }
        }
        _selection.TryAdd(key, best!);
        return best!;
    }

    /// <summary>
    /// Finds the face that draws a codepoint in the requested style: this family first, then the fallbacks in
    /// order. When no family has it, returns this family's face with glyph 0 (the missing-glyph box).
    /// </summary>
    public FontFace Resolve(int codepoint, FontWeight weight, bool italic, out int glyph)
    {
        var face = GetFace(weight, italic);
        glyph = face.GetGlyphIndex(codepoint);
        if (glyph != 0) return face;
        foreach (var fb in _fallbacks)
        {
            var f = fb.TryResolve(codepoint, weight, italic, out int g, 0);
            if (f != null)
            {
                glyph = g;
                return f;
            }
        }
        return face;
    }

    private FontFace? TryResolve(int codepoint, FontWeight weight, bool italic, out int glyph, int depth)
    {
        glyph = 0;
        if (_faces.Count == 0 || depth > 8) return null;
        var face = GetFace(weight, italic);
        glyph = face.GetGlyphIndex(codepoint);
        if (glyph != 0) return face;
        foreach (var fb in _fallbacks)
        {
            var f = fb.TryResolve(codepoint, weight, italic, out glyph, depth + 1);
            if (f != null) return f;
        }
        return null;
    }

    public override string ToString() => Name;
}
