using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Hosting;
using Vantor.Presentation;
using Vantor.Progress;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Presentation;

/// <summary>The bat hollow: what starts the swarm, how it flies, and how it clears away.</summary>
public sealed class BatSwarmTests : IDisposable
{
    readonly SceneryFixture f = new();
    readonly GameObject hollow;
    readonly BatGen gen;

    public BatSwarmTests()
    {
        hollow = f.Zone(SceneryRigging.BatTriggerName, Vector2.Zero, new Vector2(3, 2));
        gen = SceneryRigging.BatHollow(f.Engine, hollow, f.Point(SceneryRigging.BatSpawnName, hollow, new Vector2(0.5f, 0.2f)), f.Bat, f.BatCam);
        f.Frames(1);
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("Player")]   // the man's torso
    [InlineData("Tip")]      // the hammer head
    [InlineData("Handle")]
    [InlineData("Potcollider")]
    public void OnlyThePotStartsTheSwarm(string name)
    {
        var other = f.Body(name);
        other.Position = Vector2.Zero;
        f.Frames(20);
        Assert.False(gen.done);
        Assert.Equal(0, f.BatsFlying);
        Assert.False(f.BatCam.GameObject.ActiveSelf);

        // Still waiting for the pot, which starts it while the other is inside.
        f.Body(ClimberRig.PotColliderName).Position = Vector2.Zero;
        f.Frames(2);
        Assert.True(gen.done);
        Assert.True(f.BatsFlying > 0);
    }

    [Fact]
    public void TheSwarmFliesOnceAtItsCameraAndThenClearsAway()
    {
        var pot = f.Body(ClimberRig.PotColliderName);
        pot.Position = Vector2.Zero;
        f.Frames(1);
        Assert.True(f.BatCam.GameObject.ActiveSelf);
        int spawned = gen.batsSpawned;
        Assert.True(spawned >= BatGen.BatsPerFrame);

        // The pot leaves and comes back while the bats are still coming out: no second swarm, the
        // same three a frame.
        f.Frames(10);
        pot.Position = SceneryFixture.Away;
        f.Frames(3);
        pot.Position = Vector2.Zero;
        f.Frames(3);
        Assert.Equal(spawned + 16 * BatGen.BatsPerFrame, gen.batsSpawned);

        // Each bat comes toward the camera and goes once it has passed it; the picture is the bat
        // camera's alone.
        var list = f.Engine.Rendering.List;
        bool batsOnTheirCamera = false;
        int frames = 17;   // since the pot came in
        while (!hollow.IsDestroyed && frames++ < 200)
        {
            f.Frames(1);
            foreach (var cam in list.Cameras)
            foreach (var item in list.Items(cam))
            {
                bool bat = item.Renderer.GetComponentInParent<BatControl>() != null;
                Assert.False(bat && cam.Camera == f.Main, "a bat drawn by the main camera");
                batsOnTheirCamera |= bat && cam.Camera == f.BatCam;
            }
            foreach (var go in f.Engine.Objects)
                if (!go.IsDestroyed && go.ActiveInHierarchy && go.GetComponent<BatControl>() != null)
                    Assert.True(go.Transform.Position.Z >= f.BatCam.Transform.Position.Z - BatControl.MaxTilt);
        }
        Assert.True(batsOnTheirCamera);
        Assert.True(hollow.IsDestroyed, "the hollow is still there after the swarm");
        Assert.Equal(210, gen.batsSpawned);
        Assert.Equal(0, f.BatsFlying);
        Assert.False(f.BatCam.GameObject.ActiveSelf);
        // 70 frames of bats coming out and a few more for the last to fly past the camera.
        Assert.InRange(frames, 70, 90);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]   // won once: the swarm flies in silence
    [InlineData(5, false)]
    public void TheSwarmIsHeardOnlyByThoseWhoHaveNeverWon(int wins, bool heard)
    {
        if (wins != 0) f.Engine.Settings.SetInt(GravityControl.NumWinsKey, wins);
        f.Body(ClimberRig.PotColliderName).Position = Vector2.Zero;
        f.Frames(2);
        Assert.True(f.BatsFlying > 0);
        Assert.Equal(heard, hollow.GetComponent<Vantor.Engine.Audio.AudioSource>()!.IsPlaying);
    }
}

/// <summary>The climb's own hollow, present, ledge and bat camera, found by their names in the level.</summary>
public sealed class SceneryInTheClimbTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });

    public SceneryInTheClimbTests()
    {
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(MianScene.Name);
        for (int i = 0; i < 5; i++) engine.Frame(1 / 60f);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ThePotInTheHollowUnderTheBranchSetsTheBatsFlying()
    {
        var trigger = engine.Find(SceneryRigging.BatTriggerName)!;
        var gen = trigger.GetComponent<BatGen>()!;
        Assert.Equal(SceneryRigging.BatSpawnName, gen.spawnPoint!.Name);
        var batCam = gen.batCam!;
        Assert.False(batCam.GameObject.ActiveSelf);
        Assert.Same(engine.Rendering.MainCamera!.Transform, batCam.Transform.Parent);

        // The whole climber, moved bodily so the pot sits in the hollow.
        var player = engine.FindWithTag("Player")!;
        var saviour = player.GetComponent<Saviour>()!;
        var r = saviour.Save();
        var by = new Vector2(trigger.Transform.Position.X, trigger.Transform.Position.Y) - player.GetComponent<Rigidbody2D>()!.Position;
        r.playerPos += new Vector3(by, 0);
        r.camPos += new Vector3(by, 0);
        r.rbPositions = r.rbPositions.Select(p => p + by).ToArray();
        r.rbLinearVelocities = new Vector2[r.rbPositions.Length];
        r.rbAngularVelocities = new float[r.rbPositions.Length];
        saviour.Load(r);
        for (int i = 0; i < 3; i++) engine.Frame(1 / 60f);

        Assert.True(gen.done);
        Assert.True(batCam.GameObject.ActiveSelf);
        Assert.True(gen.batsSpawned > 0);
        for (int i = 0; i < 120 && !trigger.IsDestroyed; i++) engine.Frame(1 / 60f);
        Assert.True(trigger.IsDestroyed);
        Assert.False(batCam.GameObject.ActiveSelf);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void ThePresentAndTheLedgeAreReadyAtTheTop()
    {
        var spawner = engine.Find(SceneryRigging.GiftZoneName)!.GetComponent<GiftSpawner>()!;
        Assert.Equal(SceneryRigging.GiftSpawn1Name, spawner.spawn1!.Name);
        Assert.Equal(SceneryRigging.GiftSpawn2Name, spawner.spawn2!.Name);
        Assert.Same(engine.FindWithTag("Player")!.Transform, spawner.player);
        Assert.False(spawner.gift!.ActiveSelf);
        Assert.NotNull(spawner.gift.GetComponent<OpenGift>()!.batCam);
        Assert.NotNull(engine.Find(SceneryRigging.WellDoneName)!.GetComponent<WellDone>());
    }
}
