namespace Toolkit;

/// <summary>
/// Tells whether a frame's draw list would put something different on the screen than the last
/// one shown: the window draws and swaps only then, so an idle screen costs no drawing at all.
/// Pictures count by identity and <see cref="Imaging.Picture.Version"/>, so a glyph added to an
/// atlas page or an edited picture counts as a change.
/// </summary>
public sealed class FrameChanges
{
    private DrawCommand[] _shown = new DrawCommand[256];
    private int[] _versions = new int[256];
    private int _count = -1;

    /// <summary>Compares <paramref name="list"/> with the last frame shown and remembers it as shown. True when they differ.</summary>
    public bool Take(DrawList list)
    {
        var items = list.Items;
        bool changed = !Same(items);
        if (changed) Remember(items);
        return changed;
    }

    /// <summary>Forgets the last frame, so the next one counts as changed (a resize, an exposed window).</summary>
    public void Invalidate() => _count = -1;

    private bool Same(ReadOnlySpan<DrawCommand> items)
    {
        if (items.Length != _count) return false;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var a = ref items[i];
            ref readonly var b = ref _shown[i];
            if (a.Kind != b.Kind || a.Rect != b.Rect || a.Transform != b.Transform || a.Clip != b.Clip
                || a.Color != b.Color || a.Color2 != b.Color2 || a.Radius != b.Radius || a.Outline != b.Outline
                || !ReferenceEquals(a.Picture, b.Picture) || a.Source != b.Source || a.Slice != b.Slice
                || a.Fill != b.Fill || a.FillAmount != b.FillAmount || a.PreserveAspect != b.PreserveAspect
                || a.Shadow != b.Shadow)
                return false;
            if (a.Picture != null && a.Picture.Version != _versions[i]) return false;
        }
        return true;
    }

    private void Remember(ReadOnlySpan<DrawCommand> items)
    {
        if (_shown.Length < items.Length)
        {
            int size = Math.Max(items.Length, _shown.Length * 2);
            _shown = new DrawCommand[size];
            _versions = new int[size];
        }
        items.CopyTo(_shown);
        // Stale references past the end would keep pictures alive.
        if (_count > items.Length) Array.Clear(_shown, items.Length, _count - items.Length);
        for (int i = 0; i < items.Length; i++) _versions[i] = items[i].Picture?.Version ?? 0;
        _count = items.Length;
    }
}
