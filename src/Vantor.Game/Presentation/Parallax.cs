using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Presentation;

/// <summary>
/// A background layer at a depth: it follows the main camera by the share <see cref="distance"/>, draws
/// in front of the farther layers, and hands its fog tint to the layer shader as "_FogColor"
/// (red, green, blue of <see cref="fogColor"/>, alpha = <see cref="distance"/>).
/// </summary>
public sealed class Parallax : Behaviour
{
    /// <summary>The layer's shader property: the fog tint and the depth that fades toward it.</summary>
    public static readonly int FogColorId = ShaderProperty.ToId("_FogColor");

    /// <summary>Changes smaller than this (squared, over the four channels) leave the property alone.</summary>
    const float RewriteThreshold = 1e-10f;

    /// <summary>0 stays put in the world, 1 keeps its place on screen (infinitely far); between 0 and 1.</summary>
    public float distance;

    /// <summary>The fog tint; its alpha is overwritten with <see cref="distance"/>.</summary>
    public Color fogColor = new(0.718f, 0.749f, 0.522f, 0.5f);

    Renderer? ren;
    MaterialPropertyBlock? props;

    /// <summary>Where the layer is when the camera is at the origin.</summary>
    public Vector3 AbsolutePos;

    bool doParallax;

    /// <summary>The renderer the tint goes to: the sprite on this object, or else its mesh.</summary>
    public Renderer? Renderer => ren;

    /// <summary>The sorting order of a layer at <paramref name="depth"/>: 105 at 0 down to 5 at 1.</summary>
    public static int SortingOrderFor(float depth) => (int)MathF.Truncate((1f - depth) * 100f) + 5;

    /// <summary>The position of a layer anchored at <paramref name="anchor"/> when the camera is at <paramref name="camera"/>.</summary>
    public static Vector3 PositionFor(Vector3 camera, Vector3 anchor, float depth) =>
        new(camera.X * depth + anchor.X, camera.Y * depth + anchor.Y, anchor.Z);

    /// <summary>The anchor that puts a layer at <paramref name="position"/> while the camera is at <paramref name="camera"/>.</summary>
    public static Vector3 AnchorFor(Vector3 camera, Vector3 position, float depth) =>
        new(position.X - camera.X * depth, position.Y - camera.Y * depth, position.Z);

    public override void Start()
    {
        ren = GetComponent<SpriteRenderer>() ?? GetComponent<Renderer>();
        CreateProps();
        fogColor = fogColor.WithAlpha(distance);
        WriteFogColor();
        doParallax = true;
    }

    public override void LateUpdate()
    {
        if (ren == null) return;
        if (props == null) CreateProps();

        ren.SortingOrder = SortingOrderFor(distance);

        var wanted = Tint();
        var current = props!.GetVector(FogColorId);
        if (Vector4.DistanceSquared(current, wanted) >= RewriteThreshold) WriteFogColor();

        if (!doParallax) return;
        var cam = Engine.Rendering.MainCamera;
        if (cam == null) return;
        Transform.Position = PositionFor(cam.Transform.Position, AbsolutePos, distance);
    }

    Vector4 Tint() => new(fogColor.R, fogColor.G, fogColor.B, distance);

    void CreateProps()
    {
        props = new MaterialPropertyBlock();
        ren?.GetPropertyBlock(props);
    }

    void WriteFogColor()
    {
        if (ren == null || props == null) return;
        var t = Tint();
        props.SetColor(FogColorId, new Color(t.X, t.Y, t.Z, t.W));
        ren.SetPropertyBlock(props);
    }
}
