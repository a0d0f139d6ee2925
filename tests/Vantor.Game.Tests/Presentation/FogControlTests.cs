using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Color = Vantor.Engine.Color;

namespace Vantor.Game.Tests.Presentation;

public sealed class FogControlTests : IDisposable
{
    const float Tolerance = 1e-5f;

    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend() });
    readonly GameObject view;
    readonly FogControl fog;
    readonly Material skyMaterial = new("unlit");

    public FogControlTests()
    {
        view = new GameObject(engine, "View");
        fog = view.AddComponent<FogControl>();
        var sky = new GameObject(engine, "Sky").AddComponent<MeshRenderer>();
        sky.SharedMaterial = skyMaterial;
        fog.sky = sky;
        // Out of height order on purpose; the two at 50 tie and the earlier one must win.
        Station(100f, 0.9f);
        Station(0f, 0.1f);
        Station(50f, 0.5f);
        Station(50f, 0.3f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Every colour of a station is a straight-line function of one number, so a blend of two
    /// stations looks exactly like a station with the blended number.
    /// </summary>
    static (Color Sun, Color Fog, Color Bottom, Color Mid, Color Top) Colors(float v) =>
        (new(v, 1f - v, 0.5f * v), new(1f - v, v, 0.25f), new(v, 0.2f, 0f), new(0.3f, v, 0.6f), new(0f, 1f - v, v));

    void Station(float height, float v)
    {
        var go = new GameObject(engine, $"Station {height}");
        go.Transform.Position = new Vector3(3f, height, 7f);
        var station = go.AddComponent<ColorSet>();
        var c = Colors(v);
        station.sun = c.Sun;
        station.fog = c.Fog;
        station.sky.SetKeys([new(c.Bottom, 0f), new(c.Mid, 0.5f), new(c.Top, 1f)], [new(0.4f, 0f)]);
        fog.colorSets.Add(station);
    }

    void ViewAt(float y)
    {
        view.Transform.Position = new Vector3(-12f, y, -20f);
        engine.Frame(0.02f);
    }

    public static TheoryData<string, float, float> Blends => new()
    {
        // curve, view height, the station number the view should show
        { "linear", -20f, 0.1f },    // below every station: the lowest one's colours
        { "linear", 150f, 0.9f },    // above every station: the highest one's
        { "linear", 20f, 0.26f },    // 0.4 of the way from 0 to 50: 0.6 of the lower, 0.4 of the upper
        { "linear", 75f, 0.7f },     // halfway from 50 to 100, from the earlier of the two stations at 50
        { "half", 50f, 0.3f },       // at a station: it is the upper one, the lower is the one at 0
        { "half", 0f, 0.1f },        // at the lowest station: nothing below, so it alone
        { "half", 100f, 0.7f },      // at the highest: upper, with the earlier one at 50 below
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void The_view_takes_the_blend_of_the_stations_around_it(string curve, float y, float expected)
    {
        if (curve == "half") fog.blendCurve = new Curve(new Keyframe(0f, 0.5f));
        ViewAt(y);

        var c = Colors(expected);
        var rs = engine.RenderSettings;
        AssertColor(c.Sun, rs.SunColor);
        AssertColor(c.Fog, rs.FogColor);
        AssertColor(c.Bottom, fog.bottomColor);
        AssertColor(c.Mid, fog.midColor);
        AssertColor(c.Top, fog.topColor);
        AssertColor(c.Bottom, skyMaterial.GetColor("_BottomColor"));
        AssertColor(c.Mid, skyMaterial.GetColor("_MidColor"));
        AssertColor(c.Top, skyMaterial.GetColor("_TopColor"));
    }

    [Fact]
    public void The_ambient_light_follows_the_sky_brighter_above_and_darker_below()
    {
        ViewAt(20f);

        var rs = engine.RenderSettings;
        AssertColor(fog.topColor * 1.2f, rs.AmbientSkyColor);
        AssertColor(fog.midColor, rs.AmbientEquatorColor);
        AssertColor(fog.bottomColor * 0.5f, rs.AmbientGroundColor);
    }

    [Theory]
    [InlineData(0f, 0.03f)]
    [InlineData(41f, 0.0215f)]
    [InlineData(82f, 0.013f)]
    [InlineData(82.5f, 0.013f)]
    [InlineData(340f, 0.013f)]
    [InlineData(-41f, 0.0215f)]  // thins with depth as it does with height
    [InlineData(-82f, 0.013f)]
    [InlineData(-500f, 0.013f)]
    public void The_fog_thins_with_distance_from_height_zero_up_to_82(float y, float density)
    {
        ViewAt(y);

        Assert.Equal(density, engine.RenderSettings.FogDensity, Tolerance);
    }

    [Fact]
    public void Without_stations_it_leaves_the_world_alone()
    {
        fog.colorSets.Clear();
        var before = engine.RenderSettings.FogColor;

        ViewAt(40f);

        Assert.Equal(before, engine.RenderSettings.FogColor);
        Assert.Equal(Color.White, fog.topColor);
    }

    [Fact]
    public void A_frame_of_blending_allocates_nothing()
    {
        ViewAt(20f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            view.Transform.Position = new Vector3(0f, i * 3f - 10f, -20f);
            fog.LateUpdate();
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    static void AssertColor(Color expected, Color actual)
    {
        Assert.True(
            MathF.Abs(expected.R - actual.R) < Tolerance && MathF.Abs(expected.G - actual.G) < Tolerance
            && MathF.Abs(expected.B - actual.B) < Tolerance && MathF.Abs(expected.A - actual.A) < Tolerance,
            $"expected {expected}, got {actual}");
    }
}
