using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Content;

/// <summary>
/// The mesh of a terrain piece or prop: the outline extruded with a bevelled front rim, its face cut
/// into small triangles so the colour can wander over it, and vertex colours from a noise seeded by
/// the piece's name. Upward-facing edges get a lighter band (the walkable tops read at a glance),
/// downward-facing ones a darker one.
/// </summary>
public static class TerrainMesh
{
    /// <summary>The face is cut until its triangles' edges are at most this long (world units), or the band's width…</summary>
    public const float CellSize = 0.7f;

    /// <summary>A narrow band is cut no finer than this: each triangle costs the software renderer dearly.</summary>
    public const float MinCellSize = 0.35f;

    /// <summary>…or until it has about this many triangles.</summary>
    public const int MaxFaceTriangles = 40000;

    /// <summary>
    /// The face cell size of a piece at depth <paramref name="z"/>: pieces well behind the play plane
    /// are seen smaller and hazed by the fog, so their colour can wander on a coarser grid. A big
    /// backdrop cut at the play plane's size would cost tens of thousands of triangles.
    /// </summary>
    public static float CellSizeAt(float z) => z <= 2f ? CellSize : CellSize * (1f + (z - 2f) * 0.75f);

    /// <summary>The most triangles the face of a piece behind the play plane is cut into.</summary>
    public const int MaxBackdropFaceTriangles = 6000;

    /// <param name="rim">The top band's colour when the piece has its own; the material's otherwise.</param>
    /// <param name="cellSize">How finely the face is cut (see <see cref="CellSizeAt"/>); the band's width caps it near the play plane.</param>
    public static Mesh Build(string name, Vector2[] outline, float depth, Color face, Color side, MaterialLook look, Color? rim = null, float cellSize = CellSize)
    {
        int seed = Seed(name);
        float bevel = MathF.Min(look.Bevel, 0.25f * Thickness(outline));
        var extruded = MeshBuilder.ExtrudePolygon(outline, depth, face, side, backFace: false, bevel: bevel, name: name);
        var b = new Parts(extruded);
        // Cells no wider than the band, so the band fades evenly instead of in a saw-tooth.
        float cell = cellSize > CellSize ? cellSize : MathF.Max(MathF.Min(cellSize, look.RimWidth), MinCellSize);
        b.SubdivideFace(-depth / 2, cell, FaceTriangleBudget(outline, cell, cellSize > CellSize ? MaxBackdropFaceTriangles : MaxFaceTriangles));
        var rimColor = rim ?? look.Rim;

        var edges = Edges(outline);
        for (int i = 0; i < b.Positions.Count; i++)
        {
            var p = new Vector2(b.Positions[i].X, b.Positions[i].Y);
            var n = b.Normals[i];
            float k = Noise(p, seed);
            Color c;
            if (n.Z < -0.999f)
            {
                var (up, down) = Bands(edges, p, look.RimWidth);
                c = Vary(face, k, look.Variation, p, seed);
                c = Color.Lerp(c, Vary(rimColor, k, look.Variation * 0.5f, p, seed), up);
                c *= 1f - 0.22f * down;
            }
            else if (n.Z < -0.01f)
            {
                // The bevel: the top of the rim takes the band's colour, the rest the face's, a shade darker.
                float up = SmoothStep(0.25f, 0.6f, Upness(n));
                c = Color.Lerp(Vary(face, k, look.Variation, p, seed) * 0.9f, Vary(rimColor, k, look.Variation * 0.5f, p, seed), up);
            }
            else c = Vary(side, k, look.Variation, p, seed);
            b.Colors[i] = c with { A = 1f };
        }
        return b.ToMesh(name);
    }

    /// <summary>A regular polygon standing in for a disc.</summary>
    public static Vector2[] Disc(float radius, int sides = 18)
    {
        var p = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    /// <summary>A stable number from a name (string hashes change from run to run).</summary>
    public static int Seed(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>Smooth noise in [−1, 1]: broad blotches with finer ones on top.</summary>
    public static float Noise(Vector2 p, int seed) =>
        (0.65f * Value(p / 2.7f, seed) + 0.35f * Value(p / 0.9f + new Vector2(17.3f, 5.1f), seed + 1)) * 2f - 1f;

    static Color Vary(Color c, float k, float variation, Vector2 p, int seed)
    {
        float warm = Value(p / 5.3f, seed + 2) * 2f - 1f;
        float l = 1f + variation * k;
        return new Color(c.R * l * (1 + 0.25f * variation * warm), c.G * l, c.B * l * (1 - 0.25f * variation * warm), c.A);
    }

    static float Value(Vector2 p, int seed)
    {
        float fx = MathF.Floor(p.X), fy = MathF.Floor(p.Y);
        int x = (int)fx, y = (int)fy;
        float u = p.X - fx, v = p.Y - fy;
        u = u * u * (3 - 2 * u);
        v = v * v * (3 - 2 * v);
        float a = Hash(x, y, seed), b = Hash(x + 1, y, seed), c = Hash(x, y + 1, seed), d = Hash(x + 1, y + 1, seed);
        return Mathf.Lerp(Mathf.Lerp(a, b, u), Mathf.Lerp(c, d, u), v);
    }

    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / (float)0xffffff;
    }

    readonly record struct Edge(Vector2 A, Vector2 B, float Up, float Down);

    /// <summary>The outline's edges, counter-clockwise, each with how much it faces up and down.</summary>
    static Edge[] Edges(Vector2[] outline)
    {
        var p = (Vector2[])outline.Clone();
        if (OutlineCheck.SignedArea(p) < 0) Array.Reverse(p);
        var edges = new Edge[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var c = p[(i + 1) % p.Length];
            var d = c - a;
            float len = d.Length();
            float ny = len > 0 ? -d.X / len : 0;   // outward normal (d.y, −d.x)/len
            edges[i] = new Edge(a, c, SmoothStep(0.3f, 0.75f, ny), SmoothStep(0.3f, 0.75f, -ny));
        }
        return edges;
    }

    /// <summary>How strongly a face point belongs to the top band and to the underside band.</summary>
    static (float Up, float Down) Bands(Edge[] edges, Vector2 p, float width)
    {
        float up = 0, down = 0;
        foreach (var e in edges)
        {
            if (e.Up == 0 && e.Down == 0) continue;
            float d = DistanceToSegment(p, e.A, e.B);
            up = MathF.Max(up, e.Up * (1 - SmoothStep(0, width, d)));
            down = MathF.Max(down, e.Down * (1 - SmoothStep(0, width * 0.8f, d)));
        }
        return (up, down);
    }

    static float Upness(Vector3 n)
    {
        var xy = new Vector2(n.X, n.Y);
        float len = xy.Length();
        return len > 1e-5f ? xy.Y / len : 0;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>About how thick the shape is: twice its area over its perimeter (a thin bar gives its width).</summary>
    /// <summary>
    /// About twice the cells the face's area holds, and never more than <paramref name="cap"/>: a thin
    /// bar (a cable, a leg) would otherwise be cut along its whole length into cells of its width.
    /// </summary>
    static int FaceTriangleBudget(Vector2[] outline, float cell, int cap)
    {
        float cells = MathF.Abs(OutlineCheck.SignedArea(outline)) / (cell * cell);
        return (int)MathF.Min(cap, 2 * outline.Length + 4 * cells);
    }

    static float Thickness(Vector2[] outline)
    {
        float perimeter = 0;
        for (int i = 0; i < outline.Length; i++) perimeter += Vector2.Distance(outline[i], outline[(i + 1) % outline.Length]);
        return perimeter > 0 ? 2 * MathF.Abs(OutlineCheck.SignedArea(outline)) / perimeter : 0;
    }

    /// <summary>The extruded mesh's arrays, open for cutting up the front face.</summary>
    sealed class Parts
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Color> Colors = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Triangles = new();
        readonly List<(int A, int B, int C)> face = new();
        readonly List<Vector2> facePoints = new();

        public Parts(Mesh m)
        {
            // Front-face vertices (facing −z) are set aside with their triangles; the rest is kept as it is.
            var map = new int[m.VertexCount];
            for (int i = 0; i < m.VertexCount; i++)
            {
                if (m.Normals[i].Z < -0.999f)
                {
                    map[i] = -1 - facePoints.Count;
                    facePoints.Add(new Vector2(m.Vertices[i].X, m.Vertices[i].Y));
                    continue;
                }
                map[i] = Positions.Count;
                Positions.Add(m.Vertices[i]);
                Normals.Add(m.Normals[i]);
                Colors.Add(m.Colors.Length > i ? m.Colors[i] : Color.White);
                Uvs.Add(m.Uv.Length > i ? m.Uv[i] : Vector2.Zero);
            }
            var t = m.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                int a = map[t[i]], b = map[t[i + 1]], c = map[t[i + 2]];
                if (a < 0 && b < 0 && c < 0) face.Add((-1 - a, -1 - b, -1 - c));
                else if (a >= 0 && b >= 0 && c >= 0) { Triangles.Add(a); Triangles.Add(b); Triangles.Add(c); }
            }
        }

        /// <summary>
        /// Cuts the face triangles until no edge is longer than <paramref name="cellSize"/> (or the face
        /// has <paramref name="maxTriangles"/>), then adds the face at <paramref name="z"/>. Each pass
        /// halves every long edge and splits each triangle by how many of its edges were halved, so
        /// neighbours always agree on the points along the edge they share.
        /// </summary>
        public void SubdivideFace(float z, float cellSize, int maxTriangles)
        {
            var tris = face;
            while (true)
            {
                // The longest edges go first, so a face that hits the limit is still evenly cut.
                float longest = 0;
                foreach (var (a, b, c) in tris)
                    longest = MathF.Max(longest, MathF.Max(Length2(a, b), MathF.Max(Length2(b, c), Length2(c, a))));
                float limit = MathF.Max(cellSize * cellSize, longest * 0.5f);
                var midpoints = new Dictionary<(int, int), int>();
                int pointsBefore = facePoints.Count;
                foreach (var (a, b, c) in tris)
                {
                    Mark(a, b);
                    Mark(b, c);
                    Mark(c, a);
                }
                // Each halved edge adds a triangle on either side of it.
                if (midpoints.Count == 0 || tris.Count + 2 * midpoints.Count > maxTriangles)
                {
                    facePoints.RemoveRange(pointsBefore, facePoints.Count - pointsBefore);
                    break;
                }
                var next = new List<(int, int, int)>(tris.Count * 3);
                foreach (var (a, b, c) in tris) Split(a, b, c, midpoints, next);
                tris = next;

                void Mark(int a, int b)
                {
                    var key = a < b ? (a, b) : (b, a);
                    if (midpoints.ContainsKey(key) || Length2(a, b) <= limit) return;
                    midpoints[key] = facePoints.Count;
                    facePoints.Add((facePoints[a] + facePoints[b]) * 0.5f);
                }
            }
            int first = Positions.Count;
            foreach (var p in facePoints)
            {
                Positions.Add(new Vector3(p, z));
                Normals.Add(-Vector3.UnitZ);
                Colors.Add(Color.White);
                Uvs.Add(p);
            }
            foreach (var (a, b, c) in tris)
            {
                Triangles.Add(first + a);
                Triangles.Add(first + b);
                Triangles.Add(first + c);
            }
        }

        float Length2(int a, int b) => Vector2.DistanceSquared(facePoints[a], facePoints[b]);

        /// <summary>Splits triangle a, b, c (keeping its winding) at the midpoints found for its edges.</summary>
        void Split(int a, int b, int c, Dictionary<(int, int), int> midpoints, List<(int, int, int)> output)
        {
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            int halved = (ab >= 0 ? 1 : 0) + (bc >= 0 ? 1 : 0) + (ca >= 0 ? 1 : 0);
            if (halved == 0) output.Add((a, b, c));
            else if (halved == 3)
            {
                output.Add((a, ab, ca));
                output.Add((ab, b, bc));
                output.Add((ca, bc, c));
                output.Add((ab, bc, ca));
            }
            else
            {
                // Turn the corners round until the first edge is one that was halved.
                while (Mid(a, b) < 0) (a, b, c) = (b, c, a);
                ab = Mid(a, b);
                bc = Mid(b, c);
                if (halved == 1)
                {
                    output.Add((a, ab, c));
                    output.Add((ab, b, c));
                }
                else if (bc >= 0)
                {
                    // a-b and b-c halved: a corner triangle at b and the quad a, ab, bc, c cut along its shorter diagonal.
                    output.Add((ab, b, bc));
                    if (Vector2.DistanceSquared(facePoints[a], facePoints[bc]) <= Vector2.DistanceSquared(facePoints[ab], facePoints[c]))
                    {
                        output.Add((a, ab, bc));
                        output.Add((a, bc, c));
                    }
                    else
                    {
                        output.Add((a, ab, c));
                        output.Add((ab, bc, c));
                    }
                }
                else
                {
                    // a-b and c-a halved: a corner triangle at a and the quad ab, b, c, ca.
                    ca = Mid(c, a);
                    output.Add((a, ab, ca));
                    if (Vector2.DistanceSquared(facePoints[ab], facePoints[c]) <= Vector2.DistanceSquared(facePoints[b], facePoints[ca]))
                    {
                        output.Add((ab, b, c));
                        output.Add((ab, c, ca));
                    }
                    else
                    {
                        output.Add((ab, b, ca));
                        output.Add((b, c, ca));
                    }
                }
            }

            int Mid(int p, int q) => midpoints.TryGetValue(p < q ? (p, q) : (q, p), out int m) ? m : -1;
        }

        public Mesh ToMesh(string name) => new(name)
        {
            Vertices = Positions.ToArray(),
            Normals = Normals.ToArray(),
            Colors = Colors.ToArray(),
            Uv = Uvs.ToArray(),
            Triangles = Triangles.ToArray(),
        };
    }
}
