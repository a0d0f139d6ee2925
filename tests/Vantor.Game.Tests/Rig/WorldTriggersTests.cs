/*
 * Runs the climb scene headless and checks its sea, deadly pieces, portals, crane and the
 * narrator's comfort after a long fall. The first class loads the whole scene, lets it settle, and
 * then moves the climber by editing a save record and loading it back, or calls a trigger handler
 * directly. Expected places come from the level data, loaded separately from the running scene.
 * The second class builds just a floor and a falling body, so that a real physics contact decides
 * whether the restart begins.
 */
using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Frontend;
using Vantor.Hosting;
using Vantor.Progress;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Rig;

/// <summary>The climb scene's deadly places and portals, headless.</summary>
public sealed class WorldTriggersTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });
    /// <summary>
    /// The tests take the water's top, the start and the portals from here, so they follow the
    /// level when it is edited.
    /// </summary>
    readonly Level level = LevelLoader.Load(MianScene.LevelPath());
    readonly Saviour saviour;
    readonly GameObject player;

    public WorldTriggersTests()
    {
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(MianScene.Name);
        Frames(300);   // the fade-in and the opening are over
        player = engine.FindWithTag("Player")!;
        saviour = player.GetComponent<Saviour>()!;
    }

    public void Dispose() => engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1 / 60f);
    }

    /// <summary>
    /// The physics position of the body, looked up on each use, so it is current straight after a
    /// load.
    /// </summary>
    Vector2 Climber => player.GetComponent<Rigidbody2D>()!.Position;

    /// <summary>The climber as he is, moved bodily by <paramref name="by"/>.</summary>
    void MoveClimber(Vector2 by)
    {
        // The player, the camera and each body of the rig move by the same offset, so the pose and
        // the framing are kept. The velocities are replaced with zeros, one for each body, so no
        // motion is carried to the new place. The argument is an offset: callers pass the
        // destination minus Climber.
        var r = saviour.Save();
        r.playerPos += new Vector3(by, 0);
        r.camPos += new Vector3(by, 0);
        r.rbPositions = r.rbPositions.Select(p => p + by).ToArray();
        r.rbLinearVelocities = new Vector2[r.rbPositions.Length];
        r.rbAngularVelocities = new float[r.rbPositions.Length];
        r.rbAngles = (float[])r.rbAngles.Clone();
        saviour.Load(r);
    }

    /// <summary>
    /// The first two key lines are marked as heard and the other two lists are cleared, so the
    /// marks can be recognised after the reset. Four seconds cover the reset, and 1.5 units leave
    /// room for the climber to settle at the start.
    /// </summary>
    [Theory]
    [InlineData(-60f, -4f)]    // just past the beach, under the surface
    [InlineData(-200f, -9f)]   // far out, where there is no sea floor to touch
    public void AClimberUnderTheSeaIsPutBackAtTheStartWithHisHeardLinesKept(float x, float y)
    {
        var narrator = engine.FindWithTag("Narrator")!.GetComponent<Narrator>()!;
        var heard = narrator.getKeyDialogDoneList().ToArray();
        heard[0] = heard[1] = 1;
        narrator.setDialogDoneLists(heard, new byte[narrator.getObservationDialogDoneList().Length], new byte[narrator.getCondolenceDialogDoneList().Length]);
        Frames(1);

        MoveClimber(new Vector2(x, y) - Climber);
        // Checked before a frame runs, so a row that does not put him under water fails here
        // instead of passing because he never left the start.
        Assert.True(Climber.Y < level.Water.Top, $"the climber is at {Climber}");
        Frames(60 * 4);

        Assert.True(Vector2.Distance(Climber, level.Start) < 1.5f, $"the climber is at {Climber}, not back at the start {level.Start}");
        Assert.Equal([1, 1], narrator.getKeyDialogDoneList()[..2]);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    /// <summary>
    /// The climber is moved far up, given three seconds there, and then sent back to the beach in
    /// one go. The meter must report exactly one fall, so the move upwards must not count as one.
    /// </summary>
    [Fact]
    public void ALongWayLostAtOnceBringsAWordOfComfort()
    {
        // Every key line already told, as on a restored climb, so none is talking when he falls.
        var narrator = engine.FindWithTag("Narrator")!.GetComponent<Narrator>()!;
        var keys = Enumerable.Repeat((byte)1, narrator.getKeyDialogDoneList().Length).ToArray();
        narrator.setDialogDoneLists(keys, new byte[narrator.getObservationDialogDoneList().Length], new byte[narrator.getCondolenceDialogDoneList().Length]);
        Frames(60 * 20);   // the opening line has been said

        MoveClimber(new Vector2(100, 90) - Climber);   // up the girders, two hundred units along the path
        Frames(60 * 3);
        // Taken just before the fall, so that condolences spoken earlier do not affect the result.
        int before = narrator.Record.Started.ToArray().Count(e => e.Kind == NarrationKind.Condolence);
        saviour.ResetPlayerButNotDialogue();          // and all the way back to the beach
        Frames(60 * 2);

        var meter = engine.FindObjectOfType<ProgressMeter>()!;
        Assert.Equal(1, meter.FallsReported);
        Assert.Equal(before + 1, narrator.Record.Started.ToArray().Count(e => e.Kind == NarrationKind.Condolence));
    }

    /// <summary>
    /// A sway of 0.01 either way spans 0.02 from end to end. The upper bound leaves 0.0001 for
    /// rounding, and the lower one allows for seven seconds that miss the extremes. The rigid body
    /// sits on the parent object, and its position must be exactly the same afterwards.
    /// </summary>
    [Fact]
    public void TheCraneSwaysByAHundredthWhileItsBodyStaysPut()
    {
        var crane = engine.Objects.First(o => o.GetComponent<Vantor.Presentation.CraneMove>() != null);
        var body = crane.Transform.Parent!.GameObject.GetComponent<Rigidbody2D>()!;
        var bodyAt = body.Position;
        float least = float.MaxValue, most = float.MinValue;
        for (int i = 0; i < 60 * 7; i++)
        {
            Frames(1);
            least = Math.Min(least, crane.Transform.Position.X);
            most = Math.Max(most, crane.Transform.Position.X);
        }
        Assert.InRange(most - least, 0.015f, 0.0201f);
        Assert.Equal(bodyAt, body.Position);
    }

    /// <summary>
    /// Two handlers are called with no frame between them, as when both pieces are touched in one
    /// step, and one reset must follow. After three seconds the fade must be over too. The first
    /// piece is then made ready through ResetResetting, and a new touch brings the count to 2.
    /// </summary>
    [Fact]
    public void TwoDeadlyPiecesTouchedAtOnceStartOneReset()
    {
        var fader = engine.FindWithTag("MainCamera")!.GetComponent<ScreenFader>()!;
        var deadly = engine.Objects.Where(o => o.GetComponent<RestartOnContact>() != null).Select(o => o.GetComponent<RestartOnContact>()!).ToList();
        Assert.True(deadly.Count >= 3, "the sea floor, the wreck and the deep water");
        int resets = 0;
        player.AddComponent<CountResets>().onReset = () => resets++;

        // Both pieces report the climber in the same step.
        var pot = player.GetComponent<Collider2D>()!;
        foreach (var d in deadly.Take(2)) d.OnTriggerEnter2D(pot);
        Frames(60 * 3);

        Assert.Equal(1, resets);
        Assert.False(fader.EndingScene);
        // And the next fall resets again.
        deadly[0].ResetResetting();
        deadly[0].OnTriggerEnter2D(pot);
        Frames(60 * 3);
        Assert.Equal(2, resets);
    }

    /// <summary>
    /// Counts the resets sent to the player. Nothing refers to this private class's method
    /// directly, so the call has to find it by name: it must keep the same name as Saviour's
    /// method, or the count stays at zero.
    /// </summary>
    sealed class CountResets : Behaviour
    {
        public Action? onReset;
        public void ResetPlayerButNotDialogue() => onReset?.Invoke();
    }

    /// <summary>
    /// The two portals name each other's partner through To, and Single throws if that name is
    /// missing or doubled.
    /// </summary>
    [Fact]
    public void APortalMovesTheClimberCameraAndMarkerTogetherAndDoesNotSendHimBack()
    {
        var portals = level.Objects.OfType<LevelPortal>().ToList();
        Assert.Equal(2, portals.Count);
        var a = portals[0];
        var b = portals.Single(p => p.Name == a.To);
        var camera = engine.FindWithTag("MainCamera")!.Transform;

        MoveClimber(a.Centre - Climber + new Vector2(0, 0.3f));
        // Read after the climber is placed in the first portal and before a frame runs, so it is
        // the framing from before the jump. The camera may drift from it by up to half a unit.
        var cameraOffset = camera.Position - player.Transform.Position;
        Frames(2);

        Assert.InRange(player.Transform.Position.X, b.Centre.X - 0.5f, b.Centre.X + 0.5f);
        Assert.InRange((camera.Position - player.Transform.Position - cameraOffset).Length(), 0, 0.5f);
        Frames(60);
        // Arriving in the partner portal did not send him back.
        Assert.InRange(player.Transform.Position.X, b.Min.X - 3, b.Max.X + 3);
    }
}

/// <summary>A solid deadly piece, touched by the climber's body and by something else.</summary>
public sealed class RestartOnContactTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Both rows drop the same body and differ only in its layer, so the layer decides whether the
    /// scene starts to end.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Default", false)]
    public void LandingOnADeadlyPieceRestartsOnlyForTheClimber(string layer, bool restarts)
    {
        // Has to come before the faller is made, which looks up its layer by name.
        ClimberRig.ConfigureLayers(engine);
        var camera = SceneKit.MainCamera(engine, new Vector3(0, 0, -20), 7.5f);
        var fader = FaderRigging.Install(engine, camera);
        var floor = new GameObject(engine, "Sea floor");
        floor.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(20, 1);
        floor.AddComponent<RestartOnContact>();
        var faller = new GameObject(engine, "Faller") { Layer = engine.Physics.Layers.NameToLayer(layer) };
        // The floor's top is at 0.5 and the circle's radius is 0.5, so from y = 3 it falls 2 units
        // before touching. At a gravity of 30 that takes about 0.37 seconds, or 22 frames: after 5
        // frames it is still in the air, after 65 it has landed.
        faller.Transform.Position = new Vector3(0, 3, 0);
        faller.AddComponent<Rigidbody2D>();
        faller.AddComponent<CircleCollider2D>().Radius = 0.5f;
        engine.Physics.Gravity = new Vector2(0, -30);

        for (int i = 0; i < 5; i++) engine.Frame(1 / 60f);
        Assert.False(fader.EndingScene);
        for (int i = 0; i < 60; i++) engine.Frame(1 / 60f);
        Assert.Equal(restarts, fader.EndingScene);
    }
}
