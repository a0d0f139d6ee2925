using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Presentation;

/// <summary>
/// Dresses the world for the height of its object (the main camera): every frame it finds the colour
/// stations just above and just below, blends their sky, sun and fog by <see cref="blendCurve"/>, hands
/// the three sky colours to the sky backdrop's material, the environment's sky and the ambient light,
/// and thins the fog with height.
/// </summary>
/// <remarks>
/// Runs after all per-frame calls, so it sees the camera where it will be drawn this frame.
/// </remarks>
public sealed class FogControl : Behaviour
{
    /// <summary>Fog density at height 0.</summary>
    public const float GroundFogDensity = 0.03f;
    /// <summary>Fog density from <see cref="ThinFogHeight"/> up (and as deep below 0).</summary>
    public const float ThinFogDensity = 0.013f;
    /// <summary>The height at which the fog has thinned to <see cref="ThinFogDensity"/>.</summary>
    public const float ThinFogHeight = 82f;

    const float AmbientSkyGain = 1.2f;
    const float AmbientGroundGain = 0.5f;

    public static readonly int BottomColorId = ShaderProperty.ToId("_BottomColor");
    public static readonly int MidColorId = ShaderProperty.ToId("_MidColor");
    public static readonly int TopColorId = ShaderProperty.ToId("_TopColor");

    /// <summary>The sky backdrop; its shared material receives the three sky colours.</summary>
    public MeshRenderer? sky;
    /// <summary>
    /// Maps how far the view is from the lower station toward the upper one (0 to 1) to the lower
    /// station's weight. Falls from 1 to 0; the default is a straight line.
    /// </summary>
    public Curve blendCurve = Curve.Linear(0f, 1f, 1f, 0f);
    /// <summary>The stations, in any order.</summary>
    public List<ColorSet> colorSets = new();
    /// <summary>The sky colours of this frame's blend.</summary>
    public Color topColor = Color.White, bottomColor = Color.White, midColor = Color.White;

    bool warnedEmpty;

    public override void Start()
    {
        topColor = Color.White;
        bottomColor = Color.White;
        midColor = Color.White;
    }

    public override void LateUpdate()
    {
        float y = Transform.Position.Y;
        if (!ChooseStations(y, out var lower, out var upper))
        {
            if (!warnedEmpty) Log.Warning($"[FogControl] {GameObject.Name} has no colour stations; the sky stays as it is.");
            warnedEmpty = true;
            return;
        }

        float lowHeight = lower.Height;
        float span = upper.Height - lowHeight;
        float t = span > 0f ? Mathf.Clamp01((y - lowHeight) / span) : 0f;
        float a = blendCurve.Evaluate(t);

        var rs = RenderSettings;
        rs.SunColor = Blend(lower.sun, upper.sun, a);

        topColor = Blend(lower.sky.Evaluate(1f), upper.sky.Evaluate(1f), a);
        midColor = Blend(lower.sky.Evaluate(0.5f), upper.sky.Evaluate(0.5f), a);
        bottomColor = Blend(lower.sky.Evaluate(0f), upper.sky.Evaluate(0f), a);

        if (sky?.SharedMaterial is { } material)
        {
            material.SetColor(BottomColorId, bottomColor);
            material.SetColor(MidColorId, midColor);
            material.SetColor(TopColorId, topColor);
        }

        rs.AmbientSkyColor = topColor * AmbientSkyGain;
        rs.AmbientEquatorColor = midColor;
        rs.AmbientGroundColor = bottomColor * AmbientGroundGain;

        rs.FogColor = Blend(lower.fog, upper.fog, a);
        rs.FogDensity = FogDensityAt(y);

        if (rs.Skybox is { } environmentSky)
        {
            environmentSky.SetColor(BottomColorId, bottomColor);
            environmentSky.SetColor(MidColorId, midColor);
            environmentSky.SetColor(TopColorId, topColor);
        }
    }

    /// <summary>
    /// The fog thins linearly from <see cref="GroundFogDensity"/> at height 0 to
    /// <see cref="ThinFogDensity"/> at <see cref="ThinFogHeight"/> and stays there; below 0 it thins
    /// the same way with depth.
    /// </summary>
    public static float FogDensityAt(float y) =>
        y > ThinFogHeight
            ? ThinFogDensity
            : GroundFogDensity - (GroundFogDensity - ThinFogDensity) * MathF.Min(MathF.Abs(y) / ThinFogHeight, 1f);

    /// <summary>
    /// The upper station is the nearest at or above <paramref name="y"/>, the lower the nearest below;
    /// on a tie the earlier in the list. Past the last station at either end both are the nearest one,
    /// so the view keeps that station's colours.
    /// </summary>
    bool ChooseStations(float y, out ColorSet lower, out ColorSet upper)
    {
        ColorSet? below = null, above = null;
        float belowD = float.NegativeInfinity, aboveD = float.PositiveInfinity;
        for (int i = 0; i < colorSets.Count; i++)
        {
            var station = colorSets[i];
            if (station == null || station.IsDestroyed) continue;
            float d = station.Height - y;
            if (d >= 0f)
            {
                if (d < aboveD)
                {
                    aboveD = d;
                    above = station;
                }
            }
            else if (d > belowD)
            {
                belowD = d;
                below = station;
            }
        }

        lower = below ?? above!;
        upper = above ?? below!;
        return lower != null;
    }

    /// <summary>The lower colour by weight <paramref name="a"/> and the upper by the rest; opaque.</summary>
    static Color Blend(Color low, Color up, float a) => new(
        low.R * a + up.R * (1f - a),
        low.G * a + up.G * (1f - a),
        low.B * a + up.B * (1f - a),
        1f);
}
