using System.Buffers.Binary;
using System.Numerics;

namespace Vantor.Engine.Rendering;

public enum TextureFilter : byte
{
    Point,
    Bilinear,
}

/// <summary>
/// An image for sprites and materials: either pixels made in code (RGBA, 8 bits a channel, the top row
/// first) or a PNG file the backend loads. The engine itself never needs the pixels of a file, only its size.
/// </summary>
public sealed class Texture
{
    byte[]? pixels;

    Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The PNG this texture is loaded from, or null for pixels made in code.</summary>
    public string? FilePath { get; private init; }

    /// <summary>RGBA bytes, top row first; null for a file texture.</summary>
    public byte[]? Pixels => pixels;

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Wraps around instead of clamping at the edges.</summary>
    public bool Repeat { get; set; }

    bool mipmaps;
    float mipmapBias;

    /// <summary>Keeps smaller copies of the image for drawing it small (trilinear filtering between them).</summary>
    public bool Mipmaps
    {
        get => mipmaps;
        set
        {
            if (mipmaps == value) return;
            mipmaps = value;
            SamplingVersion++;
        }
    }

    /// <summary>
    /// Shifts which of the smaller copies is read: below 0 picks larger, sharper ones. Setting a bias
    /// other than 0 turns <see cref="Mipmaps"/> on, since without them there is nothing to shift.
    /// </summary>
    public float MipmapBias
    {
        get => mipmapBias;
        set
        {
            if (mipmapBias == value) return;
            mipmapBias = value;
            if (value != 0f) mipmaps = true;
            SamplingVersion++;
        }
    }

    /// <summary>Bumped when <see cref="Mipmaps"/> or <see cref="MipmapBias"/> change, so the backend sets them again.</summary>
    public int SamplingVersion { get; private set; }

    /// <summary>Bumped when the pixels change, so the backend uploads them again.</summary>
    public int Version { get; private set; }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        return new Texture(name, width, height) { pixels = rgba };
    }

    /// <summary>A PNG file; its size is read from the file's header.</summary>
    /// <exception cref="IOException">The file is missing or is not a PNG.</exception>
    public static Texture FromFile(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            if (f.ReadAtLeast(header, 24, throwOnEndOfStream: false) < 24) throw new IOException($"{path}: too short to be a PNG");
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new IOException($"{path}: not a PNG file");
        int w = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new IOException($"{path}: bad image size {w}x{h}");
        return new Texture(Path.GetFileNameWithoutExtension(path), w, h) { FilePath = Path.GetFullPath(path) };
    }

    /// <summary>Replaces the pixels of a texture made in code.</summary>
    public void SetPixels(byte[] rgba)
    {
        if (FilePath != null) throw new InvalidOperationException("a file texture has no pixels to set");
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("the pixel count does not match the texture's size", nameof(rgba));
        pixels = rgba;
        Version++;
    }

    /// <summary>Tells the backend that the pixel array was edited in place.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// A texture whose alpha is the coverage of a shape, white elsewhere; <paramref name="coverage"/> maps a
    /// pixel centre in [-1, 1]² and the width of one pixel in those units to the coverage in [0, 1].
    /// </summary>
    internal static Texture FromCoverage(string name, int size, Func<Vector2, float, float> coverage)
    {
        var rgba = new byte[size * size * 4];
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
            float a = Math.Clamp(coverage(p, px), 0f, 1f);
            int i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)MathF.Round(a * 255f);
        }
        return FromPixels(name, size, size, rgba);
    }
}

/// <summary>
/// A region of a texture drawn as a flat picture: the region in pixels (from the top-left corner), the
/// pivot it turns about (0..1 from the bottom-left) and how many texture pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float x, float y, float width, float height, Vector2 pivot, float pixelsPerUnit)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public string Name { get; init; }
    public Texture Texture { get; }
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The sprite's own size in world units.</summary>
    public Vector2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Texture coordinates (u0, v0, u1, v1) of the region, v = 0 at the top row.</summary>
    public Vector4 UvRect => new(X / Texture.Width, Y / Texture.Height, (X + Width) / Texture.Width, (Y + Height) / Texture.Height);

    /// <summary>The whole texture, centred, <paramref name="pixelsPerUnit"/> texture pixels to a unit.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, 0, 0, texture.Width, texture.Height, new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>A PNG from the content folder, centred.</summary>
    public static Sprite FromFile(string path, float pixelsPerUnit = 100f) => Create(Texture.FromFile(path), pixelsPerUnit);

    const int ShapeResolution = 128;
    static readonly Lazy<Sprite> circle = new(() => Shape("circle", (p, px) => (1f - p.Length()) / px + 0.5f));
    static readonly Lazy<Sprite> rectangle = new(() => Shape("rectangle", (_, _) => 1f));

    static readonly Lazy<Sprite> glow = new(() => Shape("glow", (p, _) =>
    {
        float t = Math.Clamp(1f - p.Length(), 0f, 1f);
        return t * t * (3f - 2f * t);
    }));

    /// <summary>A filled white circle one unit across.</summary>
    public static Sprite Circle => circle.Value;

    /// <summary>A white disc one unit across that fades smoothly from the middle to nothing at the rim: halos, dust, smoke.</summary>
    public static Sprite Glow => glow.Value;

    /// <summary>A filled white square one unit across; a renderer's size stretches it to any rectangle.</summary>
    public static Sprite Rectangle => rectangle.Value;

    /// <summary>A white ring one unit across; <paramref name="thickness"/> is a fraction of the radius.</summary>
    public static Sprite Ring(float thickness = 0.2f)
    {
        float inner = 1f - Math.Clamp(thickness, 0.01f, 1f);
        return Shape("ring", (p, px) =>
        {
            float r = p.Length();
            return Math.Min((1f - r) / px + 0.5f, (r - inner) / px + 0.5f);
        });
    }

    static Sprite Shape(string name, Func<Vector2, float, float> coverage) =>
        Create(Texture.FromCoverage(name, ShapeResolution, coverage), ShapeResolution);
}
