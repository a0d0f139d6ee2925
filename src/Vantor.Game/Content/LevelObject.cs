using System.Numerics;

namespace Vantor.Content;

/// <summary>
/// A named thing in a section's "objects" list that a behaviour of the game hangs on: a trigger
/// area, a bare point, a portal, a tree, the night sky or a moving crane. The builder puts each into
/// the scene under its name, so the behaviour finds it there.
/// </summary>
public abstract class LevelObject
{
    public required string Name { get; init; }
    public required string Section { get; init; }

    /// <summary>The engine tag of the object, or null to leave it untagged.</summary>
    public string? Tag { get; init; }

    /// <summary>Depth of the object (larger is further away).</summary>
    public float Z { get; init; }

    /// <summary>The kind as the file spells it ("zone", "tree" …).</summary>
    public abstract string Kind { get; }
}

/// <summary>A trigger area: a box, or an outline checked like a terrain piece's.</summary>
public class LevelZone : LevelObject
{
    /// <summary>The box's lower left and upper right corners, or the outline's bounds.</summary>
    public required Vector2 Min { get; init; }
    public required Vector2 Max { get; init; }

    /// <summary>The outline in world units, or null for a box.</summary>
    public Vector2[]? Outline { get; init; }

    /// <summary>Named places that belong to the zone (where something appears, what it is drawn to).</summary>
    public IReadOnlyList<LevelObjectPoint> Points { get; init; } = Array.Empty<LevelObjectPoint>();

    public Vector2 Centre => (Min + Max) / 2;

    public override string Kind => "zone";
}

/// <summary>A zone that sends the climber to its partner, which names it back.</summary>
public sealed class LevelPortal : LevelZone
{
    public required string To { get; init; }

    public override string Kind => "portal";
}

/// <summary>A named child point of a zone.</summary>
public sealed record LevelObjectPoint(string Name, Vector2 Position, string? Tag);

/// <summary>An empty object at a place: an emitter, an attractor, something to look at.</summary>
public sealed class LevelPoint : LevelObject
{
    public required Vector2 Position { get; init; }

    public override string Kind => "point";
}

/// <summary>A drawn tree standing at <see cref="Position"/> (the foot of its trunk).</summary>
public sealed class LevelTree : LevelObject
{
    /// <summary>The tree models the game can draw.</summary>
    public static readonly IReadOnlyList<string> Models = ["Broadleaf_Desktop", "Deadtree"];

    public required Vector2 Position { get; init; }
    public required string Model { get; init; }
    public float Scale { get; init; } = 1f;

    public bool Dead => Model == "Deadtree";

    public override string Kind => "tree";
}

/// <summary>The night sky over a box: hidden until it is called for.</summary>
public sealed class LevelStars : LevelObject
{
    public required Vector2 Min { get; init; }
    public required Vector2 Max { get; init; }

    public override string Kind => "stars";
}

/// <summary>A piece of the mountain that a behaviour moves: a kinematic body the hammer can hook.</summary>
public sealed class LevelCrane : LevelObject
{
    public required TerrainPiece Piece { get; init; }

    public override string Kind => "crane";
}
