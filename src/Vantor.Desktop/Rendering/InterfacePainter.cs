using System.Numerics;
using System.Text;
using Raylib_cs;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using EColor = Vantor.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// Draws the interface's overlay commands at window resolution: glyph runs from atlases made at the
/// exact pixel size they are drawn at (one per font and size, made again when the font's characters
/// grow, dropped when unused for a while), rounded panels, images and clipping.
/// </summary>
/// <remarks>
/// An atlas at the drawn size keeps every glyph on whole pixels, with no scaling blur, and its
/// advances are the ones the engine measured the lines with (both read the same font tables), so
/// alignment and wrapping hold to the pixel. Only when the picture is scaled into the window
/// (a rendered resolution other than the window's) do sizes round to the nearest pixel.
/// </remarks>
internal sealed unsafe class InterfacePainter : IDisposable
{
    sealed class Atlas
    {
        public Font Font;
        public int Version;
        public long LastUsed;
    }

    const int KeepAtlases = 12;
    const long UnusedFrames = 600;

    readonly Action<string> warn;
    readonly Dictionary<(FontFace Face, int Size), Atlas> atlases = new();
    readonly List<(FontFace, int)> dropping = new();
    readonly HashSet<string> warnedFonts = new(StringComparer.Ordinal);
    byte[] utf8 = new byte[256];
    long frame;
    bool clipping;

    public InterfacePainter(Action<string> warn) => this.warn = warn;

    public int AtlasCount => atlases.Count;

    public void BeginFrame(long frameNumber)
    {
        frame = frameNumber;
        if (atlases.Count <= KeepAtlases) return;
        foreach (var pair in atlases)
            if (frame - pair.Value.LastUsed > UnusedFrames) dropping.Add(pair.Key);
        foreach (var key in dropping)
        {
            Raylib.UnloadFont(atlases[key].Font);
            atlases.Remove(key);
        }
        dropping.Clear();
    }

    /// <summary>Draws one command; positions and sizes are scaled by <paramref name="scale"/> and moved by the picture's offset.</summary>
    public void Draw(in OverlayCommand cmd, float offsetX, float offsetY, float scale)
    {
        float x = offsetX + cmd.X * scale, y = offsetY + cmd.Y * scale;
        switch (cmd.Kind)
        {
            case OverlayCommandKind.Glyphs:
                DrawGlyphs(cmd, x, y, scale);
                break;
            case OverlayCommandKind.Rect:
                DrawPanel(new Rectangle(x, y, cmd.Width * scale, cmd.Height * scale), cmd.Color, cmd.Radius * scale, cmd.Thickness * scale);
                break;
            case OverlayCommandKind.Image:
                DrawImage(cmd, new Rectangle(x, y, cmd.Width * scale, cmd.Height * scale));
                break;
            case OverlayCommandKind.ClipBegin:
                if (clipping) Raylib.EndScissorMode();
                Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(cmd.Width * scale), (int)MathF.Ceiling(cmd.Height * scale));
                clipping = true;
                break;
            case OverlayCommandKind.ClipEnd:
                EndClip();
                break;
        }
    }

    /// <summary>Lifts a clip the commands left open (called after the last one).</summary>
    public void EndClip()
    {
        if (!clipping) return;
        Raylib.EndScissorMode();
        clipping = false;
    }

    static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    static void DrawPanel(Rectangle r, EColor color, float radius, float thickness)
    {
        var c = ToRaylib(color);
        float shortSide = MathF.Min(r.Width, r.Height);
        if (shortSide <= 0) return;
        if (radius <= 0.5f)
        {
            if (thickness > 0) Raylib.DrawRectangleLinesEx(r, thickness, c);
            else Raylib.DrawRectangleRec(r, c);
            return;
        }
        float roundness = Math.Clamp(2 * radius / shortSide, 0f, 1f);
        int segments = Math.Clamp((int)(radius / 2), 4, 16);
        if (thickness > 0) Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thickness, c);
        else Raylib.DrawRectangleRounded(r, roundness, segments, c);
    }

    void DrawImage(in OverlayCommand cmd, Rectangle to)
    {
        var texture = GpuTexture?.Invoke(cmd.Texture);
        if (texture is not { } t || t.Id == 0) return;
        var uv = cmd.UvRect;
        var from = new Rectangle(uv.X * t.Width, uv.Y * t.Height, (uv.Z - uv.X) * t.Width, (uv.W - uv.Y) * t.Height);
        Raylib.DrawTexturePro(t, from, to, Vector2.Zero, 0f, ToRaylib(cmd.Color));
    }

    /// <summary>Turns an engine texture into the GPU's copy (set by the renderer).</summary>
    public Func<Texture?, Texture2D>? GpuTexture { get; set; }

    void DrawGlyphs(in OverlayCommand cmd, float x, float y, float scale)
    {
        if (cmd.Text == null || cmd.Font == null || cmd.Length <= 0) return;
        int size = Math.Max(1, (int)MathF.Round(cmd.Size * scale));
        if (!TryAtlas(cmd.Font, size, out var font)) return;
        var span = cmd.Text.AsSpan(cmd.Start, Math.Min(cmd.Length, cmd.Text.Length - cmd.Start));
        int need = Encoding.UTF8.GetMaxByteCount(span.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(span, utf8);
        utf8[n] = 0;
        x = MathF.Round(x);
        y = MathF.Round(y);
        fixed (byte* p = utf8)
        {
            var text = (sbyte*)p;
            if (cmd.ShadowColor.A > 0f)
            {
                var sx = x + cmd.ShadowOffset.X * scale;
                var sy = y + cmd.ShadowOffset.Y * scale;
                float soft = cmd.ShadowSoftness * scale;
                if (soft < 0.75f) Raylib.DrawTextEx(font, text, new Vector2(sx, sy), size, 0, ToRaylib(cmd.ShadowColor));
                else
                {
                    // A soft shadow from a ring of faint copies round a fainter centre; together they build
                    // up to about the shadow's own alpha where the letters are and fade out over the softness.
                    var ring = ToRaylib(cmd.ShadowColor.WithAlpha(cmd.ShadowColor.A * 0.22f));
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4;
                        Raylib.DrawTextEx(font, text, new Vector2(sx + MathF.Cos(a) * soft, sy + MathF.Sin(a) * soft), size, 0, ring);
                    }
                    Raylib.DrawTextEx(font, text, new Vector2(sx, sy), size, 0, ToRaylib(cmd.ShadowColor.WithAlpha(cmd.ShadowColor.A * 0.5f)));
                }
            }
            Raylib.DrawTextEx(font, text, new Vector2(x, y), size, 0, ToRaylib(cmd.Color));
        }
    }

    bool TryAtlas(FontFace face, int size, out Font font)
    {
        font = default;
        if (face.Path == null) return false;
        if (atlases.TryGetValue((face, size), out var atlas) && atlas.Version == face.Version)
        {
            atlas.LastUsed = frame;
            font = atlas.Font;
            return true;
        }
        var codepoints = face.Codepoints;
        if (codepoints.Length == 0 || !File.Exists(face.Path))
        {
            if (warnedFonts.Add(face.Path)) warn($"the interface font '{face.Path}' cannot be loaded");
            return false;
        }
        var loaded = Raylib.LoadFontEx(face.Path, size, codepoints, codepoints.Length);
        if (loaded.Texture.Id == 0 || loaded.GlyphCount == 0)
        {
            if (warnedFonts.Add(face.Path)) warn($"the interface font '{face.Path}' cannot be loaded");
            return false;
        }
        Raylib.SetTextureFilter(loaded.Texture, Raylib_cs.TextureFilter.Bilinear);
        if (atlas != null) Raylib.UnloadFont(atlas.Font);
        else atlases[(face, size)] = atlas = new Atlas();
        atlas.Font = loaded;
        atlas.Version = face.Version;
        atlas.LastUsed = frame;
        font = loaded;
        return true;
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }
}
