using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Vantor.Engine.Physics;

/// <summary>A rectangle centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            if (!(value.X >= 0) || !(value.Y >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "a box's size cannot be negative");
            size = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, float shapeDensity, List<Shape> shapes)
    {
        var h = size * 0.5f;
        if (h.X * frame.Scale.X == 0 || h.Y * frame.Scale.Y == 0) return;
        var o = Offset;
        var v = new Vertices(4)
        {
            frame.Apply(o + new Vector2(-h.X, -h.Y)),
            frame.Apply(o + new Vector2(h.X, -h.Y)),
            frame.Apply(o + new Vector2(h.X, h.Y)),
            frame.Apply(o + new Vector2(-h.X, h.Y)),
        };
        if (frame.Mirrored) v.Reverse();
        shapes.Add(new PolygonShape(v, shapeDensity));
    }
}

/// <summary>A disc centred on the offset. Non-uniform scale uses the larger factor.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "a circle's radius cannot be negative");
            radius = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, float shapeDensity, List<Shape> shapes)
    {
        float r = radius * frame.RadiusScale;
        if (r <= 0) return;
        shapes.Add(new CircleShape(r, shapeDensity) { Position = frame.Apply(Offset) });
    }
}

/// <summary>
/// A polygon outline in the collider's local space, concave or convex. The outline is checked
/// when it is set (a self-crossing or flat outline throws) and split into convex parts.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    PolygonPath path = PolygonPath.Empty;

    /// <summary>A copy of the outline; setting it is <see cref="SetPath"/>.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])path.Points.Clone();
        set => SetPath(value);
    }

    public int PointCount => path.Points.Length;

    /// <summary>How many convex pieces the outline was split into.</summary>
    public int PartCount => path.Parts.Length;

    /// <summary>Sets the outline. Throws <see cref="ArgumentException"/> when it crosses itself or has no area.</summary>
    public void SetPath(ReadOnlySpan<Vector2> points)
    {
        path = PolygonPath.Create(points);
        Rebuild();
    }

    public void SetPath(Vector2[] points) => SetPath((ReadOnlySpan<Vector2>)points);

    internal override void CreateShapes(in ShapeFrame frame, float shapeDensity, List<Shape> shapes)
    {
        var o = Offset;
        foreach (var part in path.Parts)
        {
            var v = new Vertices(part.Length);
            foreach (var p in part) v.Add(frame.Apply(p + o));
            if (frame.Mirrored) v.Reverse();
            if (MathF.Abs(v.GetSignedArea()) < 1e-7f) continue;
            shapes.Add(new PolygonShape(v, shapeDensity));
        }
    }
}

/// <summary>An open chain of line segments through the points (no area, no mass).</summary>
public sealed class EdgeCollider2D : Collider2D
{
    Vector2[] points = { new(-0.5f, 0), new(0.5f, 0) };

    /// <summary>A copy of the chain's points; at least two, in the collider's local space.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var clean = new List<Vector2>(value.Length);
            foreach (var p in value)
            {
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("an edge point is not a finite number", nameof(value));
                if (clean.Count == 0 || Vector2.DistanceSquared(clean[^1], p) > 1e-12f) clean.Add(p);
            }
            if (clean.Count < 2) throw new ArgumentException($"an edge needs at least 2 distinct points; got {clean.Count}", nameof(value));
            points = clean.ToArray();
            Rebuild();
        }
    }

    public int PointCount => points.Length;

    internal override void CreateShapes(in ShapeFrame frame, float shapeDensity, List<Shape> shapes)
    {
        var o = Offset;
        if (points.Length == 2)
        {
            shapes.Add(new EdgeShape(frame.Apply(points[0] + o), frame.Apply(points[1] + o)));
            return;
        }
        var v = new Vertices(points.Length);
        foreach (var p in points) v.Add(frame.Apply(p + o));
        shapes.Add(new ChainShape(v, false));
    }
}
