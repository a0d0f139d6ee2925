using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Presentation.Climber;

/// <summary>
/// The sledgehammer as drawn: a long ash handle with a leather-wrapped end and a forged iron head, on a hub
/// whose y axis runs along the handle from the butt toward the head. The hands hold it at two grip points on
/// the wrapped end.
/// </summary>
static class HammerModel
{
    static readonly Color Wood = new(0.7f, 0.5f, 0.3f);
    static readonly Color WoodDark = new(0.56f, 0.38f, 0.22f);
    static readonly Color Leather = new(0.32f, 0.2f, 0.13f);
    static readonly Color Iron = new(0.36f, 0.37f, 0.41f);
    static readonly Color IronFace = new(0.55f, 0.56f, 0.6f);
    static readonly Color Steel = new(0.62f, 0.6f, 0.56f);

    public const float HandleRadius = 0.042f;
    public const float HeadLength = 0.72f;     // across the handle
    public const float HeadThickness = 0.4f;   // along the handle

    /// <summary>Where the hands hold, measured from the butt along the handle.</summary>
    public const float NearGrip = 0.07f, FarGrip = 0.27f;

    /// <summary>
    /// Builds the hammer on a hub under <paramref name="handle"/> (whose x axis points from the head back to the
    /// butt, with the butt at its origin). <paramref name="headDistance"/> is from the butt to the head's centre.
    /// </summary>
    public static (Transform hub, Transform gripLeft, Transform gripRight) Build(Host engine, Transform handle, float headDistance, Material material)
    {
        var hub = new GameObject(engine, "HammerMesh", handle).Transform;
        hub.LocalRotation = Rotations.FromZ(90);

        var shaft = new GameObject(engine, "Shaft", hub).AddComponent<MeshRenderer>();
        shaft.Mesh = Handle(headDistance);
        shaft.SharedMaterial = material;
        var head = new GameObject(engine, "HeadMesh", hub);
        head.Transform.LocalPosition = new Vector3(0, headDistance, 0);
        var headRenderer = head.AddComponent<MeshRenderer>();
        headRenderer.Mesh = Head();
        headRenderer.SharedMaterial = material;

        // The left hand holds further out, the right nearer the butt.
        var left = new GameObject(engine, "GripCenterLeft", hub).Transform;
        left.LocalPosition = new Vector3(0, FarGrip, 0);
        var right = new GameObject(engine, "GripCenterRight", hub).Transform;
        right.LocalPosition = new Vector3(0, NearGrip, 0);
        return (hub, left, right);
    }

    static Mesh Handle(float headDistance)
    {
        var k = new MeshKit();
        float top = headDistance + 0.05f;
        // A slight swell toward the head, a knob at the butt.
        var wood = k.Lathe([
            new(0, -0.03f), new(0.05f, -0.025f), new(0.054f, 0.0f), new(0.047f, 0.03f),
            new(HandleRadius, 0.5f), new(HandleRadius * 1.08f, top - 0.6f), new(HandleRadius * 1.15f, top - 0.12f), new(HandleRadius * 1.15f, top), new(0, top),
        ], 10, Wood);
        k.Shade(wood, (p, n, c) => Color.Lerp(WoodDark, c, 0.6f + 0.4f * MathF.Sin(p.Y * 9 + MathF.Atan2(p.Z, p.X) * 2) * 0.5f + 0.2f));
        // Leather wrapped round the end the hands hold.
        k.Lathe([new(0, 0.04f), new(HandleRadius + 0.008f, 0.04f), new(HandleRadius + 0.01f, 0.07f), new(HandleRadius + 0.01f, 0.44f), new(HandleRadius + 0.006f, 0.46f), new(0, 0.46f)], 10, Leather);
        for (int i = 0; i < 6; i++)
        {
            k.Push(new Vector3(0, 0.09f + i * 0.065f, 0), Rotations.Euler(8, 0, 0), Vector3.One);
            k.Torus(HandleRadius + 0.01f, 0.006f, Leather.Scaled(0.75f), 10, 4);
            k.Pop();
        }
        return k.ToMesh("HammerHandle");
    }

    /// <summary>The head, centred on the hub's y axis: an eight-sided iron bar across the handle with chamfered faces.</summary>
    static Mesh Head()
    {
        var k = new MeshKit();
        float half = HeadLength / 2, r = HeadThickness / 2;
        float across = r / MathF.Cos(MathF.PI / 8);   // corner radius of the octagon
        k.Push(Vector3.Zero, Rotations.FromZ(90), Vector3.One);
        var bar = k.Lathe([
            new(0, -half), new(across * 0.72f, -half), new(across * 0.72f, -half),
            new(across, -half + 0.05f), new(across, -half + 0.05f), new(across, half - 0.05f), new(across, half - 0.05f),
            new(across * 0.72f, half), new(across * 0.72f, half), new(0, half),
        ], 8, Iron, faceted: true, phase: MathF.PI / 8);
        k.Shade(bar, (p, n, c) => MathF.Abs(n.X) > 0.9f ? IronFace : MathF.Abs(n.X) > 0.3f ? Color.Lerp(Iron, IronFace, 0.5f) : c);
        k.Pop();
        // A steel collar where the handle goes in, and the wedge showing on the top.
        k.Push(new Vector3(0, -r - 0.015f, 0));
        k.Lathe([new(0, -0.03f), new(HandleRadius * 1.5f, -0.03f), new(HandleRadius * 1.5f, -0.03f), new(HandleRadius * 1.4f, 0.03f), new(0, 0.03f)], 10, Steel);
        k.Pop();
        k.Ellipsoid(new Vector3(0, r, 0), new Vector3(0.05f, 0.012f, 0.06f), Steel, 8, 3);
        return k.ToMesh("HammerHead");
    }
}
