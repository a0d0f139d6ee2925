using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Engine.Splines;
using Vantor.Presentation;
using Vantor.Progress;

namespace Vantor.Game.Tests.Progress;

/// <summary>
/// The meter on a straight path 1000 units long, fed by a camera follow that the test sets by hand.
/// Frames are a quarter second, so every fourth frame takes a one-second sample (the first frame
/// takes one at once) and the short window of 120 frames spans 30 seconds.
/// </summary>
public sealed class ProgressMeterTests : IDisposable
{
    const float Dt = 0.25f;
    const float PathLength = 1000f;

    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend(), Log = Log.Silent() });
    readonly CameraControl camera;
    readonly ProgressMeter meter;
    readonly Narrator narrator;
    int frames;

    public ProgressMeterTests()
    {
        narrator = NarratorKit.Build(engine, 2, 6, 1);
        var path = new GameObject(engine, "ClimbPath").AddComponent<SplinePath>();
        path.Spline = Spline.Through(Vector2.Zero, new Vector2(PathLength, 0));
        // The follow itself stays off: the test says where along the path the climber is.
        camera = new GameObject(engine, "Camera").AddComponent<CameraControl>();
        camera.Enabled = false;
        meter = path.GameObject.AddComponent<ProgressMeter>();
        meter.camControl = camera;
        meter.narrator = narrator;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>One frame with the climber <paramref name="distance"/> along the path; true when it took a sample.</summary>
    bool Frame(float distance)
    {
        camera.lastTFValue = distance / PathLength;
        engine.Frame(Dt);
        frames++;
        return frames % 4 == 1;
    }

    /// <summary>Runs until the next stall is reported; the number of samples that took, or −1.</summary>
    int SamplesToStall(Func<int, float> distanceAtFrame, int limit = 400)
    {
        int before = meter.StallsReported, samples = 0;
        for (int i = 0; i < limit; i++)
        {
            if (Frame(distanceAtFrame(i))) samples++;
            if (meter.StallsReported > before) return samples;
        }
        return -1;
    }

    [Theory]
    [InlineData(5f, 60)]     // the first sample, measured from 0, is under a minute's gain
    [InlineData(20f, 61)]    // ...or not, and it has to move out of the window too
    public void StandingStillIsAStallOnceTheStartHasMovedOutOfTheWindow(float standing, int sample)
    {
        Assert.Equal(sample, SamplesToStall(_ => standing));
        Assert.Equal(0, meter.FallsReported);
        Assert.All(meter.SlowWindow.ToArray(), v => Assert.Equal(9f, v));
        // After the reset a minute's worth of 9s stands in the way of the next report.
        Assert.Equal(60, SamplesToStall(_ => standing));
    }

    [Fact]
    public void LosingHalfAUnitASecondIsAStallAtThe56thSampleAfterAReset()
    {
        SamplesToStall(_ => 50f);
        // 56 × -0.5 + 4 × 9 = 8, the first sum under 9.
        Assert.Equal(56, SamplesToStall(i => 50f - 0.125f * (i + 1)));
        Assert.Equal(0, meter.FallsReported);
    }

    [Fact]
    public void ADropOf40UnitsInASecondIsAFallThatResetsBothWindows()
    {
        // Long enough for the first frame's jump from 0 to leave the short window.
        for (int i = 0; i < 130; i++) Frame(100f);
        Assert.Equal(default, meter.LastSeriousLossTimestamp);
        var before = DateTimeOffset.UtcNow;

        Frame(90f);
        Frame(80f);
        Assert.Equal(0, meter.FallsReported);
        Frame(70f);     // 30 lost over the 120 frames: a mean of -0.25
        Assert.Equal(1, meter.FallsReported);
        Assert.All(meter.FastWindow.ToArray(), v => Assert.Equal(0f, v));
        Assert.All(meter.SlowWindow.ToArray(), v => Assert.Equal(9f, v));
        Assert.InRange(meter.LastSeriousLossTimestamp, before, DateTimeOffset.UtcNow);

        Frame(60f);
        Assert.Equal(1, meter.FallsReported);
    }

    [Fact]
    public void AJumpBackToTheStartCountsAsAHundredLostAndAFall()
    {
        for (int i = 0; i < 130; i++) Frame(300f);
        while (!Frame(frames % 4 == 0 ? 50f : 300f)) { }
        Assert.Equal(-100f, meter.NewDeltaSlowProgress);
        Assert.Equal(1, meter.FallsReported);
    }

    [Fact]
    public void APausedMeterNeitherMeasuresNorReports()
    {
        Frame(30f);
        Assert.Equal(30f, meter.progress, 2);
        Assert.Equal(meter.progress, narrator.currentDistance);
        meter.Pause(true);
        for (int i = 0; i < 300; i++) Frame(500f - i);
        Assert.Equal(30f, meter.progress, 2);
        Assert.Equal(0, meter.FallsReported + meter.StallsReported);
        meter.Pause(false);
        Frame(40f);
        Assert.Equal(40f, narrator.currentDistance, 2);
    }
}
