using System.Numerics;
using Raylib_cs;
using Toolkit;
using Toolkit.Imaging;
using RlColor = Raylib_cs.Color;
using UiColor = Toolkit.Color;
using Image = Raylib_cs.Image;

namespace Duovel.Desktop.Rendering;

/// <summary>
/// Draws a frame's commands with Raylib into whatever is bound (the window between
/// BeginDrawing/EndDrawing, or a render texture). Coordinates: commands are in canvas units;
/// one canvas unit is <c>canvasScale</c> framebuffer pixels.
/// <para>Flat axis-aligned rectangles, plain pictures and glyphs go through Raylib's batched
/// default shader; everything with a rounded corner, an outline, a shadow, a slice, a fill or a
/// rotation goes through <see cref="ShapeShader"/>, one draw call each. Everything is blended
/// premultiplied, so pictures filter without dark fringes and the framebuffer's alpha stays opaque.</para>
/// <para>Textures are made the first time a picture is drawn, refreshed when its version moves, and
/// dropped once it has not been drawn for <see cref="TextureIdleFrames"/> frames. Needs a live GL
/// context; create it after the window opens and dispose it before the window closes.</para>
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is freed (about ten seconds at 60 fps).</summary>
    public const int TextureIdleFrames = 600;

    private sealed class TextureEntry
    {
        public required RaylibRenderer Owner;
        public required Picture Picture;
        public Texture2D Texture;
        public int Version;
        public bool Mipmapped;
        public long LastUsed;
    }

    private enum Mode { None, Batch, Shape }

    private readonly Shader _shader;
    private readonly int _paramsLoc;
    private readonly Vector4[] _params = new Vector4[ShapeShader.ParamCount * ShapeShader.BatchSize];
    private int _pending;
    private readonly List<TextureEntry> _textures = new();
    private byte[] _scratch = Array.Empty<byte>();
    private long _frame;
    private Mode _mode;
    private bool _scissorOn;
    private (int X, int Y, int W, int H) _scissor;
    private int _targetW, _targetH;
    private float _scale;
    private bool _disposed;

    public RaylibRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(ShapeShader.Vertex, ShapeShader.Fragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The shape shader did not compile on this GL driver.");
        _paramsLoc = Raylib.GetShaderLocation(_shader, "p");
        if (_paramsLoc < 0) _paramsLoc = Raylib.GetShaderLocation(_shader, "p[0]");
    }

    /// <summary>Live textures (tests watch it to see idle ones go).</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Draw calls issued by the last frame through the shape shader (batches of up to <see cref="ShapeShader.BatchSize"/> commands).</summary>
    public int ShapeDrawCalls { get; private set; }

    public void Render(DrawList list, Vector2 canvasSize, float canvasScale, UiColor background)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame++;
        _scale = canvasScale > 0 ? canvasScale : 1f;
        _targetW = Math.Max(1, (int)MathF.Round(canvasSize.X * _scale));
        _targetH = Math.Max(1, (int)MathF.Round(canvasSize.Y * _scale));
        ShapeDrawCalls = 0;

        Raylib.ClearBackground(ToRl(background));
        Rlgl.DrawRenderBatchActive();
        // Work in framebuffer pixels: on high-DPI displays Raylib's own projection is in screen
        // units, which are larger than pixels.
        // (Pushing the model-view would only redirect rlgl to its CPU-side transform and leave the
        // DPI scale in place, so both matrices are saved and set directly.)
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(0, 0, _targetW, _targetH);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _targetW, _targetH, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling(); // mirrored transforms flip the winding
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _mode = Mode.None;
        _scissorOn = false;

        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            if (!ApplyClip(c.Clip)) continue;
            if (c.Kind == DrawKind.Glyph) DrawGlyph(c);
            else DrawRect(c);
        }

        SetMode(Mode.None);
        SetScissor(false, default);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        CollectIdleTextures();
    }

    // ------------------------------------------------------------------ commands

    private void DrawGlyph(in DrawCommand c)
    {
        if (c.Picture == null || c.Color.A == 0) return;
        var tex = TextureFor(c.Picture, mipmaps: false);
        SetMode(Mode.Batch);
        var src = SourceOf(c);
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        var col = Premultiplied(c.Color);
        EmitQuad(c.Rect, c.Transform, tex.Id,
            new Vector4(src.X * iw, src.Y * ih, src.XMax * iw, src.YMax * ih), col, col);
    }

    private void DrawRect(in DrawCommand c)
    {
        var rect = c.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        bool hasPicture = c.Picture != null;
        Rect src = hasPicture ? SourceOf(c) : default;
        if (hasPicture && c.PreserveAspect && src.Width > 0 && src.Height > 0) rect = FitAspect(rect, src.Width / src.Height);
        bool filled = c.Fill != FillMethod.None;
        if (filled && c.FillAmount <= 0f) return;
        if (filled && c.FillAmount >= 1f) filled = false;

        float unitPx = UnitPixels(c.Transform);
        bool sliced = hasPicture && c.Slice != Vector4.Zero;
        bool axisAligned = MathF.Abs(c.Transform.M12) < 1e-5f && MathF.Abs(c.Transform.M21) < 1e-5f;
        // A part of a picture goes through the shader, which keeps the sampling inside the part.
        bool wholePicture = !hasPicture || (src.X == 0 && src.Y == 0 && (int)src.Width == c.Picture!.Width && (int)src.Height == c.Picture.Height);
        bool plain = c.Shadow <= 0 && c.Outline <= 0 && !filled && !sliced && wholePicture && axisAligned && c.Radius * unitPx < 0.5f;

        // A shadow sits under a solid shape; under a bare outline it would fill the hollow middle.
        if (c.Shadow > 0 && c.Outline <= 0 && c.Color.A > 0) DrawShadow(c, rect);
        if (c.Color.A == 0 && c.Color2.A == 0) return;

        if (plain)
        {
            uint texId = Rlgl.GetTextureIdDefault();
            var uv = new Vector4(0, 0, 1, 1);
            if (hasPicture)
            {
                var tex = TextureFor(c.Picture!, mipmaps: true);
                texId = tex.Id;
                uv = new Vector4(src.X / tex.Width, src.Y / tex.Height, src.XMax / tex.Width, src.YMax / tex.Height);
            }
            SetMode(Mode.Batch);
            EmitQuad(rect, c.Transform, texId, uv, Premultiplied(c.Color), Premultiplied(c.Color2));
            return;
        }

        SetMode(Mode.Shape);
        uint shapeTex = Rlgl.GetTextureIdDefault();
        var p = Slot(out int slot);
        p[0] = new Vector4(rect.X, rect.Y, rect.Width, rect.Height);
        p[1] = new Vector4(c.Radius, c.Outline, 0, 0);
        p[2] = ToVec(c.Color);
        p[3] = ToVec(c.Color2);
        p[4] = new Vector4(0, 0, 1, 1);
        p[5] = Vector4.Zero;
        p[6] = Vector4.Zero;
        p[7] = new Vector4(0, filled ? (float)c.Fill : 0, c.FillAmount, 0);
        p[8] = Vector4.Zero;
        if (hasPicture)
        {
            var tex = TextureFor(c.Picture!, mipmaps: true);
            shapeTex = tex.Id;
            float iw = 1f / tex.Width, ih = 1f / tex.Height;
            p[4] = new Vector4(src.X * iw, src.Y * ih, src.XMax * iw, src.YMax * ih);
            p[7].X = 1;
            p[8] = new Vector4(0.5f * iw, 0.5f * ih, 0, 0);
            if (sliced)
            {
                // One picture pixel of border is one own unit, shrunk evenly when the rectangle is too small.
                var b = c.Slice;
                float kx = b.X + b.Z > rect.Width ? rect.Width / (b.X + b.Z) : 1f;
                float ky = b.Y + b.W > rect.Height ? rect.Height / (b.Y + b.W) : 1f;
                p[5] = new Vector4(b.X * kx, b.Y * ky, b.Z * kx, b.W * ky);
                p[6] = new Vector4(b.X * iw, b.Y * ih, b.Z * iw, b.W * ih);
            }
        }
        float pad = 1.5f / MathF.Max(unitPx, 1e-4f);
        EmitShapeQuad(rect.Inset(-pad), c.Transform, shapeTex, slot);
    }

    private void DrawShadow(in DrawCommand c, Rect rect)
    {
        SetMode(Mode.Shape);
        float s = c.Shadow;
        var shadowRect = new Rect(rect.X, rect.Y + s * 0.35f, rect.Width, rect.Height);
        float alpha = 0.22f * (c.Color.A / 255f);
        var p = Slot(out int slot);
        p[0] = new Vector4(shadowRect.X, shadowRect.Y, shadowRect.Width, shadowRect.Height);
        p[1] = new Vector4(c.Radius, 0, 1, s);
        p[2] = new Vector4(0.08f, 0.06f, 0.16f, alpha);
        p[3] = p[2];
        p[4] = new Vector4(0, 0, 1, 1);
        p[5] = p[6] = Vector4.Zero;
        p[7] = p[8] = Vector4.Zero;
        EmitShapeQuad(shadowRect.Inset(-s * 1.2f), c.Transform, Rlgl.GetTextureIdDefault(), slot);
    }

    // ------------------------------------------------------------------ geometry

    private void EmitQuad(Rect r, in Matrix3x2 m, uint texture, Vector4 uv, RlColor top, RlColor bottom)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(r.X, r.Y, m, uv.X, uv.Y, top);
        Vertex(r.X, r.YMax, m, uv.X, uv.W, bottom);
        Vertex(r.XMax, r.YMax, m, uv.Z, uv.W, bottom);
        Vertex(r.XMax, r.Y, m, uv.Z, uv.Y, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The next free parameter slot of the shape batch (drawing the batch first when it is full).</summary>
    private Span<Vector4> Slot(out int slot)
    {
        if (_pending == ShapeShader.BatchSize) FlushShapes();
        slot = _pending++;
        return _params.AsSpan(slot * ShapeShader.ParamCount, ShapeShader.ParamCount);
    }

    /// <summary>Draws the shape batch with its parameters.</summary>
    private void FlushShapes()
    {
        if (_pending == 0) return;
        Raylib.SetShaderValueV(_shader, _paramsLoc, _params, ShaderUniformDataType.Vec4, _pending * ShapeShader.ParamCount);
        Rlgl.DrawRenderBatchActive();
        _pending = 0;
        ShapeDrawCalls++;
    }

    /// <summary>Draws everything queued so far, whichever path queued it.</summary>
    private void Flush()
    {
        if (_mode == Mode.Shape && _pending > 0) FlushShapes();
        else Rlgl.DrawRenderBatchActive();
    }

    private void EmitShapeQuad(Rect r, in Matrix3x2 m, uint texture, int slot)
    {
        var white = new RlColor((byte)slot, (byte)255, (byte)255, (byte)255);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        // The texture coordinate is the position in own units; the shader works there.
        Vertex(r.X, r.Y, m, r.X, r.Y, white);
        Vertex(r.X, r.YMax, m, r.X, r.YMax, white);
        Vertex(r.XMax, r.YMax, m, r.XMax, r.YMax, white);
        Vertex(r.XMax, r.Y, m, r.XMax, r.Y, white);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(float x, float y, in Matrix3x2 m, float u, float v, RlColor col)
    {
        var w = Vector2.Transform(new Vector2(x, y), m) * _scale;
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(w.X, w.Y);
    }

    /// <summary>Framebuffer pixels per own unit (the transform's average scale times the canvas scale).</summary>
    private float UnitPixels(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant())) * _scale;

    private static Rect SourceOf(in DrawCommand c)
    {
        var pic = c.Picture!;
        var s = c.Source;
        if (s.Width <= 0 || s.Height <= 0) return new Rect(0, 0, pic.Width, pic.Height);
        return s;
    }

    internal static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    // ------------------------------------------------------------------ state

    private void SetMode(Mode mode)
    {
        if (_mode == mode) return;
        if (_mode == Mode.Shape)
        {
            FlushShapes();
            Raylib.EndShaderMode();
        }
        if (mode == Mode.Shape) Raylib.BeginShaderMode(_shader);
        _mode = mode;
    }

    /// <summary>Sets the scissor for a command's clip; false when nothing of it can show.</summary>
    private bool ApplyClip(Rect clip)
    {
        int x0 = ClampPx(MathF.Floor(clip.X * _scale), _targetW);
        int y0 = ClampPx(MathF.Floor(clip.Y * _scale), _targetH);
        int x1 = ClampPx(MathF.Ceiling(clip.XMax * _scale), _targetW);
        int y1 = ClampPx(MathF.Ceiling(clip.YMax * _scale), _targetH);
        if (x1 <= x0 || y1 <= y0) return false;
        bool whole = x0 == 0 && y0 == 0 && x1 == _targetW && y1 == _targetH;
        // GL counts scissor rows from the bottom.
        SetScissor(!whole, (x0, _targetH - y1, x1 - x0, y1 - y0));
        return true;
    }

    private static int ClampPx(float v, int max) => v <= 0 ? 0 : v >= max ? max : (int)v;

    private void SetScissor(bool on, (int X, int Y, int W, int H) box)
    {
        if (on == _scissorOn && (!on || box == _scissor)) return;
        Flush();
        if (on)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(box.X, box.Y, box.W, box.H);
        }
        else Rlgl.DisableScissorTest();
        _scissorOn = on;
        _scissor = box;
    }

    // ------------------------------------------------------------------ textures

    private Texture2D TextureFor(Picture picture, bool mipmaps)
    {
        if (picture.RendererData is TextureEntry e && e.Owner == this)
        {
            if (e.Version != picture.Version)
            {
                if (e.Texture.Width == picture.Width && e.Texture.Height == picture.Height)
                {
                    // The texture may be in the pending batch; draw that before its pixels change.
                    Flush();
                    Upload(picture, ref e.Texture, update: true, e.Mipmapped);
                }
                else
                {
                    Flush();
                    Raylib.UnloadTexture(e.Texture);
                    Upload(picture, ref e.Texture, update: false, e.Mipmapped);
                }
                e.Version = picture.Version;
            }
            e.LastUsed = _frame;
            return e.Texture;
        }

        var entry = new TextureEntry { Owner = this, Picture = picture, Version = picture.Version, Mipmapped = mipmaps, LastUsed = _frame };
        Upload(picture, ref entry.Texture, update: false, mipmaps);
        picture.RendererData = entry;
        _textures.Add(entry);
        return entry.Texture;
    }

    private unsafe void Upload(Picture picture, ref Texture2D texture, bool update, bool mipmaps)
    {
        int n = picture.Width * picture.Height * 4;
        if (_scratch.Length < n) _scratch = new byte[n];
        Premultiply(picture.Pixels, _scratch);
        fixed (byte* data = _scratch)
        {
            if (update)
            {
                Raylib.UpdateTexture(texture, data);
            }
            else
            {
                var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            }
        }
        if (mipmaps && (picture.Width > 1 || picture.Height > 1))
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    internal static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> target)
    {
        for (int i = 0; i + 3 < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            if (a == 255)
            {
                target[i] = straight[i];
                target[i + 1] = straight[i + 1];
                target[i + 2] = straight[i + 2];
            }
            else
            {
                target[i] = (byte)((straight[i] * a + 127) / 255);
                target[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
                target[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            }
            target[i + 3] = (byte)a;
        }
    }

    private void CollectIdleTextures()
    {
        if (_frame % 60 != 0) return;
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var e = _textures[i];
            if (_frame - e.LastUsed < TextureIdleFrames) continue;
            Release(e);
            _textures.RemoveAt(i);
        }
    }

    private static void Release(TextureEntry e)
    {
        Raylib.UnloadTexture(e.Texture);
        if (ReferenceEquals(e.Picture.RendererData, e)) e.Picture.RendererData = null;
    }

    /// <summary>Forces the idle-texture sweep now with a given idle limit (tests use it).</summary>
    internal void CollectIdleTextures(int idleFrames)
    {
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var e = _textures[i];
            if (_frame - e.LastUsed < idleFrames) continue;
            Release(e);
            _textures.RemoveAt(i);
        }
    }

    // ------------------------------------------------------------------ screenshots

    /// <summary>Reads the window's back buffer (call after rendering, before EndDrawing).</summary>
    public static Picture CaptureScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try { return ToPicture(image); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Renders a list into an off-screen target of the canvas's pixel size and reads it back.</summary>
    public Picture RenderToPicture(DrawList list, Vector2 canvasSize, float canvasScale, UiColor background) =>
        RenderToPicture(list, canvasSize, canvasScale, background, null);

    /// <param name="outerModelView">A model-view to leave in place before rendering, as Raylib's
    /// high-DPI path does in the window (tests use it to show the renderer ignores it).</param>
    internal Picture RenderToPicture(DrawList list, Vector2 canvasSize, float canvasScale, UiColor background, Matrix4x4? outerModelView)
    {
        int w = Math.Max(1, (int)MathF.Round(canvasSize.X * canvasScale));
        int h = Math.Max(1, (int)MathF.Round(canvasSize.Y * canvasScale));
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(target);
            if (outerModelView is Matrix4x4 outer) Rlgl.SetMatrixModelView(outer);
            Render(list, canvasSize, canvasScale, background);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Render textures hold their rows bottom-up.
                Raylib.ImageFlipVertical(ref image);
                return ToPicture(image);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    private static unsafe Picture ToPicture(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(colors, pixels.Length).CopyTo(pixels);
            // The canvas is opaque; a GL driver may still leave odd alpha behind, which viewers show as holes.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return new Picture(image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImageColors(colors); }
    }

    // ------------------------------------------------------------------ helpers

    private static RlColor ToRl(UiColor c) => new(c.R, c.G, c.B, c.A);

    private static RlColor Premultiplied(UiColor c) =>
        c.A == 255 ? new RlColor(c.R, c.G, c.B, (byte)255) : new RlColor((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);

    private static Vector4 ToVec(UiColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _textures) Release(e);
        _textures.Clear();
        Raylib.UnloadShader(_shader);
    }
}
