using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>Meshes made in code: extruded outlines for the terrain, low-poly solids for the climber.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// A slab of <paramref name="depth"/> around z = 0 with the outline as its face: the front face at
    /// z = −depth/2 faces the camera (−z), the back face at +depth/2 faces away, and each outline edge
    /// becomes a flat side wall with its own outward normal. Concave outlines are fine; either winding.
    /// A <paramref name="bevel"/> cuts the front rim at 45° that deep, so a camera looking straight at the
    /// face still sees light and shade along the edges. Where the outline turns by less than
    /// <paramref name="smoothAngle"/> degrees the walls share vertices and shade smoothly round the corner.
    /// Texture coordinates are the outline's x, y on the faces and (distance along the outline, z) on the walls.
    /// </summary>
    public static Mesh ExtrudePolygon(Vector2[] outline, float depth, Color front, Color side, Color? back = null, bool backFace = true, float bevel = 0f, float smoothAngle = 30f, string name = "Extrusion")
    {
        var points = CleanOutline(outline);
        if (points.Length < 3) throw new ArgumentException("an outline needs at least three distinct points", nameof(outline));
        bevel = Math.Clamp(bevel, 0f, depth * 0.5f);
        var b = new Builder(name);
        float zf = -depth / 2, zb = depth / 2, zw = zf + bevel;
        var face = bevel > 0 ? Inset(points, bevel) : points;

        var tris = new List<int>(points.Length * 3);
        Triangulator.Triangulate(face, tris);

        // Front: the triangulation is counter-clockwise in x, y, which a viewer at −z sees as such; reverse it.
        int baseFront = b.Count;
        foreach (var p in face) b.Vertex(new Vector3(p, zf), -Vector3.UnitZ, front, p);
        for (int t = 0; t < tris.Count; t += 3) b.Triangle(baseFront + tris[t], baseFront + tris[t + 2], baseFront + tris[t + 1]);

        if (backFace)
        {
            // The back face keeps the full outline, so triangulate it separately when the front is inset.
            if (bevel > 0)
            {
                tris.Clear();
                Triangulator.Triangulate(points, tris);
            }
            var backColor = back ?? side;
            int baseBack = b.Count;
            foreach (var p in points) b.Vertex(new Vector3(p, zb), Vector3.UnitZ, backColor, p);
            for (int t = 0; t < tris.Count; t += 3) b.Triangle(baseBack + tris[t], baseBack + tris[t + 1], baseBack + tris[t + 2]);
        }

        // Walls: the cleaned outline is counter-clockwise, so the outward normal of edge a→b is its
        // right-hand side. Corners gentler than the smoothing angle share their vertices.
        int count = points.Length;
        var normals = new Vector3[count];
        var bevelNormals = new Vector3[count];
        var run = new float[count + 1];
        for (int i = 0; i < count; i++)
        {
            var d = points[(i + 1) % count] - points[i];
            float len = d.Length();
            normals[i] = new Vector3(d.Y / len, -d.X / len, 0);
            bevelNormals[i] = Vector3.Normalize(normals[i] - Vector3.UnitZ);
            run[i + 1] = run[i] + len;
        }
        var sharp = new bool[count];
        float smoothCos = MathF.Cos(Math.Clamp(smoothAngle, 0f, 180f) * MathF.PI / 180f);
        for (int i = 0; i < count; i++)
            sharp[i] = i == 0 || Vector3.Dot(normals[(i + count - 1) % count], normals[i]) < smoothCos;

        Ring(b, points, zw, points, zb, normals, sharp, run, side, faceUv: false);
        if (bevel > 0) Ring(b, face, zf, points, zw, bevelNormals, sharp, run, front, faceUv: true);
        return b.ToMesh();
    }

    /// <summary>
    /// A band of quads joining outline <paramref name="a"/> at depth <paramref name="za"/> to outline
    /// <paramref name="c"/> at <paramref name="zc"/>, one quad an edge, with the edge's normal; at corners
    /// not marked sharp the two quads share vertices with the average normal.
    /// </summary>
    static void Ring(Builder b, Vector2[] a, float za, Vector2[] c, float zc, Vector3[] edgeNormals, bool[] sharp, float[] run, Color color, bool faceUv)
    {
        int n = a.Length;
        var start = new int[n];
        var end = new int[n];
        for (int i = 0; i < n; i++)
        {
            int prev = (i + n - 1) % n;
            if (sharp[i])
            {
                start[i] = Pair(edgeNormals[i], run[i]);
                end[prev] = Pair(edgeNormals[prev], run[prev + 1]);
            }
            else start[i] = end[prev] = Pair(Vector3.Normalize(edgeNormals[prev] + edgeNormals[i]), run[i]);

            int Pair(Vector3 normal, float u)
            {
                int first = b.Count;
                b.Vertex(new Vector3(a[i], za), normal, color, faceUv ? a[i] : new Vector2(u, za));
                b.Vertex(new Vector3(c[i], zc), normal, color, faceUv ? c[i] : new Vector2(u, zc));
                return first;
            }
        }
        for (int i = 0; i < n; i++)
        {
            int s = start[i], e = end[i];
            b.OrientedTriangle(s, e, e + 1);
            b.OrientedTriangle(s, e + 1, s + 1);
        }
    }

    /// <summary>
    /// The counter-clockwise outline moved inwards by <paramref name="distance"/>: each corner along the
    /// bisector of its edges, held to three times the distance at sharp corners.
    /// </summary>
    static Vector2[] Inset(Vector2[] points, float distance)
    {
        int n = points.Length;
        var inset = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = points[(i + n - 1) % n], p = points[i], next = points[(i + 1) % n];
            var n1 = Outward(p - prev);
            var n2 = Outward(next - p);
            var bisector = n1 + n2;
            float len = bisector.Length();
            var dir = len > 1e-6f ? bisector / len : n1;
            float cos = Vector2.Dot(dir, n1);
            float reach = cos > 1f / 3f ? distance / cos : distance * 3f;
            inset[i] = p - dir * reach;
        }
        return inset;

        static Vector2 Outward(Vector2 d)
        {
            float len = d.Length();
            return len > 1e-9f ? new Vector2(d.Y / len, -d.X / len) : Vector2.Zero;
        }
    }

    /// <summary>The outline without repeated points (and without a closing copy of the first), counter-clockwise.</summary>
    static Vector2[] CleanOutline(Vector2[] outline)
    {
        var list = new List<Vector2>(outline.Length);
        foreach (var p in outline)
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-12f) list.Add(p);
        while (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= 1e-12f) list.RemoveAt(list.Count - 1);
        var points = list.ToArray();
        if (Triangulator.SignedArea2(points) < 0) Array.Reverse(points);
        return points;
    }

    /// <summary>A box centred on the origin with flat faces.</summary>
    public static Mesh Box(Vector3 size, Color color, string name = "Box")
    {
        var b = new Builder(name);
        var h = size / 2;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            var n = axes[f / 2] * (f % 2 == 0 ? 1 : -1);
            var u = axes[(f / 2 + 1) % 3];
            var v = axes[(f / 2 + 2) % 3];
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, color);
        }
        return b.ToMesh();
    }

    /// <summary>A flat rectangle in the x, y plane, centred, facing the camera (−z).</summary>
    public static Mesh Quad(float width, float height, Color color, string name = "Quad")
    {
        var b = new Builder(name);
        float x = width / 2, y = height / 2;
        b.Quad(new Vector3(-x, -y, 0), new Vector3(x, -y, 0), new Vector3(x, y, 0), new Vector3(-x, y, 0), -Vector3.UnitZ, color,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        return b.ToMesh();
    }

    /// <summary>An upright cylinder (axis y) centred on the origin: smooth sides, flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments, Color color, string name = "Cylinder") =>
        Frustum(radius, radius, height, segments, color, name);

    /// <summary>An upright cone: the base of <paramref name="radius"/> at y = −height/2, the tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments, Color color, string name = "Cone") =>
        Frustum(radius, 0, height, segments, color, name);

    /// <summary>A cut cone (a cylinder with different end radii) along y, centred on the origin.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments, Color color, string name = "Frustum")
    {
        segments = Math.Max(3, segments);
        var b = new Builder(name);
        float y0 = -height / 2, y1 = height / 2;
        // The side normal leans by the slope of the wall.
        float slope = (bottomRadius - topRadius) / height;
        int side = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            float u = (float)i / segments;
            b.Vertex(dir * bottomRadius + new Vector3(0, y0, 0), n, color, new Vector2(u, 1));
            b.Vertex(dir * topRadius + new Vector3(0, y1, 0), n, color, new Vector2(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int k = side + i * 2;
            b.OrientedTriangle(k, k + 2, k + 3);
            if (topRadius > 0) b.OrientedTriangle(k, k + 3, k + 1);
        }
        Cap(b, bottomRadius, y0, -Vector3.UnitY, segments, color);
        if (topRadius > 0) Cap(b, topRadius, y1, Vector3.UnitY, segments, color);
        return b.ToMesh();
    }

    static void Cap(Builder b, float radius, float y, Vector3 normal, int segments, Color color)
    {
        int centre = b.Count;
        b.Vertex(new Vector3(0, y, 0), normal, color, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), normal, color, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        for (int i = 0; i < segments; i++) b.OrientedTriangle(centre, centre + 1 + i, centre + 2 + i);
    }

    /// <summary>A UV sphere: <paramref name="slices"/> around the y axis, <paramref name="stacks"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int slices, int stacks, Color color, string name = "Sphere")
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks);
        var b = new Builder(name);
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks;           // 0 at the top
            for (int i = 0; i <= slices; i++)
            {
                float theta = MathF.Tau * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, color, new Vector2((float)i / slices, (float)s / stacks));
            }
        }
        int row = slices + 1;
        for (int s = 0; s < stacks; s++)
        for (int i = 0; i < slices; i++)
        {
            int a = s * row + i, c = a + row;
            if (s > 0) b.OrientedTriangle(a, a + 1, c + 1);
            if (s < stacks - 1) b.OrientedTriangle(a, c + 1, c);
        }
        return b.ToMesh();
    }

    /// <summary>Gathers vertices and triangles, then makes the mesh.</summary>
    sealed class Builder(string name)
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Color> colors = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> indices = new();

        public int Count => positions.Count;

        public void Vertex(Vector3 p, Vector3 n, Color c, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            colors.Add(c);
            uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>A triangle wound to face the way its vertices' normals point.</summary>
        public void OrientedTriangle(int a, int b, int c)
        {
            var face = Mesh.FaceNormal(positions[a], positions[b], positions[c]);
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
            Triangle(a, b, c);
        }

        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Color color) =>
            Quad(p0, p1, p2, p3, n, color, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));

        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Color color, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
        {
            int s = Count;
            Vertex(p0, n, color, t0);
            Vertex(p1, n, color, t1);
            Vertex(p2, n, color, t2);
            Vertex(p3, n, color, t3);
            OrientedTriangle(s, s + 1, s + 2);
            OrientedTriangle(s, s + 2, s + 3);
        }

        public Mesh ToMesh() => new(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Uv = uvs.ToArray(),
            Triangles = indices.ToArray(),
        };
    }
}
