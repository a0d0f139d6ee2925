using System.Numerics;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Presentation.Climber;

/// <summary>
/// Gathers low-poly solids into one mesh: lathed profiles (limbs, torso, pot, handle), ellipsoids and rings,
/// each placed by the transform on top of the stack. Colours are per vertex, so one material draws a whole part.
/// </summary>
sealed class MeshKit
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    readonly Stack<Matrix4x4> stack = new();
    Matrix4x4 current = Matrix4x4.Identity;
    Matrix4x4 normalMatrix = Matrix4x4.Identity;

    public int Count => positions.Count;

    /// <summary>Places what follows by <paramref name="local"/> inside the present placement, until <see cref="Pop"/>.</summary>
    public MeshKit Push(Matrix4x4 local)
    {
        stack.Push(current);
        Set(local * current);
        return this;
    }

    public MeshKit Push(Vector3 at, Quaternion rotation, Vector3 scale) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at));

    public MeshKit Push(Vector3 at) => Push(Matrix4x4.CreateTranslation(at));

    public void Pop() => Set(stack.Pop());

    void Set(Matrix4x4 m)
    {
        current = m;
        Matrix4x4.Invert(m, out var inverse);
        normalMatrix = Matrix4x4.Transpose(inverse);
    }

    public int Vertex(Vector3 p, Vector3 n, Color c)
    {
        positions.Add(Vector3.Transform(p, current));
        var tn = Vector3.TransformNormal(n, normalMatrix);
        normals.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
        colors.Add(c);
        return positions.Count - 1;
    }

    /// <summary>A triangle wound to face the way its vertices' normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>
    /// A surface of revolution about y of the profile (radius, height), from bottom to top; a point repeated
    /// makes a crease there. A profile that starts or ends at radius 0 is closed at that end.
    /// <paramref name="faceted"/> shades each of the <paramref name="segments"/> flat, like a cut stone.
    /// </summary>
    public (int start, int count) Lathe(ReadOnlySpan<Vector2> profile, int segments, Color color, bool faceted = false, float phase = 0)
    {
        int start = Count;
        int n = profile.Length;
        var pn = new Vector2[n];
        for (int i = 0; i < n; i++) pn[i] = ProfileNormal(profile, i);
        if (!faceted)
        {
            for (int i = 0; i < n; i++)
            for (int j = 0; j <= segments; j++)
            {
                float a = phase + j * MathF.Tau / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                Vertex(dir * profile[i].X + new Vector3(0, profile[i].Y, 0), dir * pn[i].X + new Vector3(0, pn[i].Y, 0), color);
            }
            int row = segments + 1;
            for (int i = 0; i + 1 < n; i++)
            {
                if (profile[i] == profile[i + 1]) continue;
                for (int j = 0; j < segments; j++)
                {
                    int a = start + i * row + j, b = a + row;
                    Triangle(a, a + 1, b + 1);
                    Triangle(a, b + 1, b);
                }
            }
            return (start, Count - start);
        }
        for (int j = 0; j < segments; j++)
        {
            float a0 = phase + j * MathF.Tau / segments, a1 = phase + (j + 1) * MathF.Tau / segments, am = (a0 + a1) / 2;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var dm = new Vector3(MathF.Cos(am), 0, MathF.Sin(am));
            for (int i = 0; i + 1 < n; i++)
            {
                if (profile[i] == profile[i + 1]) continue;
                var seg = SegmentNormal(profile[i], profile[i + 1]);
                var normal = dm * seg.X + new Vector3(0, seg.Y, 0);
                int v0 = Vertex(d0 * profile[i].X + new Vector3(0, profile[i].Y, 0), normal, color);
                int v1 = Vertex(d1 * profile[i].X + new Vector3(0, profile[i].Y, 0), normal, color);
                int v2 = Vertex(d1 * profile[i + 1].X + new Vector3(0, profile[i + 1].Y, 0), normal, color);
                int v3 = Vertex(d0 * profile[i + 1].X + new Vector3(0, profile[i + 1].Y, 0), normal, color);
                Triangle(v0, v1, v2);
                Triangle(v0, v2, v3);
            }
        }
        return (start, Count - start);
    }

    static Vector2 SegmentNormal(Vector2 a, Vector2 b)
    {
        var t = b - a;
        var n = new Vector2(t.Y, -t.X);
        return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.UnitX;
    }

    static Vector2 ProfileNormal(ReadOnlySpan<Vector2> p, int i)
    {
        int n = p.Length;
        bool creaseBefore = i > 0 && p[i - 1] == p[i];
        bool creaseAfter = i + 1 < n && p[i + 1] == p[i];
        Vector2 sum = Vector2.Zero;
        if (i > 0 && !creaseBefore) sum += SegmentNormal(p[i - 1], p[i]);
        if (i + 1 < n && !creaseAfter) sum += SegmentNormal(p[i], p[i + 1]);
        if (creaseBefore && i + 1 < n) sum = SegmentNormal(p[i], p[i + 1]);
        if (creaseAfter && i > 0) sum = SegmentNormal(p[i - 1], p[i]);
        return sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : Vector2.UnitX;
    }

    /// <summary>An ellipsoid of <paramref name="radii"/> about <paramref name="centre"/>.</summary>
    public (int start, int count) Ellipsoid(Vector3 centre, Vector3 radii, Color color, int slices = 12, int stacks = 8, Quaternion? rotation = null)
    {
        Span<Vector2> arc = stackalloc Vector2[stacks + 1];
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            arc[i] = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
        }
        Push(centre, rotation ?? Quaternion.Identity, radii);
        var range = Lathe(arc, slices, color);
        Pop();
        return range;
    }

    /// <summary>A ring about y: a tube of <paramref name="tube"/> radius round a circle of <paramref name="radius"/>.</summary>
    public (int start, int count) Torus(float radius, float tube, Color color, int segments = 16, int sides = 6)
    {
        Span<Vector2> circle = stackalloc Vector2[sides + 1];
        for (int i = 0; i <= sides; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.Tau / sides;
            circle[i] = new Vector2(radius + tube * MathF.Cos(a), tube * MathF.Sin(a));
        }
        return Lathe(circle, segments, color);
    }

    /// <summary>A limb along +y from 0 to <paramref name="length"/>, tapering from <paramref name="r0"/> to <paramref name="r1"/>, with rounded ends.</summary>
    public (int start, int count) Limb(float length, float r0, float r1, Color color, int segments = 10, float bulge = 0.08f)
    {
        Span<Vector2> p = stackalloc Vector2[11];
        int k = 0;
        for (int i = 0; i <= 3; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 6;
            p[k++] = new Vector2(r0 * MathF.Cos(a), r0 * MathF.Sin(a));
        }
        float mid = (r0 + r1) / 2 * (1 + bulge);
        p[k++] = new Vector2(float.Lerp(r0, mid, 0.6f), length * 0.25f);
        p[k++] = new Vector2(mid, length * 0.45f);
        p[k++] = new Vector2(float.Lerp(mid, r1, 0.5f), length * 0.7f);
        for (int i = 0; i <= 3; i++)
        {
            float a = i * MathF.PI / 6;
            p[k++] = new Vector2(r1 * MathF.Cos(a), length + r1 * MathF.Sin(a));
        }
        return Lathe(p[..k], segments, color);
    }

    /// <summary>Recolours the vertices of a range by a rule of position and normal (as placed).</summary>
    public void Shade((int start, int count) range, Func<Vector3, Vector3, Color, Color> shade)
    {
        for (int i = range.start; i < range.start + range.count; i++) colors[i] = shade(positions[i], normals[i], colors[i]);
    }

    /// <summary>The positions as placed so far (a copy), for blend shapes made by building a part twice.</summary>
    public Vector3[] PositionsCopy() => positions.ToArray();

    public Vector3 PositionAt(int index) => positions[index];

    /// <summary>Scales the positions placed so far but keeps their normals: a squashed solid that shades like the round one.</summary>
    public void SquashPositions(Vector3 scale)
    {
        for (int i = 0; i < positions.Count; i++) positions[i] *= scale;
    }

    /// <summary>Moves already placed vertices (for the shapes of a blend-shape mesh built in one pass).</summary>
    public void MoveVertex(int index, Vector3 position) => positions[index] = position;

    public Mesh ToMesh(string name) => new(name)
    {
        Vertices = positions.ToArray(),
        Normals = normals.ToArray(),
        Colors = colors.ToArray(),
        Triangles = indices.ToArray(),
    };
}
