using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Splines;
using Vantor.Hosting;
using Vantor.Presentation;
using Vantor.Progress;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Content;

/// <summary>The climb scene built headless, as the program loads it.</summary>
public sealed class MianSceneTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });
    readonly Level level = LevelLoader.Load(MianScene.LevelPath());

    public MianSceneTests()
    {
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(MianScene.Name);
        // Half a second: the climber settles while its input is still held at the start.
        for (int i = 0; i < 50; i++) engine.Frame(0.01f);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void BuildsWithoutErrors()
    {
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.NotNull(engine.FindWithTag("MobileManager"));
        Assert.NotNull(engine.FindWithTag("MainCamera"));
        Assert.Equal(new Vector2(0, -30), engine.Physics.Gravity);
    }

    [Fact]
    public void TheNarratorTakesAKeyLineFromEverySectionOfTheLevelAndThreeMusingsForEach()
    {
        var narrator = engine.FindWithTag("Narrator")!.GetComponent<Narrator>()!;
        var keys = narrator.KeyDialog!;
        Assert.Equal(level.Sections.Count, keys.Count);
        Assert.Equal(24, keys.Count);
        Assert.Equal(level.Sections.Select(s => "DIALOG_KEY_" + NarratorRigging.Stem(s.Name)).Order(), keys.Select(k => k.textLine).Order());
        Assert.Contains("DIALOG_KEY_SUMMIT_ROCKS", keys.Select(k => k.textLine));
        for (int i = 1; i < keys.Count; i++) Assert.True(keys[i - 1].splinePos <= keys[i].splinePos, $"key line {i} is out of path order");

        // Each section's musings sit where its key line's place in path order says.
        Assert.Equal(72, narrator.Observations2.Count);
        for (int k = 0; k < keys.Count; k++)
            for (int j = 0; j < 3; j++)
            {
                var o = narrator.Observations2[3 * k + j];
                Assert.Equal(keys[k].textLine.Replace("DIALOG_KEY_", "DIALOG_OBS_") + "_" + (j + 1), o.textLine);
                Assert.True(o.isObservation);
            }
        Assert.Equal(24, narrator.getKeyDialogDoneList().Length);
        Assert.Equal(72, narrator.getObservationDialogDoneList().Length);

        // Music once after every eighth word of comfort.
        var condolences = narrator.Condolences2;
        Assert.True(condolences.Count(c => !c.isMusic) >= 24);
        int spoken = 0, music = 0;
        foreach (var c in condolences)
        {
            if (c.isMusic)
            {
                music++;
                Assert.Equal(8 * music, spoken);
                Assert.Equal($"DIALOG_MUSIC_{music}", c.textLine);
            }
            else Assert.Equal($"DIALOG_CONDOLENCE_{++spoken:00}", c.textLine);
        }
        Assert.Equal(3, music);

        var meter = engine.Find("ClimbPath")!.GetComponent<ProgressMeter>()!;
        Assert.Same(narrator, meter.narrator);
        Assert.Same(engine.FindWithTag("MainCamera")!.GetComponent<CameraControl>(), meter.camControl);
        Assert.Equal(meter.progress, narrator.currentDistance);
        Assert.Same(narrator, engine.FindWithTag("Player")!.GetComponent<Saviour>()!.narrator);
    }

    [Fact]
    public void TheClimberRestsOnGroundAboveTheWaterAtTheStart()
    {
        var player = engine.FindWithTag("Player")!;
        var body = player.GetComponent<Rigidbody2D>()!;
        Assert.True(Vector2.Distance(body.Position, level.Start) < 0.3f, $"the climber is at {body.Position}");
        Assert.True(body.Velocity.Length() < 0.5f, $"the climber still moves at {body.Velocity}");

        int terrain = 1 << engine.Physics.Layers.NameToLayer("Terrain");
        var hit = engine.Physics.Raycast(body.Position, -Vector2.UnitY, 3f, terrain);
        Assert.NotNull(hit);
        Assert.InRange(hit.Value.Distance, 0.5f, 0.75f);   // the pot's bottom is 0.6 below the body
        Assert.NotNull(hit.Value.Collider.GetComponent<GroundCol>());
        Assert.True(hit.Value.Point.Y > level.Water.Top, "the ground at the start is above the water");
    }

    [Fact]
    public void EveryTerrainColliderHasASurfaceMaterial()
    {
        int terrain = engine.Physics.Layers.NameToLayer("Terrain");
        var pieces = engine.Objects.Where(o => o.Layer == terrain && o.GetComponent<Collider2D>() != null && o.GetComponent<Rigidbody2D>() == null).ToList();
        Assert.Equal(level.Terrain.Count(), pieces.Count);
        foreach (var piece in pieces)
        {
            var gc = piece.GetComponent<GroundCol>();
            Assert.True(gc != null, $"{piece.Name} has no GroundCol");
            Assert.Equal(level.Terrain.Single(p => p.Name == piece.Name).Material, gc!.material);
            Assert.True(piece.GetComponent<MeshRenderer>()!.IsStatic, $"{piece.Name} is not static");
        }
        Assert.True(pieces.Select(p => p.GetComponent<GroundCol>()!.material).Distinct().Count() >= 5);
    }

    [Fact]
    public void LoosePropsAreDynamicBodiesWithSurfaces()
    {
        foreach (var prop in level.Props)
        {
            var go = engine.Find(prop.Name)!;
            var body = go.GetComponent<Rigidbody2D>()!;
            Assert.Equal(RigidbodyType2D.Dynamic, body.BodyType);
            Assert.Equal(prop.Mass, body.Mass, 3);
            Assert.Equal(prop.Material, go.GetComponent<GroundCol>()!.material);
        }
    }

    [Fact]
    public void TheSplinesAndTheWaterAreInTheScene()
    {
        var climb = engine.Find("ClimbPath")!.GetComponent<SplinePath>()!;
        Assert.Equal(level.ClimbPath.Count, climb.ControlPoints.Count);
        Assert.True(climb.GetClosestParameter(level.Start) < 0.01f);
        var depth = engine.Find("DepthSpline")!.GetComponent<SplinePath>()!;
        Assert.Equal(level.DepthSpline.Count, depth.ControlPoints.Count);

        var water = engine.Find("Water")!;
        Assert.Equal(level.Water.Top, water.GetComponent<MeshRenderer>()!.Bounds.Max.Y, 3);
        Assert.True(water.GetComponent<Collider2D>()!.IsTrigger);
        Assert.True(water.GetComponent<MeshRenderer>()!.SharedMaterial!.IsTransparent);
    }

    [Fact]
    public void TheStepsAlongThePathAreNoTallerThanTheClimberCanGetUpAndGrowTowardTheTop()
    {
        // The ground under the path, every 5 cm along it; a rise steeper than 70° is part of a step.
        // The path may cross open air (between the ledges of a shaft, or a gap the pot is swung
        // across on the hammer), but none wider than a swing carries him.
        var climb = engine.Find("ClimbPath")!.GetComponent<SplinePath>()!;
        int terrain = 1 << engine.Physics.Layers.NameToLayer("Terrain");
        var steps = new List<(Vector2 At, float Height)>();
        float? previous = null;
        float rise = 0;
        float? gapFrom = null;
        for (float d = 0; d <= climb.Length; d += 0.05f)
        {
            var p = climb.GetPosition(d / climb.Length);
            var at = new Vector2(p.X, p.Y);
            var hit = engine.Physics.Raycast(at, -Vector2.UnitY, 10f, terrain);
            // Ground more than a tall step below the path is the bottom of a hole he passes over, not the ground he is on.
            if (hit == null || at.Y - hit.Value.Point.Y > 3.3f)
            {
                // Measured across, since the path also climbs the far side's face over the gap.
                gapFrom ??= at.X;
                float across = MathF.Abs(at.X - gapFrom.Value);
                Assert.True(hit != null || across < 1.8f, $"no ground under the path for {across:0.00} across at {at}");
                continue;
            }
            gapFrom = null;
            float ground = hit.Value.Point.Y;
            if (previous is { } g && ground - g > 0.15f) rise += ground - g;
            else if (rise > 0)
            {
                steps.Add((at, rise));
                rise = 0;
            }
            previous = ground;
        }
        Assert.True(steps.Count >= 20, $"{steps.Count} steps");
        // A few steps are taller than a plain reach, each under a deep lip the hammer hooks from below.
        // The tallest (3.21) is the face after the first gap at the edge of space: the short tilted
        // lump before it ends high under the next lip, and the ray reads its raised end as face.
        foreach (var (at, height) in steps) Assert.True(height <= 3.25f, $"a step of {height:0.00} at {at}");
        int third = steps.Count / 3;
        Assert.True(steps.TakeLast(third).Average(s => s.Height) > steps.Take(third).Average(s => s.Height) + 0.3f);
    }

    [Fact]
    public void MarkersAndPointsOfInterestArePlacedByName()
    {
        var markers = engine.Find(level.Name)!.Transform.Find("Markers")!;
        Assert.Equal(level.Markers.Count, markers.ChildCount);
        foreach (var m in level.Markers)
        {
            var p = markers.Find(m.Name)!.Position;
            Assert.Equal(m.Position, new Vector2(p.X, p.Y));
        }
        // The climber's gaze takes the group's own place as the first point and its children as the rest.
        var points = engine.Find(PoseControl.PointsOfInterestName)!.Transform;
        var placed = new[] { points }.Concat(points.Children).Select(t => new Vector2(t.Position.X, t.Position.Y)).ToList();
        Assert.Equal(level.PointsOfInterest.Count, placed.Count);
        for (int i = 0; i < placed.Count; i++)
            Assert.True(Vector2.Distance(level.PointsOfInterest[i].Position, placed[i]) < 1e-4f, level.PointsOfInterest[i].Name);
    }

    [Fact]
    public void TheNamedObjectsKeyLinesAndDeadlyPiecesAreInTheScene()
    {
        foreach (var obj in level.Objects)
            Assert.True(engine.Objects.Count(o => o.Name == obj.Name) == 1, $"{obj.Kind} '{obj.Name}' is not in the scene once");
        var keyLines = engine.Find(LevelBuilder.KeyLinesName)!.Transform;
        Assert.Equal(level.KeyLines.Select(k => k.Name), keyLines.Children.Select(c => c.GameObject.Name));
        Assert.Equal(level.Terrain.Concat(level.Scenery).Where(p => p.Deadly).Select(p => p.Name).Order(),
            engine.FindGameObjectsWithTag(LevelBuilder.DeadlyTag).Select(o => o.Name).Order());
        Assert.NotNull(engine.Find(LevelBuilder.WaterSplashName));

        // Settled at the start, the climber is in no zone: nothing fires before he moves.
        var body = engine.FindWithTag("Player")!.GetComponent<Rigidbody2D>()!.Position;
        foreach (var zone in level.Objects.OfType<LevelZone>())
            Assert.False(body.X > zone.Min.X - 1 && body.X < zone.Max.X + 1 && body.Y > zone.Min.Y - 1 && body.Y < zone.Max.Y + 1, $"the climber starts in '{zone.Name}'");
    }
}

public class MianSceneFailureTests
{
    [Fact]
    public void ABrokenLevelLeavesACameraAndTheReasonInsteadOfACrash()
    {
        using var files = new LevelFiles();
        var path = files.Write("level.json", LevelFiles.Level(climbPath: "[[0, 1]]"));
        using var engine = new Host(new EngineOptions { ThreadedBackground = false });
        engine.Scenes.Register("Broken", e => MianScene.Build(e, path));
        engine.Scenes.LoadNow("Broken");
        for (int i = 0; i < 5; i++) engine.Frame(0.01f);

        Assert.Equal(1, engine.Log.ErrorCount);
        Assert.NotNull(engine.FindWithTag("MainCamera"));
        Assert.Null(engine.FindWithTag("Player"));
        var label = engine.Find("LevelError")!.GetComponent<OverlayLabel>()!;
        Assert.Contains("\"climbPath\" has 1 point", label.text);
    }
}

/// <summary>The climb's words of comfort come from the tables when they are there.</summary>
public sealed class MianCondolenceTests
{
    [Fact]
    public void AsManyCondolencesAsTheTableHasWithMusicAfterEveryEighth()
    {
        using var engine = new Host(new EngineOptions { ThreadedBackground = false });
        for (int i = 1; i <= 27; i++) engine.Localization.Set($"DIALOG_CONDOLENCE_{i:00}", $"Comfort {i}.");
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(MianScene.Name);
        engine.Frame(0.01f);

        var narrator = engine.FindWithTag("Narrator")!.GetComponent<Narrator>()!;
        var spoken = narrator.Condolences2.Where(c => !c.isMusic).Select(c => c.textLine).ToArray();
        // The recordings, where this tree has them, may number more; never fewer than the table's.
        Assert.True(spoken.Length >= 27);
        Assert.Equal(Enumerable.Range(1, spoken.Length).Select(i => $"DIALOG_CONDOLENCE_{i:00}"), spoken);
        Assert.Equal(narrator.Condolences2.Count, narrator.getCondolenceDialogDoneList().Length);
    }
}
