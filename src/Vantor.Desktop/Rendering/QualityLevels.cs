namespace Vantor.Desktop.Rendering;

/// <summary>What the renderer draws at one quality level.</summary>
/// <param name="PictureScale">Share of the rendered size the 3D picture is drawn at before it is scaled into the window.</param>
/// <param name="EdgeSmoothing">Jagged edges are smoothed as the picture is scaled into the window.</param>
/// <param name="DetailLayers">Layers of the stony mottling on surfaces that have it: 0 none, up to 3.</param>
/// <param name="SoftLight">The sunlight wraps a little round the faces turned from it; without, plain facing light.</param>
/// <param name="PathShade">The climb path's shade on the rock: 0 none, 1 its pool, 2 the pool with a wide soft edge.</param>
/// <param name="Sheen">A highlight of the sun and a rim of sky light on the edges of lit surfaces.</param>
/// <param name="Reflection">The surroundings' colours on the renderers that take a reflection.</param>
/// <param name="Pits">The stone's pits are darkened, so a rock looks cut rather than printed.</param>
public readonly record struct QualityFeatures(
    float PictureScale,
    bool EdgeSmoothing,
    int DetailLayers,
    bool SoftLight,
    int PathShade,
    bool Sheen,
    bool Reflection,
    bool Pits);

/// <summary>
/// The renderer's quality levels, 0 (the cheapest) to 4 (everything). Each level draws everything the
/// one below draws, and more:
/// <code>
/// level  picture  edges     mottling  sunlight  path shade  sheen  reflection  pits
///   0     75 %    plain     none      facing    none        -      -           -
///   1    100 %    plain     1 layer   wrapped   pool        -      -           -
///   2    100 %    smoothed  2 layers  wrapped   pool        -      -           -      (the standard look)
///   3    100 %    smoothed  2 layers  wrapped   pool        yes    yes         -
///   4    100 %    smoothed  3 layers  wrapped   soft edge   yes    yes         yes
/// </code>
/// The picture share multiplies the player's render scale. Level 0 is the battery saver's and costs about
/// half of level 4 under a software renderer; the sixty-frames mode draws level 2, the beautiful one 4.
/// </summary>
public static class QualityLevels
{
    public const int Lowest = 0, Standard = 2, Highest = 4;

    static readonly QualityFeatures[] Table =
    [
        new(0.75f, EdgeSmoothing: false, DetailLayers: 0, SoftLight: false, PathShade: 0, Sheen: false, Reflection: false, Pits: false),
        new(1f, EdgeSmoothing: false, DetailLayers: 1, SoftLight: true, PathShade: 1, Sheen: false, Reflection: false, Pits: false),
        new(1f, EdgeSmoothing: true, DetailLayers: 2, SoftLight: true, PathShade: 1, Sheen: false, Reflection: false, Pits: false),
        new(1f, EdgeSmoothing: true, DetailLayers: 2, SoftLight: true, PathShade: 1, Sheen: true, Reflection: true, Pits: false),
        new(1f, EdgeSmoothing: true, DetailLayers: 3, SoftLight: true, PathShade: 2, Sheen: true, Reflection: true, Pits: true),
    ];

    /// <summary>The features of a level; one outside 0 to 4 is taken as the nearest that is.</summary>
    public static QualityFeatures For(int level) => Table[Math.Clamp(level, Lowest, Highest)];
}
