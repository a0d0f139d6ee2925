using System.Numerics;

namespace Vantor.Engine.Rendering;

public enum CameraClearFlags : byte
{
    /// <summary>A sky gradient from the ambient colours, then a clear depth.</summary>
    Skybox,
    /// <summary>The background colour and a clear depth.</summary>
    Color,
    /// <summary>Only the depth: draws over what earlier cameras drew.</summary>
    Depth,
    Nothing,
}

/// <summary>A rectangle: position of the lower-left corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}

/// <summary>
/// Looks along its object's forward axis (+z) with +y up and +x to the right of the picture. Orthographic by
/// default: <see cref="OrthographicSize"/> is half the height of the view in world units. Screen points are
/// in pixels of the rendered resolution, from the bottom-left corner, y up; their z is the distance in
/// front of the camera.
/// </summary>
public sealed class Camera : Component
{
    float? aspect;

    public bool Enabled { get; set; } = true;
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Cameras render from the lowest depth up.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Color;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>The object layers this camera draws, one bit a layer.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Only items whose render queue lies in this range (inclusive) are drawn; everything by default.</summary>
    public int MinRenderQueue { get; set; } = int.MinValue;
    public int MaxRenderQueue { get; set; } = int.MaxValue;
    /// <summary>The part of the screen the camera draws into, in 0..1 from the bottom-left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// 0 (the default) draws everything afresh each frame. Above 0, the camera's opaque static items are
    /// the same from frame to frame but for the view sliding over them, so a backend may shade them once
    /// into a picture wider than the view by this share of its width and height on every side, and read
    /// their colour from it while the view has slid less than the border; the list then holds the static
    /// items of the wider view. Only for an orthographic camera (its picture slides without changing); kept at most 1.
    /// </summary>
    public float StaticCacheMargin
    {
        get => staticCacheMargin;
        set => staticCacheMargin = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
    float staticCacheMargin;
    /// <summary>Full-screen effects applied to the picture after this camera has drawn, in order.</summary>
    public List<FullScreenPass> Passes => passes;
    List<FullScreenPass> passes = new();

    /// <summary>Width over height: the pixel rectangle's unless set.</summary>
    public float Aspect
    {
        get => aspect ?? (PixelHeight > 0 ? PixelWidth / PixelHeight : 1f);
        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>The camera's rectangle in pixels of the rendered resolution.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = Engine.Screen;
            var r = Rect;
            return new Rect(r.X * s.Width, r.Y * s.Height, r.Width * s.Width, r.Height * s.Height);
        }
    }

    public float PixelWidth => Rect.Width * Engine.Screen.Width;
    public float PixelHeight => Rect.Height * Engine.Screen.Height;

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>Camera space to clip space, depth from −1 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicProjection(OrthographicSize * Aspect, OrthographicSize, NearClip, FarClip)
        : PerspectiveProjection(FieldOfView, Aspect, NearClip, FarClip);

    public static Matrix4x4 OrthographicProjection(float halfWidth, float halfHeight, float near, float far)
    {
        float d = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / d, 0,
            0, 0, -(far + near) / d, 1);
    }

    public static Matrix4x4 PerspectiveProjection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * Mathf.Deg2Rad / 2f);
        float d = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / d, 1,
            0, 0, -2f * far * near / d, 0);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height, p.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point under a viewport point (0..1 across the camera's rectangle), z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float nx = v.X * 2f - 1f, ny = v.Y * 2f - 1f;
        float halfH = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f) * v.Z;
        var local = new Vector3(nx * halfH * Aspect, ny * halfH, v.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float halfH = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f) * local.Z;
        if (halfH == 0f) return new Vector3(0.5f, 0.5f, local.Z);
        return new Vector3(local.X / (halfH * Aspect) * 0.5f + 0.5f, local.Y / halfH * 0.5f + 0.5f, local.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screenPixels) => ViewportToWorldPoint(ScreenToViewportPoint(screenPixels));

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) Engine.Rendering.Register(this);
        else Engine.Rendering.Unregister(this);
    }

    internal override void OnDetached() => Engine.Rendering.Unregister(this);

    internal override Component CloneShallow()
    {
        var copy = (Camera)base.CloneShallow();
        copy.passes = new List<FullScreenPass>(passes);
        return copy;
    }
}

/// <summary>
/// An effect over the whole picture of a camera, drawn by a shader of that name with these values:
/// "vignette" (darkened corners and film grain) and "fade" (a colour laid over by its alpha) are built in.
/// </summary>
public sealed class FullScreenPass : ShaderValues
{
    public static readonly int VignetteId = ShaderProperty.ToId("_Vignette");
    public static readonly int GrainId = ShaderProperty.ToId("_Grain");

    public FullScreenPass(string shader) => Shader = shader;

    public string Shader { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>Darker corners (0 none, 1 strong) and moving film grain (0 none, 0.1 plenty).</summary>
    public static FullScreenPass VignetteGrain(float vignette = 0.35f, float grain = 0.04f)
    {
        var p = new FullScreenPass("vignette");
        p.SetFloat(VignetteId, vignette);
        p.SetFloat(GrainId, grain);
        return p;
    }

    /// <summary>A colour over everything, as opaque as its alpha: fades to and from black.</summary>
    public static FullScreenPass Fade(Color color)
    {
        var p = new FullScreenPass("fade");
        p.SetColor(ShaderProperty.Color, color);
        return p;
    }

    public Color Color
    {
        get => GetColor(ShaderProperty.Color);
        set => SetColor(ShaderProperty.Color, value);
    }
}
