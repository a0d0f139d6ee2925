using System.Numerics;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Content;

/// <summary>
/// Simple drawn trees from a few extruded outlines, the foot of the trunk at the origin and about
/// four units tall: a broadleaf with a tapering trunk under a crown of overlapping leafy lobes, and
/// a dead tree of bare forking branches. Also the star field the night sky is drawn with.
/// </summary>
public static class TreeMesh
{
    static readonly Color Bark = new(0.36f, 0.25f, 0.17f);
    static readonly Color DeadBark = new(0.47f, 0.42f, 0.37f);
    static readonly Color[] Leaves = [new(0.22f, 0.42f, 0.18f), new(0.28f, 0.50f, 0.21f), new(0.19f, 0.36f, 0.16f), new(0.33f, 0.55f, 0.25f)];

    /// <summary>How many levels of detail the tree models have: 0 the full model, then a lighter and a plain one.</summary>
    public const int DetailLevels = 3;

    /// <summary>
    /// The broadleaf at a level of detail: 0 the full crown of four lobes on a trunk with a side branch;
    /// 1 the same lobes with fewer sides; 2 a plainer tree of three coarser lobes on a bare trunk.
    /// </summary>
    public static Mesh Broadleaf(string name, int detail = 0)
    {
        detail = Math.Clamp(detail, 0, DetailLevels - 1);
        var parts = new List<(Mesh Mesh, float Z)>
        {
            (Extrude([new(-0.28f, 0), new(0.28f, 0), new(0.14f, 2.4f), new(-0.14f, 2.4f)], 0.5f, Bark), 0f),
        };
        if (detail < 2) parts.Add((Extrude([new(0.05f, 1.5f), new(0.9f, 2.2f), new(0.85f, 2.4f), new(0.05f, 1.85f)], 0.3f, Bark), 0f));
        // Lobes of the crown: centre, radius; the nearer ones lighter, as the sun catches the front.
        (Vector2 At, float R)[] lobes = detail < 2
            ? [(new(0, 3.1f), 1.25f), (new(-0.95f, 2.6f), 0.9f), (new(0.95f, 2.65f), 0.95f), (new(0.3f, 3.75f), 0.85f)]
            // The plain crown keeps the outline of the full one with one lobe fewer, each a little larger.
            : [(new(0, 3.2f), 1.4f), (new(-0.95f, 2.6f), 0.95f), (new(0.95f, 2.65f), 1.0f)];
        int sides = detail switch { 0 => 11, 1 => 9, _ => 8 };
        for (int i = 0; i < lobes.Length; i++)
            parts.Add((Extrude(Blob(lobes[i].At, lobes[i].R, sides, i), 1.4f - 0.2f * i, Leaves[i]), 0.35f - 0.25f * i));
        return Merge(name, parts);
    }

    /// <summary>
    /// The dead tree at a level of detail: 0 the trunk with five bare branches, 1 with the three main
    /// ones, 2 with the two longest.
    /// </summary>
    public static Mesh Dead(string name, int detail = 0)
    {
        detail = Math.Clamp(detail, 0, DetailLevels - 1);
        var parts = new List<(Mesh Mesh, float Z)>
        {
            (Extrude([new(-0.25f, 0), new(0.25f, 0), new(0.12f, 2.9f), new(-0.1f, 3.3f)], 0.45f, DeadBark), 0f),
        };
        // Bare branches: from a point on the trunk out and up, thinning to a tip; the main ones first.
        (Vector2 From, Vector2 To, float W)[] branches =
        [
            (new(0.05f, 1.4f), new(1.3f, 2.6f), 0.14f), (new(0, 2.1f), new(-1.2f, 3.2f), 0.12f),
            (new(0.05f, 2.7f), new(0.9f, 3.9f), 0.1f), (new(0.8f, 2.2f), new(1.6f, 2.5f), 0.06f),
            (new(-0.7f, 2.75f), new(-1.0f, 3.7f), 0.06f),
        ];
        int kept = detail switch { 0 => branches.Length, 1 => 3, _ => 2 };
        for (int i = 0; i < kept; i++)
        {
            var (from, to, w) = branches[i];
            parts.Add((Extrude(Branch(from, to, w), 0.25f, Shade(DeadBark, 0.92f)), 0f));
        }
        return Merge(name, parts);
    }

    /// <summary>A lumpy disc; <paramref name="seed"/> picks its lumps.</summary>
    static Vector2[] Blob(Vector2 centre, float radius, int sides, int seed)
    {
        var p = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            float r = radius * (0.86f + 0.14f * MathF.Sin(a * 3 + seed * 1.7f));
            p[i] = centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return p;
    }

    static Vector2[] Branch(Vector2 from, Vector2 to, float width)
    {
        var d = Vector2.Normalize(to - from);
        var n = new Vector2(-d.Y, d.X);
        return [from - n * width, to - n * width * 0.25f, to + n * width * 0.25f, from + n * width];
    }

    // Every level keeps the bevel: the lit rim is what gives the flat outlines their shape.
    static Mesh Extrude(Vector2[] outline, float depth, Color color) =>
        MeshBuilder.ExtrudePolygon(outline, depth, color, Shade(color, 0.7f), backFace: false, bevel: MathF.Min(0.08f, depth * 0.2f));

    static Color Shade(Color c, float k) => (c * k) with { A = 1f };

    /// <summary>The parts as one mesh, each moved to its depth.</summary>
    static Mesh Merge(string name, List<(Mesh Mesh, float Z)> parts)
    {
        int vertices = parts.Sum(p => p.Mesh.VertexCount), triangles = parts.Sum(p => p.Mesh.Triangles.Length);
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var c = new Color[vertices];
        var uv = new Vector2[vertices];
        var t = new int[triangles];
        int vi = 0, ti = 0;
        foreach (var (mesh, z) in parts)
        {
            var mv = mesh.Vertices;
            for (int i = 0; i < mv.Length; i++) v[vi + i] = mv[i] + new Vector3(0, 0, z);
            mesh.Normals.CopyTo(n, vi);
            mesh.Colors.CopyTo(c, vi);
            mesh.Uv.CopyTo(uv, vi);
            foreach (int index in mesh.Triangles) t[ti++] = index + vi;
            vi += mv.Length;
        }
        var merged = new Mesh(name) { Vertices = v, Normals = n, Colors = c, Uv = uv, Triangles = t };
        merged.RecalculateBounds();
        return merged;
    }

    /// <summary>
    /// A tile of scattered stars on a clear ground (white, their alpha their light), meant to repeat:
    /// mostly faint points, a few brighter ones with a soft glow.
    /// </summary>
    public static Texture StarField(int size = 256, int stars = 220, int seed = 7)
    {
        var rgba = new byte[size * size * 4];
        var random = new Random(seed);
        for (int s = 0; s < stars; s++)
        {
            float x = random.NextSingle() * size, y = random.NextSingle() * size;
            float light = MathF.Pow(random.NextSingle(), 3f) * 0.8f + 0.2f;
            float radius = light > 0.7f ? 2.2f : 1.2f;
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -3; dx <= 3; dx++)
                {
                    // Wrapped round the tile's edges, so the tile repeats without seams.
                    int px = ((int)x + dx + size) % size, py = ((int)y + dy + size) % size;
                    float ox = (int)x + dx + 0.5f - x, oy = (int)y + dy + 0.5f - y;
                    float d = MathF.Sqrt(ox * ox + oy * oy);
                    float a = light * MathF.Max(0, 1 - d / radius);
                    int at = (py * size + px) * 4;
                    byte value = (byte)Math.Clamp(MathF.Max(rgba[at + 3], a * 255f), 0, 255);
                    rgba[at] = rgba[at + 1] = rgba[at + 2] = 255;
                    rgba[at + 3] = value;
                }
        }
        return Texture.FromPixels("Stars", size, size, rgba);
    }
}
