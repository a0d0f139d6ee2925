using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation.Climber;
using Color = Vantor.Engine.Color;

namespace Vantor.Presentation.Scenery;

/// <summary>A wrapped present: a red box with a lid, a gold ribbon round it both ways and a bow on top.</summary>
public static class GiftModel
{
    public const string ModelName = "Gift model";
    /// <summary>Half the box's width and height, for the collider round it.</summary>
    public const float HalfSide = 0.3f, HalfHeight = 0.3f;

    static readonly Color Paper = new(0.7f, 0.12f, 0.15f);
    static readonly Color PaperDark = new(0.55f, 0.08f, 0.11f);
    static readonly Color Ribbon = new(0.96f, 0.78f, 0.3f);

    static readonly Lazy<Mesh> mesh = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The drawn present as a child of <paramref name="gift"/>, centred on it.</summary>
    public static MeshRenderer Add(Host engine, GameObject gift)
    {
        var go = new GameObject(engine, ModelName, gift.Transform);
        // Turned a little and tipped toward the camera, so the flat view shows a box and its lid.
        go.Transform.LocalRotation = Rotations.Euler(-16, 32, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Value;
        r.SharedMaterial = new Material("lit") { Name = "gift", Color = Color.White };
        return r;
    }

    static Mesh Build()
    {
        var k = new MeshKit();
        float r = HalfSide * MathF.Sqrt(2);   // a four-sided lathe's corner radius for that half side
        float h = HalfHeight;
        Box(k, Vector3.Zero, new Vector3(1, 1, 1), r, -h, h * 0.7f, Paper);
        Box(k, Vector3.Zero, new Vector3(1.06f, 1, 1.06f), r, h * 0.62f, h, PaperDark);
        // The ribbon: two thin slabs a touch larger than the box, crossing on the top.
        Box(k, Vector3.Zero, new Vector3(1.08f, 1, 0.16f), r, -h - 0.005f, h + 0.008f, Ribbon);
        Box(k, Vector3.Zero, new Vector3(0.16f, 1, 1.08f), r, -h - 0.005f, h + 0.008f, Ribbon);
        // The bow: two loops standing up from a knot.
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            // A ring stood up across the ribbon and leant outward.
            var stand = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 35 * Mathf.Deg2Rad));
            k.Push(new Vector3(side * 0.085f, h + 0.07f, 0), stand, new Vector3(1, 1, 0.75f));
            k.Torus(0.075f, 0.022f, Ribbon, 12, 5);
            k.Pop();
        }
        k.Ellipsoid(new Vector3(0, h + 0.03f, 0), new Vector3(0.045f, 0.035f, 0.045f), Ribbon, 8, 5);
        return k.ToMesh("Gift");
    }

    /// <summary>A square block from <paramref name="bottom"/> to <paramref name="top"/>, scaled across by <paramref name="scale"/>.</summary>
    static void Box(MeshKit k, Vector3 at, Vector3 scale, float corner, float bottom, float top, Color color)
    {
        k.Push(at, Quaternion.Identity, scale);
        k.Lathe([new(0, bottom), new(corner, bottom), new(corner, bottom), new(corner, top), new(corner, top), new(0, top)], 4, color, faceted: true, phase: MathF.PI / 4);
        k.Pop();
    }
}
