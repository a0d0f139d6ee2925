using System.Numerics;

namespace Vantor.Engine.Rendering;

public enum RenderItemKind : byte
{
    Mesh,
    Sprite,
    Text,
    Particles,
}

/// <summary>One thing a camera draws this frame, with everything the backend needs to draw it.</summary>
public struct RenderItem
{
    public RenderItemKind Kind;
    public Renderer Renderer;
    public Material Material;
    public MaterialPropertyBlock? PropertyBlock;
    /// <summary>Local to world (row vectors, as System.Numerics uses). Sprites: of a unit quad centred on the origin.</summary>
    public Matrix4x4 World;
    public Bounds Bounds;
    /// <summary>A tint multiplied with the material's colour (sprites, text).</summary>
    public Color Color;
    public Mesh? Mesh;
    public Sprite? Sprite;
    public Texture? Texture;
    /// <summary>Sprites: texture coordinates (u0, v0, u1, v1), v = 0 at the top row, flips applied.</summary>
    public Vector4 UvRect;
    public string? Text;
    /// <summary>Text: line height in world units.</summary>
    public float FontSize;
    public TextAnchor Anchor;
    public ParticleBatch? Particles;
    public bool Static;
    public int Queue;
    public int SortingLayer;
    public int SortingOrder;
    /// <summary>Distance of the bounds' centre in front of the camera.</summary>
    public float Depth;
    public int Layer;
    /// <summary>The surroundings show on it as a sheen (its renderer blends the reflection probes).</summary>
    public bool Reflective;
    internal int Serial;
}

/// <summary>Particles to draw as camera-facing quads: the first <see cref="Count"/> entries of each array.</summary>
public sealed class ParticleBatch
{
    public Vector3[] Positions = [];
    public Color[] Colors = [];
    public float[] Sizes = [];
    /// <summary>Degrees about the view axis; empty for none.</summary>
    public float[] Rotations = [];
    public int Count;
    public Texture? Texture;
}

/// <summary>One cloud box a camera ray-marches this frame, with what its shader needs.</summary>
public struct CloudItem
{
    public CloudVolume Volume;
    /// <summary>The box's centre and its axes in the world (unit vectors), and its size along them.</summary>
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Size;
    public Bounds Bounds;
    public int Iterations;
    public bool InScattering;
    public bool DirectionalLighting;
    public float Density;
    public float Coverage;
    public float Heap;
    public float Seed;
    public Vector3 NoiseScale;
    public Vector3 Drift;
    public Color Tint;
    /// <summary>Distance of the box's centre in front of the camera.</summary>
    public float Depth;
}

/// <summary>What one camera draws and how.</summary>
public struct CameraEntry
{
    public Camera Camera;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Up;
    public bool Orthographic;
    public float OrthographicSize;
    public float FieldOfView;
    public float Aspect;
    public float NearClip;
    public float FarClip;
    public CameraClearFlags ClearFlags;
    public Color BackgroundColor;
    /// <summary>The normalised rectangle of the screen the camera draws into, from the bottom-left.</summary>
    public Rect Viewport;
    public EnvironmentSnapshot Environment;
    public int FirstItem;
    public int ItemCount;
    public int FirstPass;
    public int PassCount;
    public int Culled;
    /// <summary>The cloud boxes this camera marches (none unless it carries an enabled cloud renderer), farthest first.</summary>
    public int FirstCloud;
    public int CloudCount;
    /// <summary>How many times smaller each way than the camera's picture its clouds are marched.</summary>
    public int CloudDownsample;
}

public enum OverlayCommandKind : byte
{
    Text,
    Rect,
    /// <summary>Part of one line of interface text, laid out by the engine: one font, one pixel size.</summary>
    Glyphs,
    /// <summary>A texture (or a part of one) stretched over a rectangle.</summary>
    Image,
    /// <summary>What follows, up to the matching <see cref="ClipEnd"/>, is cut to the rectangle.</summary>
    ClipBegin,
    ClipEnd,
}

public struct OverlayCommand
{
    public OverlayCommandKind Kind;
    public string? Text;
    public float X, Y, Width, Height;
    /// <summary>Text: line height in pixels. Glyphs: the pixel size of the font's atlas.</summary>
    public float Size;
    public Color Color;
    public TextAnchor Anchor;
    /// <summary>Glyphs: the characters <see cref="Start"/>..<see cref="Start"/>+<see cref="Length"/> of <see cref="Text"/>, at (X, Y) the top-left of the line.</summary>
    public int Start, Length;
    public Interface.FontFace? Font;
    /// <summary>Glyphs: a shadow drawn first, <see cref="ShadowOffset"/> away and blurred over <see cref="ShadowSoftness"/> pixels; none when clear.</summary>
    public Color ShadowColor;
    public System.Numerics.Vector2 ShadowOffset;
    public float ShadowSoftness;
    /// <summary>Rect: rounded corners of this radius in pixels; <see cref="Thickness"/> above 0 draws only the outline.</summary>
    public float Radius, Thickness;
    public Texture? Texture;
    /// <summary>Image: texture coordinates (u0, v0, u1, v1), v = 0 at the top row.</summary>
    public System.Numerics.Vector4 UvRect;
}

/// <summary>
/// Interface drawn over the picture, issued again every frame (it is emptied after each render). Positions
/// are in pixels of the rendered resolution from the top-left corner, y down; the backend scales them to
/// the window with the picture.
/// </summary>
public sealed class ScreenOverlay
{
    OverlayCommand[] commands = new OverlayCommand[32];
    int count;

    public int Count => count;
    public ReadOnlySpan<OverlayCommand> Commands => new(commands, 0, count);

    /// <summary>Text whose <paramref name="anchor"/> point is at (x, y); <paramref name="size"/> is the line height.</summary>
    public void DrawText(string text, float x, float y, float size, Color color, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        Add(new OverlayCommand { Kind = OverlayCommandKind.Text, Text = text, X = x, Y = y, Size = size, Color = color, Anchor = anchor });
    }

    /// <summary>A filled rectangle with its top-left corner at (x, y).</summary>
    public void DrawRect(float x, float y, float width, float height, Color color)
    {
        if (color.A <= 0f || width <= 0f || height <= 0f) return;
        Add(new OverlayCommand { Kind = OverlayCommandKind.Rect, X = x, Y = y, Width = width, Height = height, Color = color });
    }

    /// <summary>Adds a command made by the interface (glyph runs, images, rounded rectangles, clips).</summary>
    public void Add(in OverlayCommand c)
    {
        if (count == commands.Length) Array.Resize(ref commands, count * 2);
        commands[count++] = c;
    }

    internal void Clear()
    {
        Array.Clear(commands, 0, count);
        count = 0;
    }
}

/// <summary>
/// Everything to draw this frame: the cameras in depth order, each with its items already culled and
/// sorted (opaque front to back, then transparent back to front by sorting layer and order), its
/// full-screen passes and its environment; then the overlay. Rebuilt every frame into the same arrays.
/// </summary>
public sealed class RenderList
{
    internal CameraEntry[] cameras = new CameraEntry[4];
    internal int cameraCount;
    internal RenderItem[] items = new RenderItem[256];
    internal int itemCount;
    internal FullScreenPass[] passes = new FullScreenPass[4];
    internal int passCount;
    internal ScreenOverlay? overlay;
    internal CloudItem[] clouds = new CloudItem[4];
    internal int cloudCount;

    /// <summary>The rendered resolution in pixels.</summary>
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    public long Frame { get; internal set; }
    /// <summary>Unscaled seconds since start, for shaders that move (grain).</summary>
    public float Time { get; internal set; }
    /// <summary>Changes whenever the merged static parts are built again (a static renderer came, went or changed).</summary>
    public int StaticVersion { get; internal set; }

    public ReadOnlySpan<CameraEntry> Cameras => new(cameras, 0, cameraCount);
    public ReadOnlySpan<RenderItem> AllItems => new(items, 0, itemCount);
    public ReadOnlySpan<RenderItem> Items(in CameraEntry camera) => new(items, camera.FirstItem, camera.ItemCount);
    public ReadOnlySpan<FullScreenPass> Passes(in CameraEntry camera) => new(passes, camera.FirstPass, camera.PassCount);
    public ReadOnlySpan<CloudItem> Clouds(in CameraEntry camera) => new(clouds, camera.FirstCloud, camera.CloudCount);
    public ReadOnlySpan<OverlayCommand> Overlay => overlay == null ? default : overlay.Commands;

    public int ItemCount => itemCount;

    internal void Clear()
    {
        Array.Clear(items, 0, itemCount);
        Array.Clear(cameras, 0, cameraCount);
        Array.Clear(passes, 0, passCount);
        Array.Clear(clouds, 0, cloudCount);
        itemCount = cameraCount = passCount = cloudCount = 0;
    }

    internal ref CameraEntry AddCamera()
    {
        if (cameraCount == cameras.Length) Array.Resize(ref cameras, cameraCount * 2);
        return ref cameras[cameraCount++];
    }

    internal ref RenderItem AddItem()
    {
        if (itemCount == items.Length) Array.Resize(ref items, itemCount * 2);
        return ref items[itemCount++];
    }

    internal ref CloudItem AddCloud()
    {
        if (cloudCount == clouds.Length) Array.Resize(ref clouds, cloudCount * 2);
        return ref clouds[cloudCount++];
    }

    internal void AddPass(FullScreenPass pass)
    {
        if (passCount == passes.Length) Array.Resize(ref passes, passCount * 2);
        passes[passCount++] = pass;
    }
}
