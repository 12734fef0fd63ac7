using System.Numerics;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel.Desktop.Content;

/// <summary>
/// Emits one raw draw command of every kind the renderer knows, in a grid of cells inside its
/// rectangle: the window's content until the widget gallery exists, and a quick visual check of
/// the renderer.
/// </summary>
internal sealed class DrawTestGraphic : Graphic
{
    private static readonly Color Accent = new(0x7B, 0x6C, 0xF6);
    private static readonly Color Pink = new(0xE0, 0x4F, 0x7A);
    private readonly Picture _landscape = TestPictures.Landscape();
    private readonly Picture _frame = TestPictures.Frame();

    /// <summary>Turns the rotated cell and sweeps the fills, so motion shows the frame loop runs.</summary>
    public float Phase { get; set; }

    protected override void Update() => Phase = (float)(Scene?.FrameTime.AppTime ?? 0);

    public override void Populate(in DrawContext ctx)
    {
        var r = Transform.LocalRect;
        const int cols = 3, rows = 4;
        float gap = 36;
        float cw = (r.Width - gap * (cols + 1)) / cols;
        float ch = (r.Height - gap * (rows + 1)) / rows;
        var world = Transform.WorldMatrix;
        float a = ctx.Alpha;

        Rect Cell(int i) => new(r.X + gap + (i % cols) * (cw + gap), r.Y + gap + (i / cols) * (ch + gap), cw, ch);

        ref DrawCommand Add(in DrawContext c, Rect rect, Color color)
        {
            ref var cmd = ref c.List.Add();
            cmd.Kind = DrawKind.Rect;
            cmd.Rect = rect;
            cmd.Transform = world;
            cmd.Clip = c.Clip;
            cmd.Color = color.Fade(a);
            cmd.Color2 = cmd.Color;
            return ref cmd;
        }

        // 0: a card with a soft shadow
        ref var card = ref Add(ctx, Cell(0), Color.White);
        card.Radius = 40;
        card.Shadow = 28;
        // 1: a vertical gradient pill
        var c1 = Cell(1);
        ref var pill = ref Add(ctx, new Rect(c1.X, c1.Y + c1.Height / 2 - 60, c1.Width, 120), Accent);
        pill.Color2 = Pink.Fade(a);
        pill.Radius = 60;
        // 2: an outline
        ref var ring = ref Add(ctx, Cell(2), Pink);
        ring.Radius = 48;
        ring.Outline = 8;
        // 3: a picture, rounded, kept to its aspect
        ref var pic = ref Add(ctx, Cell(3), Color.White);
        pic.Picture = _landscape;
        pic.Radius = 32;
        pic.PreserveAspect = true;
        // 4: a part of the picture (the sun), stretched
        ref var part = ref Add(ctx, Cell(4), Color.White);
        part.Picture = _landscape;
        part.Source = new Rect(48, 4, 36, 36);
        // 5: nine-slice frame
        ref var slice = ref Add(ctx, Cell(5), Color.White);
        slice.Picture = _frame;
        slice.Slice = new Vector4(8, 8, 8, 8);
        // 6: radial fill
        var c6 = Cell(6);
        float side = MathF.Min(c6.Width, c6.Height);
        var disc = new Rect(c6.Center.X - side / 2, c6.Center.Y - side / 2, side, side);
        ref var track = ref Add(ctx, disc, new Color(0xE8, 0xE4, 0xF4));
        track.Radius = side / 2;
        ref var radial = ref Add(ctx, disc, Accent);
        radial.Radius = side / 2;
        radial.Fill = FillMethod.Radial360;
        radial.FillAmount = 0.2f + 0.75f * (0.5f + 0.5f * MathF.Sin(Phase));
        // 7: horizontal and vertical fills
        var c7 = Cell(7);
        ref var bar = ref Add(ctx, new Rect(c7.X, c7.Y, c7.Width, 40), Accent);
        bar.Radius = 20;
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0.66f;
        ref var column = ref Add(ctx, new Rect(c7.X, c7.Y + 70, 60, c7.Height - 70), Pink);
        column.Radius = 12;
        column.Fill = FillMethod.Vertical;
        column.FillAmount = 0.5f;
        // 8: a rotated rounded square
        var c8 = Cell(8);
        float half = MathF.Min(c8.Width, c8.Height) * 0.35f;
        ref var rot = ref Add(ctx, new Rect(-half, -half, half * 2, half * 2), Accent);
        rot.Transform = Matrix3x2.CreateRotation(0.4f + Phase * 0.5f) * Matrix3x2.CreateTranslation(c8.Center) * world;
        rot.Radius = 24;
        // 9: a clipped child: only the left half of a wide bar shows
        var c9 = Cell(9);
        ref var clipped = ref Add(ctx, new Rect(c9.X, c9.Y + c9.Height / 2 - 40, c9.Width * 2, 80), Pink);
        clipped.Radius = 40;
        var clipWorld = TransformRect(world, c9);
        clipped.Clip = ctx.Clip.Intersect(clipWorld);
        // 10: plain square, semi-transparent over a stripe
        var c10 = Cell(10);
        Add(ctx, new Rect(c10.X, c10.Y + c10.Height / 2 - 10, c10.Width, 20), Color.Black);
        Add(ctx, c10.Inset(20), Accent.WithAlpha((byte)128));
        // 11: a tiny-radius, thin-outline chip
        var c11 = Cell(11);
        ref var chip = ref Add(ctx, new Rect(c11.X, c11.Y + c11.Height / 2 - 36, c11.Width, 72), new Color(0xF1, 0xEE, 0xFB));
        chip.Radius = 12;
        ref var chipLine = ref Add(ctx, new Rect(c11.X, c11.Y + c11.Height / 2 - 36, c11.Width, 72), Accent);
        chipLine.Radius = 12;
        chipLine.Outline = 2;
    }

    private static Rect TransformRect(in Matrix3x2 m, Rect r)
    {
        var a = Vector2.Transform(r.Position, m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return Rect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
