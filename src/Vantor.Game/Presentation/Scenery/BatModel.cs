using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation.Climber;
using Color = Vantor.Engine.Color;

namespace Vantor.Presentation.Scenery;

/// <summary>
/// A small bat as drawn: a furry body along its z axis with the head at the front (−z, the way it
/// flies), two pointed ears and two wings on children of their own, hinged at the shoulders, that
/// <see cref="BatWings"/> beats. The meshes are made once and shared by every bat of an engine.
/// </summary>
public static class BatModel
{
    public const string BodyName = "Bat body", LeftWingName = "Left wing", RightWingName = "Right wing";

    static readonly Color Fur = new(0.2f, 0.16f, 0.15f);
    static readonly Color FurDark = new(0.13f, 0.1f, 0.1f);
    static readonly Color Membrane = new(0.26f, 0.2f, 0.21f);
    static readonly Color Bone = new(0.34f, 0.27f, 0.26f);

    /// <summary>From the body's middle to a shoulder hinge, sideways.</summary>
    public const float Shoulder = 0.045f;
    /// <summary>One wing's reach from its hinge.</summary>
    public const float WingReach = 0.32f;

    sealed class Meshes(Mesh body, Mesh left, Mesh right, Material material)
    {
        public readonly Mesh Body = body, Left = left, Right = right;
        public readonly Material Material = material;
    }

    static readonly Lazy<Meshes> shared = new(() =>
        new Meshes(Body(), Wing(-1), Wing(1), new Material("lit") { Name = "bat", Color = Color.White }), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Builds a bat under <paramref name="bat"/>; returns the two wing hinges (left, right).</summary>
    public static (Transform Left, Transform Right) Build(Host engine, GameObject bat)
    {
        var m = shared.Value;
        var body = new GameObject(engine, BodyName, bat.Transform) { Layer = bat.Layer };
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = m.Body;
        r.SharedMaterial = m.Material;
        return (Wing(engine, bat, LeftWingName, -1, m.Left, m.Material), Wing(engine, bat, RightWingName, 1, m.Right, m.Material));
    }

    static Transform Wing(Host engine, GameObject bat, string name, int side, Mesh mesh, Material material)
    {
        var go = new GameObject(engine, name, bat.Transform) { Layer = bat.Layer };
        go.Transform.LocalPosition = new Vector3(side * Shoulder, 0.01f, -0.01f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go.Transform;
    }

    static Mesh Body()
    {
        var k = new MeshKit();
        k.Ellipsoid(new Vector3(0, 0, 0.02f), new Vector3(0.05f, 0.045f, 0.1f), Fur, 8, 6);
        k.Ellipsoid(new Vector3(0, 0.01f, -0.09f), new Vector3(0.038f, 0.036f, 0.04f), FurDark, 8, 5);
        // Ears: thin cones leaning out and back.
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            k.Push(new Vector3(side * 0.02f, 0.035f, -0.095f), Rotations.Euler(-20, 0, -side * 25), Vector3.One);
            k.Lathe([new(0.014f, 0), new(0, 0.05f)], 4, FurDark, faceted: true);
            k.Pop();
        }
        // Two tiny bright eyes, so a bat coming at the camera has a face.
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            k.Ellipsoid(new Vector3(side * 0.016f, 0.02f, -0.125f), new Vector3(0.006f), new Color(0.9f, 0.75f, 0.45f), 4, 3);
        return k.ToMesh("Bat body");
    }

    /// <summary>
    /// One wing in the hinge's frame, reaching along x (<paramref name="side"/> −1 left, 1 right): a
    /// membrane between three finger bones with a scalloped trailing edge, drawn on both faces.
    /// </summary>
    static Mesh Wing(int side)
    {
        var k = new MeshKit();
        // The outline from the hinge round the tip and back, in (along the wing, front to back).
        Vector2[] edge =
        [
            new(0, -0.04f), new(0.12f, -0.07f), new(0.24f, -0.06f), new(WingReach, -0.02f),
            new(0.25f, 0.05f), new(0.2f, 0.03f), new(0.15f, 0.1f), new(0.09f, 0.07f), new(0.03f, 0.12f), new(0, 0.1f),
        ];
        foreach (float up in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0, up, 0);
            int centre = k.Vertex(new Vector3(0.02f * side, 0, 0.02f), n, Membrane);
            int first = -1, previous = -1;
            foreach (var p in edge)
            {
                // A slight droop toward the tip, as a membrane has.
                int v = k.Vertex(new Vector3(side * p.X, -0.2f * p.X * p.X, p.Y), n, p.Y < 0 ? Bone : Membrane);
                if (previous >= 0) k.Triangle(centre, previous, v);
                else first = v;
                previous = v;
            }
            k.Triangle(centre, previous, first);
        }
        return k.ToMesh(side < 0 ? "Bat wing left" : "Bat wing right");
    }
}
