using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>
/// Files the merged static parts under the square cells (in x and y) their bounds reach, so a camera
/// looks only at the parts in the cells its view crosses, however large the level is. Rebuilt when the
/// parts change; a query allocates nothing.
/// </summary>
internal sealed class StaticGrid(float cellSize)
{
    /// <summary>The cells a view reaches, or <see cref="All"/> when they are too many to be worth walking.</summary>
    public readonly record struct CellRange(bool All, int MinX, int MinY, int MaxX, int MaxY)
    {
        public static readonly CellRange None = new(false, 0, 0, -1, -1);
    }

    readonly Dictionary<(int X, int Y), List<int>> cells = new();
    readonly Stack<List<int>> spare = new();
    int itemCount;
    float minZ, maxZ;
    int minX, minY, maxX, maxY;

    public int CellCount => cells.Count;

    public void Build(ReadOnlySpan<RenderItem> items)
    {
        foreach (var list in cells.Values)
        {
            list.Clear();
            spare.Push(list);
        }
        cells.Clear();
        itemCount = items.Length;
        minZ = float.PositiveInfinity;
        maxZ = float.NegativeInfinity;
        minX = minY = int.MaxValue;
        maxX = maxY = int.MinValue;
        for (int i = 0; i < items.Length; i++)
        {
            var b = items[i].Bounds;
            minZ = MathF.Min(minZ, b.Min.Z);
            maxZ = MathF.Max(maxZ, b.Max.Z);
            int x0 = Cell(b.Min.X), x1 = Cell(b.Max.X), y0 = Cell(b.Min.Y), y1 = Cell(b.Max.Y);
            minX = Math.Min(minX, x0);
            minY = Math.Min(minY, y0);
            maxX = Math.Max(maxX, x1);
            maxY = Math.Max(maxY, y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    if (!cells.TryGetValue((x, y), out var list))
                    {
                        list = spare.Count > 0 ? spare.Pop() : new List<int>();
                        cells[(x, y)] = list;
                    }
                    list.Add(i);
                }
        }
    }

    public bool TryGet(int x, int y, out List<int> items) => cells.TryGetValue((x, y), out items!);

    int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / cellSize), -1_000_000f, 1_000_000f);

    /// <summary>
    /// The cells under the part of the view (given by its view-projection, depth −1..1) between the
    /// nearest and farthest static part: the frustum's twelve edges are clipped to that slab of depth
    /// and the box around what is left is taken.
    /// </summary>
    public CellRange Query(in Matrix4x4 viewProjection)
    {
        if (itemCount == 0) return CellRange.None;
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return new CellRange(true, 0, 0, 0, 0);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var ndc = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
            var w = Vector4.Transform(ndc, inverse);
            if (MathF.Abs(w.W) < 1e-12f) return new CellRange(true, 0, 0, 0, 0);
            corners[i] = new Vector3(w.X, w.Y, w.Z) / w.W;
        }
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        // Edges join corners that differ in one bit of their index.
        for (int a = 0; a < 8; a++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int b = a | bit;
                if (b == a) continue;
                if (!ClipToSlab(corners[a], corners[b], out var p, out var q)) continue;
                x0 = MathF.Min(x0, MathF.Min(p.X, q.X));
                y0 = MathF.Min(y0, MathF.Min(p.Y, q.Y));
                x1 = MathF.Max(x1, MathF.Max(p.X, q.X));
                y1 = MathF.Max(y1, MathF.Max(p.Y, q.Y));
            }
        if (!(x0 <= x1 && y0 <= y1)) return CellRange.None;
        int cx0 = Math.Max(Cell(x0), minX), cy0 = Math.Max(Cell(y0), minY);
        int cx1 = Math.Min(Cell(x1), maxX), cy1 = Math.Min(Cell(y1), maxY);
        if (cx0 > cx1 || cy0 > cy1) return CellRange.None;
        // Walking more cells than there are parts is slower than looking at every part.
        if ((long)(cx1 - cx0 + 1) * (cy1 - cy0 + 1) > itemCount) return new CellRange(true, 0, 0, 0, 0);
        return new CellRange(false, cx0, cy0, cx1, cy1);
    }

    bool ClipToSlab(Vector3 a, Vector3 b, out Vector3 p, out Vector3 q)
    {
        p = a;
        q = b;
        float d = b.Z - a.Z;
        if (MathF.Abs(d) < 1e-12f) return a.Z >= minZ && a.Z <= maxZ;
        float t0 = (minZ - a.Z) / d, t1 = (maxZ - a.Z) / d;
        if (t0 > t1) (t0, t1) = (t1, t0);
        t0 = MathF.Max(t0, 0f);
        t1 = MathF.Min(t1, 1f);
        if (t0 > t1) return false;
        p = a + (b - a) * t0;
        q = a + (b - a) * t1;
        return true;
    }
}
