using System.Numerics;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Content;

/// <summary>
/// A level as read from its files under content/levels: the surface materials, the sections of
/// terrain, scenery and loose props, the two level splines, the water, the start and the markers.
/// Everything here has been checked by <see cref="LevelLoader"/>.
/// </summary>
public sealed class Level
{
    public required string Name { get; init; }

    /// <summary>The file the level was read from.</summary>
    public required string Source { get; init; }

    public required IReadOnlyDictionary<GroundCol.SoundMaterial, MaterialLook> Materials { get; init; }
    public required IReadOnlyList<LevelSection> Sections { get; init; }

    /// <summary>Where the climber's body stands at the start of the climb.</summary>
    public required Vector2 Start { get; init; }

    /// <summary>Where the camera looks at the start of the climb.</summary>
    public required Vector2 StartCamera { get; init; }

    public required WaterBody Water { get; init; }

    /// <summary>The climb path's control points: the first at the start, the last at the top of the level.</summary>
    public required IReadOnlyList<Vector2> ClimbPath { get; init; }

    /// <summary>The depth guide's control points: x, y in the play plane and z, the depth the climber is drawn at.</summary>
    public required IReadOnlyList<Vector3> DepthSpline { get; init; }

    /// <summary>Named points of the level file and of every section, in file order.</summary>
    public required IReadOnlyList<LevelMarker> Markers { get; init; }

    /// <summary>Places the climber's gaze wanders to when nothing else holds it: lips, landmarks, the view.</summary>
    public IReadOnlyList<LevelMarker> PointsOfInterest { get; init; } = Array.Empty<LevelMarker>();

    /// <summary>Each section's key line, in section order: where its narration is told.</summary>
    public IReadOnlyList<LevelMarker> KeyLines { get; init; } = Array.Empty<LevelMarker>();

    public IEnumerable<TerrainPiece> Terrain => Sections.SelectMany(s => s.Terrain);
    public IEnumerable<TerrainPiece> Scenery => Sections.SelectMany(s => s.Scenery);
    public IEnumerable<LooseProp> Props => Sections.SelectMany(s => s.Props);
    public IEnumerable<LevelObject> Objects => Sections.SelectMany(s => s.Objects);

    public LevelMarker? FindMarker(string name) => Markers.FirstOrDefault(m => m.Name == name);
}

/// <summary>A stretch of the level, usually a file of its own.</summary>
public sealed class LevelSection
{
    public required string Name { get; init; }
    public required string Source { get; init; }
    public required IReadOnlyList<TerrainPiece> Terrain { get; init; }

    /// <summary>Pieces that are only drawn: backdrops and decoration that nothing touches.</summary>
    public required IReadOnlyList<TerrainPiece> Scenery { get; init; }

    public required IReadOnlyList<LooseProp> Props { get; init; }

    /// <summary>Where the section's narration is told.</summary>
    public required LevelMarker KeyLine { get; init; }

    /// <summary>Named zones, points, trees and moving pieces that behaviours hang on.</summary>
    public IReadOnlyList<LevelObject> Objects { get; init; } = Array.Empty<LevelObject>();
}

/// <summary>
/// A fixed piece of the mountain: an outline in world units, extruded <see cref="Depth"/> deep around
/// <see cref="Z"/>.
/// </summary>
public sealed class TerrainPiece
{
    public required string Name { get; init; }
    public required string Section { get; init; }
    public required Vector2[] Outline { get; init; }
    public required float Depth { get; init; }
    public required float Z { get; init; }
    public required GroundCol.SoundMaterial Material { get; init; }
    public required Color Color { get; init; }

    /// <summary>Colour of the face toward the camera, when it differs from <see cref="Color"/>.</summary>
    public Color? Front { get; init; }

    /// <summary>Colour of the walls, when it differs from a darker <see cref="Color"/>.</summary>
    public Color? Side { get; init; }

    /// <summary>Colour of the band along the top edges, when it differs from the material's.</summary>
    public Color? Rim { get; init; }

    /// <summary>Touching it ends the try: its object carries the tag "Deadly".</summary>
    public bool Deadly { get; init; }
}

/// <summary>A loose dynamic body: an outline around its position, or a disc.</summary>
public sealed class LooseProp
{
    public required string Name { get; init; }
    public required string Section { get; init; }

    /// <summary>The outline around <see cref="Position"/>, or null for a disc of <see cref="Radius"/>.</summary>
    public Vector2[]? Outline { get; init; }
    public float Radius { get; init; }
    public required float Mass { get; init; }
    public required Vector2 Position { get; init; }

    /// <summary>Turn about z, in degrees.</summary>
    public float Angle { get; init; }
    public required float Depth { get; init; }
    public required GroundCol.SoundMaterial Material { get; init; }
    public required Color Color { get; init; }
}

/// <summary>How a surface material looks and handles.</summary>
public sealed class MaterialLook
{
    public required GroundCol.SoundMaterial Material { get; init; }

    /// <summary>Base colour of pieces that don't give their own.</summary>
    public required Color Color { get; init; }

    /// <summary>How far the surface colour wanders from the piece's colour (0 flat, 0.3 blotchy).</summary>
    public required float Variation { get; init; }

    /// <summary>The lighter band along the tops of upward-facing edges.</summary>
    public required Color Rim { get; init; }

    /// <summary>Width of that band in world units.</summary>
    public required float RimWidth { get; init; }

    /// <summary>Tint of debris knocked off the surface (<see cref="GroundCol.groundCol"/>).</summary>
    public required Color Debris { get; init; }

    /// <summary>Strength and blotch size of the shader's fine mottling.</summary>
    public required float Detail { get; init; }
    public required float DetailScale { get; init; }

    /// <summary>How deep the front rim is bevelled.</summary>
    public required float Bevel { get; init; }

    public required float Friction { get; init; }
    public required float Bounciness { get; init; }
}

/// <summary>The sea at the foot of the mountain: a box whose top is the water level.</summary>
public readonly record struct WaterBody(float Top, float Bottom, float Left, float Right, float Z);

/// <summary>A named point of the level.</summary>
public sealed record LevelMarker(string Name, Vector2 Position);
