using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Splines;
using Vantor.Presentation;
using Color = Vantor.Engine.Color;

namespace Vantor.Game.Tests.Presentation;

/// <summary>The camera follow in a headless engine with a climber that the test puts where it likes.</summary>
sealed class CameraScene : IDisposable
{
    public const float WaterTop = -10f;

    public readonly Host Engine;
    public readonly GameObject Player;
    public readonly Rigidbody2D? Body;
    public readonly CameraControl Camera;
    public readonly Vector3 OpeningPosition;
    public readonly float OpeningTimeScale;

    /// <param name="path">Control points of the climb path; none for no path.</param>
    /// <param name="body">Give the climber an interpolating kinematic body.</param>
    public CameraScene(Vector2 climber, Vector2[]? path = null, bool water = true, bool body = false)
    {
        Engine = new Host(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend() });
        Engine.Physics.Gravity = Vector2.Zero;
        Player = new GameObject(Engine, "Player") { Tag = "Player" };
        Player.Transform.Position = new Vector3(climber, 0);
        if (body)
        {
            Body = Player.AddComponent<Rigidbody2D>();
            Body.BodyType = RigidbodyType2D.Kinematic;
            Body.Interpolation = RigidbodyInterpolation2D.Interpolate;
        }
        SplinePath? spline = null;
        if (path != null)
        {
            spline = new GameObject(Engine, "ClimbPath").AddComponent<SplinePath>();
            spline.Spline = Spline.Through(path);
        }
        GameObject? plane = null;
        if (water)
        {
            plane = new GameObject(Engine, "Water");
            plane.Transform.Position = new Vector3(0, WaterTop - 0.5f, 0);
            var r = plane.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(new Vector3(100, 1, 10), Color.White);
        }
        Camera = CameraControl.Install(Engine, Player, spline, plane);
        Engine.Frame(0.01f);
        OpeningPosition = Camera.Transform.Position;
        OpeningTimeScale = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 1;
    }

    public Vector3 At => Camera.Transform.Position;

    public Vector3 Climber => Player.Transform.Position;

    public void Seconds(float seconds, float dt = 0.01f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Engine.Frame(dt);
    }

    public void Dispose() => Engine.Dispose();
}

public class CameraControlTests
{
    // Water top −10 and orthographic size 7: the lower edge of the view may go to −12, its centre to −5.
    const float Floor = CameraScene.WaterTop + CameraControl.DefaultOrthographicSize - 2;

    [Theory]
    [InlineData(-100f, Floor)]     // far below the water: the camera stops at the floor
    [InlineData(-5.5f, Floor)]     // just below the floor
    [InlineData(-4f, -4f)]         // above it the camera is on the climber
    [InlineData(30f, 30f)]
    public void TheViewNeverSinksMoreThanTwoUnitsBelowTheWater(float climberY, float cameraY)
    {
        using var s = new CameraScene(new Vector2(3, climberY));
        Assert.Equal(new Vector3(3, cameraY, -20), s.OpeningPosition);
        s.Player.Transform.Position = new Vector3(-2, climberY, 0);
        s.Seconds(3);
        Assert.Equal(cameraY, s.At.Y, 0.01);
        Assert.Equal(-2f, s.At.X, 0.01);
        Assert.True(s.Camera.Target.Y >= Floor);
    }

    [Fact]
    public void WithNoWaterTheCameraFollowsAllTheWayDown()
    {
        using var s = new CameraScene(new Vector2(0, -300), water: false);
        s.Seconds(2);
        Assert.Equal(-300f, s.At.Y, 0.01);
    }

    // The path runs from (0, 0) to (10, 0). The look-ahead averages the path at 1, 2 and 3 hundredths past
    // the climber's place (0.2 of the way along for x = 2, half way for x = 5): half a unit to the side of
    // the path, the aim points mostly back at it.
    [Theory]
    [InlineData(5f, 0f, 2f, 0f)]              // on the path: two units on along it
    [InlineData(5f, 0.5f, 0.741f, -1.858f)]   // above it: toward (5.2, 0)
    [InlineData(2f, -1f, 0.392f, 1.961f)]     // below it: toward (2.2, 0)
    [InlineData(14f, 0f, 0f, 0f)]             // past the end: straight at the climber
    [InlineData(30f, 6f, 0f, 0f)]
    public void TheCameraAimsTwoUnitsTowardThePathAheadAndStraightAtTheClimberPastItsEnd(float x, float y, float leadX, float leadY)
    {
        using var s = new CameraScene(new Vector2(x, y), path: [new(0, 0), new(10, 0)]);
        s.Seconds(3);
        var lead = s.Camera.Target - s.Climber;
        float drift = MathF.Sin(s.Engine.Time.FixedTime) * 0.001f;
        Assert.Equal(leadX, lead.X - drift, 0.01);
        Assert.Equal(leadY, lead.Y - drift, 0.01);
        Assert.Equal(s.Camera.Target.X, s.At.X, 0.01);
        Assert.Equal(s.Camera.Target.Y, s.At.Y, 0.01);
    }

    [Fact]
    public void TheClimbersPlaceAlongThePathIsPublishedEveryFrame()
    {
        using var s = new CameraScene(new Vector2(2.5f, 1), path: [new(0, 0), new(10, 0)]);
        Assert.Equal(0.25f, s.Camera.lastTFValue, 0.01);
        s.Player.Transform.Position = new Vector3(7.5f, -1, 0);
        s.Engine.Frame(0.01f);
        Assert.Equal(0.75f, s.Camera.lastTFValue, 0.01);
        Assert.Equal(0.25f + 0.5f * 0.3f, s.Camera.SmoothedPathParameter, 0.01);   // the smoothed one moves 30 % a frame
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(-20f)]
    [InlineData(-60f)]
    public void TeleportPlacesTheCameraAtOnceStillAndSlowsTheClock(float z)
    {
        using var s = new CameraScene(new Vector2(0, 0), path: [new(0, 0), new(10, 0)]);
        Assert.Equal(0.01f, s.OpeningTimeScale);
        s.Seconds(0.2f);
        s.Player.Transform.Position = new Vector3(40, 30, 0);
        s.Seconds(0.2f);
        Assert.NotEqual(Vector3.Zero, s.Camera.Velocity);

        var place = new Vector3(12, 7, z);
        s.Camera.GameObject.SendMessage("Teleport", place);
        Assert.Equal(place, s.At);
        Assert.Equal(Vector3.Zero, s.Camera.Velocity);
        Assert.Equal(0.01f, s.Engine.Time.TimeScale);
        s.Engine.Frame(1f / 60);                       // at a hundredth of the speed no step runs yet
        Assert.Equal(place, s.At);

        // The camera's z is driven back to −20 whatever the teleport gave it.
        s.Engine.Time.TimeScale = 1;
        s.Seconds(3);
        Assert.Equal(-20f, s.Camera.Target.Z);
        Assert.Equal(-20f, s.At.Z, 0.001);
    }

    [Fact]
    public void TeleportWithNoAnswerFromThePathTriesOnceMoreAMomentLater()
    {
        // A path of a single point has no nearest parameter.
        using var s = new CameraScene(new Vector2(0, 0), path: [new(4, 4)]);
        s.Camera.Teleport(new Vector3(1, 1, -20));
        Assert.True(s.Camera.IsInvoking(nameof(CameraControl.Reteleport)));
        s.Engine.Frame(0.5f);   // 0.01 s of scaled time passes after about a real second
        s.Engine.Frame(0.5f);
        s.Engine.Frame(0.5f);
        Assert.False(s.Camera.IsInvoking(nameof(CameraControl.Reteleport)));
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(1f / 60)]
    public void TheSpringSettlesOnTheClimberWithoutRunningAway(float dt)
    {
        using var s = new CameraScene(new Vector2(0, 0));
        s.Player.Transform.Position = new Vector3(10, -3, 0);
        float furthest = 0;
        for (int i = 0; i < 30; i++)
        {
            s.Seconds(0.05f, dt);
            furthest = MathF.Max(furthest, s.At.X);
        }
        Assert.InRange(furthest, 10f, 11.5f);          // it may swing past a little, not far
        Assert.Equal(10f, s.At.X, 0.005);
        Assert.Equal(-3f, s.At.Y, 0.005);
        Assert.True(s.Camera.Velocity.Length() < 0.05f, $"still moving at {s.Camera.Velocity}");
    }

    [Fact]
    public void AtRestTheCameraDriftsAThousandthOfAUnitWithTheSineOfTheTime()
    {
        using var s = new CameraScene(new Vector2(1, 2));
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 700; i++)
        {
            s.Engine.Frame(0.01f);
            float drift = MathF.Sin(s.Engine.Time.FixedTime) * 0.001f;
            Assert.Equal(1 + drift, s.Camera.Target.X, 1e-5);
            Assert.Equal(2 + drift, s.Camera.Target.Y, 1e-5);
            if (i < 100) continue;
            low = MathF.Min(low, s.At.X - 1);
            high = MathF.Max(high, s.At.X - 1);
        }
        Assert.Equal(-0.001f, low, 0.0002);
        Assert.Equal(0.001f, high, 0.0002);
    }

    [Fact]
    public void FogIsOffWhileTheMainCameraRendersAndBackForTheOthers()
    {
        using var s = new CameraScene(new Vector2(0, 0));
        var rs = s.Engine.RenderSettings;
        rs.Fog = true;
        rs.FogDensity = 0.02f;
        var behind = new GameObject(s.Engine, "Sky").AddComponent<Camera>();
        behind.Depth = -1;
        var over = new GameObject(s.Engine, "Overlay").AddComponent<Camera>();
        over.Depth = 1;
        s.Engine.Frame(0.01f);

        var cams = s.Engine.Rendering.List.Cameras;
        Assert.Equal(3, cams.Length);
        Assert.Same(behind, cams[0].Camera);
        Assert.True(cams[0].Environment.Fog);
        Assert.Equal(0.02f, cams[0].Environment.FogDensity);
        Assert.Same(s.Camera.GetComponent<Camera>(), cams[1].Camera);
        Assert.False(cams[1].Environment.Fog);
        Assert.Equal(0f, cams[1].Environment.FogDensity);
        Assert.True(cams[2].Environment.Fog);
        Assert.Equal(0.02f, cams[2].Environment.FogDensity);
        Assert.True(rs.Fog);
        Assert.Equal(0.02f, rs.FogDensity);
    }

    [Fact]
    public void AtSixtyFramesASecondTheClimberAndTheCameraGlideTogether()
    {
        using var s = new CameraScene(new Vector2(0, 0), body: true);
        s.Body!.Velocity = new Vector2(4, 1.5f);
        const float dt = 1f / 60;
        s.Seconds(3, dt);
        var camera = new List<Vector3>();
        var onScreen = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            s.Engine.Frame(dt);
            camera.Add(s.At);
            onScreen.Add(s.Climber - s.At);
        }
        // The camera moves the same distance every frame, and the climber keeps his place in the picture:
        // only the camera's idle drift moves him, by at most 0.001 · √2 / 60 ≈ 2.4e-5 a frame.
        for (int i = 1; i < camera.Count; i++)
        {
            Assert.Equal(4 * dt, camera[i].X - camera[i - 1].X, 1e-4);
            Assert.Equal(1.5f * dt, camera[i].Y - camera[i - 1].Y, 1e-4);
            Assert.True(Vector3.Distance(onScreen[i], onScreen[i - 1]) < 3e-5f, $"frame {i}: the climber jumped by {onScreen[i] - onScreen[i - 1]} in the picture");
        }
    }
}
