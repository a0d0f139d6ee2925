using System.Numerics;

namespace Vantor.Engine.Rendering;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>
/// The lighting environment every camera renders with: fog, hemispheric ambient light and the sun.
/// A camera's behaviours may change it before that camera renders and put it back afterwards; each
/// camera keeps its own copy in the render list.
/// </summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.70f, 0.76f, 0.84f);
    public float FogDensity { get; set; } = 0.01f;
    /// <summary>Linear fog: where it starts and where it is complete, in view distance.</summary>
    public float FogStartDistance { get; set; } = 10f;
    public float FogEndDistance { get; set; } = 300f;

    public Color AmbientSkyColor { get; set; } = new(0.62f, 0.70f, 0.82f);
    public Color AmbientEquatorColor { get; set; } = new(0.52f, 0.52f, 0.50f);
    public Color AmbientGroundColor { get; set; } = new(0.30f, 0.27f, 0.24f);
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>The direction the sunlight travels (from the sun into the scene), in world space.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -0.65f, 0.6f));
    public Color SunColor { get; set; } = new(1.0f, 0.95f, 0.86f);
    public float SunIntensity { get; set; } = 0.9f;

    /// <summary>
    /// The sky a camera that clears to the sky paints behind everything: a gradient through the
    /// material's "_BottomColor", "_MidColor" and "_TopColor" up the view. Without it (or without those
    /// colours) the sky is made from the ambient colours.
    /// </summary>
    public Material? Skybox { get; set; }

    /// <summary>The renderer's quality level, 0 (plainest, cheapest) to 4 (everything).</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = Math.Clamp(value, 0, MaxQualityLevel);
    }
    int qualityLevel = MaxQualityLevel;
    public const int MaxQualityLevel = 4;

    /// <summary>
    /// The object layers (one bit a layer) of the play plane: what the climber can hook, which the
    /// renderer gives a look of its own so it never reads as scenery. None by default.
    /// </summary>
    public int PlayPlaneLayers { get; set; }

    public EnvironmentSnapshot Snapshot() => new()
    {
        Fog = Fog,
        FogMode = FogMode,
        FogColor = FogColor,
        FogDensity = FogDensity,
        FogStartDistance = FogStartDistance,
        FogEndDistance = FogEndDistance,
        AmbientSkyColor = AmbientSkyColor,
        AmbientEquatorColor = AmbientEquatorColor,
        AmbientGroundColor = AmbientGroundColor,
        AmbientIntensity = AmbientIntensity,
        SunDirection = SunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(SunDirection) : -Vector3.UnitY,
        SunColor = SunColor,
        SunIntensity = SunIntensity,
        Skybox = Skybox,
    };
}

/// <summary>The environment as one camera saw it when it rendered.</summary>
public struct EnvironmentSnapshot
{
    public bool Fog;
    public FogMode FogMode;
    public Color FogColor;
    public float FogDensity;
    public float FogStartDistance;
    public float FogEndDistance;
    public Color AmbientSkyColor;
    public Color AmbientEquatorColor;
    public Color AmbientGroundColor;
    public float AmbientIntensity;
    public Vector3 SunDirection;
    public Color SunColor;
    public float SunIntensity;
    public Material? Skybox;
}
