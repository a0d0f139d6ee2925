/*
 * Builds a small scene by hand, steps the engine and reads back what MobileManager did to each
 * part. Most tests change the shared quality record before the first frame, since the manager
 * applies it at start, or call a mode or refresh method later and look again. Without a window the
 * manager is ready after one frame; with WindowBackend it first warms up the trees over several
 * frames, and those tests watch it through the Drawn callback. The last two load registered scenes
 * in place of the hand-made one.
 */
using System.Numerics;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Particles;
using Vantor.Engine.Rendering;
using Vantor.Hosting;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Device;

/// <summary>
/// The device manager against the parts it drives: cameras, cloud volumes and their renderer, the
/// finishing pass, levels of detail, particle systems, reflections and the trees, each found by its tag.
/// </summary>
public sealed class MobileManagerPartsTests : IDisposable
{
    /// <summary>Stands in for a window: it draws nothing but is not the headless backend, and it notes every frame.</summary>
    sealed class WindowBackend : IRenderBackend
    {
        public Action<RenderList>? Drawn;
        public void Draw(RenderList list) => Drawn?.Invoke(list);
    }

    /// <summary>
    /// The player stands here and the main camera looks at the same X and Y, so a tree brought to
    /// this point comes into view.
    /// </summary>
    static readonly Vector3 ClimberAt = new(0, 0, 0);

    readonly Host engine;
    readonly WindowBackend? window;
    readonly MobileManager manager;
    /// <summary>
    /// One record serves all three Android tiers, so the values hold whichever tier the manager
    /// picks. xUnit makes a new instance for each case, so a test may change it freely, but must do
    /// so before the frame that applies it.
    /// </summary>
    readonly MobileQualitySettings record = new()
    {
        DeviceName = "test",
        Scale = MobileScale.PtSeventyFive,
        DOF = MobileDOF.Medium,
        Grain = true,
        Vignetting = false,
        LOD = MobileLOD.PtSeven,
        CloudIterations = MobileCloudIterations.TwentyTwentyFifteen,
        CloudDownsample = MobileRayMCloudDownsample.Ten,
        MaxParticles = MobileMaxParticles.OneThousand,
    };

    readonly Camera main, background;
    readonly CloudVolume cumulus, stratus, space;
    readonly MeshRenderer surrogate, bystander;
    readonly CloudRenderer clouds;
    readonly PostProcessEffect post;
    /// <summary>
    /// Keyed by tag, since each system is created with its tag as its name.
    /// </summary>
    readonly Dictionary<string, ParticleSystem> particles = new();
    readonly MeshRenderer[] climberParts;
    readonly List<GameObject> trees = [];

    /// <summary>
    /// The constructor xUnit uses, which gives the headless scene. The private one takes the choice
    /// of backend.
    /// </summary>
    public MobileManagerPartsTests() : this(windowed: false) { }

    MobileManagerPartsTests(bool windowed)
    {
        window = windowed ? new WindowBackend() : null;
        // The cast gives both sides of the ?? a common type. A null window means the headless
        // backend, with which no trees are warmed up.
        engine = new Host(new EngineOptions { ThreadedBackground = false, Renderer = window ?? (IRenderBackend)new NullRenderBackend() });

        var camGo = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(ClimberAt.X, ClimberAt.Y, -20);
        main = camGo.AddComponent<Camera>();
        main.OrthographicSize = 8;
        main.FarClip = 200;
        main.ClearFlags = CameraClearFlags.Skybox;
        var bkgGo = new GameObject(engine, "Background Camera", camGo.Transform) { Tag = MobileManager.BackgroundCameraTag };
        background = bkgGo.AddComponent<Camera>();
        // Drawn after the main camera and clears nothing, so the sky and scene beneath it stay in
        // the picture.
        background.Depth = 1;
        background.ClearFlags = CameraClearFlags.Nothing;
        clouds = bkgGo.AddComponent<CloudRenderer>();
        post = bkgGo.AddComponent<PostProcessEffect>();

        cumulus = Volume(MobileManager.CumulusTag);
        stratus = Volume(MobileManager.StratusTag);
        space = Volume(MobileManager.SpaceTag);
        space.GameObject.SetActive(false);   // a scene may start with a volume off: it must still be found
        surrogate = Renderer("Cloud surrogate", MobileManager.CloudSurrogateTag);
        bystander = Renderer("Rock", "Untagged");
        bystander.ReflectionProbeUsage = ReflectionProbeUsage.BlendProbes;   // must be switched off

        climberParts =
        [
            Part(MobileManager.PlayerMeshTag, "Torso"), Part(MobileManager.PotMeshTag, "Pot"), Part(MobileManager.HammerMeshTag, "Head"),
        ];
        // All five start with a limit of 50 and collision on, so any other value seen later was
        // set by the manager.
        foreach (var tag in new[] { MobileManager.SnowParticlesTag, MobileManager.SpaceParticlesTag, MobileManager.WaterParticlesTag, MobileManager.DebrisParticlesTag, MobileManager.SparkParticlesTag })
        {
            var ps = new GameObject(engine, tag) { Tag = tag }.AddComponent<ParticleSystem>();
            ps.MaxParticles = 50;
            ps.Collision.Enabled = true;
            particles[tag] = ps;
        }

        // Far off, out of the camera's view until the warm-up brings each to the climber. The second is
        // kept for a camera of its own (its layer is not the main camera's) as its name says.
        Tree("Oak", MobileManager.BroadleafModel, new Vector3(300, 40, 5));
        Tree("Snag (1)", MobileManager.DeadtreeModel, new Vector3(-300, 80, 2), layer: 20);
        Tree("Bush", "Shrub", new Vector3(600, -50, 1));
        // Takes layer 20 out of the main camera's mask. The dead tree sits on that layer, so this
        // camera can draw it only if the warm-up moves it to another.
        main.CullingMask &= ~(1 << 20);

        var player = new GameObject(engine, "Player") { Tag = "Player" };
        player.Transform.Position = ClimberAt;

        var go = new GameObject(engine, "MobileManager") { Tag = "MobileManager" };
        manager = go.AddComponent<MobileManager>();
        // These fields are filled in after the component is added but before the first frame, when
        // the manager reads them.
        manager.systemMemoryMb = 16000;
        manager.graphicsLevel = Vantor.Service.DesktopVersions.CapableGraphics;
        // The same object under each key, so a change to the record reaches every tier.
        manager.AllMobileQualitySettings = new() { [AndroidSpecs.High] = record, [AndroidSpecs.Medium] = record, [AndroidSpecs.Low] = record };
        manager.PrettyButton = new GameObject(engine, "Pretty");
        manager.SixtyFPSButton = new GameObject(engine, "Sixty");
        manager.BatterySaverButton = new GameObject(engine, "Battery");
        manager.StreamingButton = new GameObject(engine, "Streaming");
        // Copied to an array once the three trees exist. The warm-up follows this order: Oak, Snag
        // (1), Bush.
        manager.Trees = [.. trees];
    }

    /// <summary>
    /// Builds a second, separate scene for tests that need a window. The instance xUnit made stays
    /// headless and unused there, and the caller must dispose of the one returned.
    /// </summary>
    public static MobileManagerPartsTests Windowed() => new(windowed: true);

    public void Dispose() => engine.Dispose();

    CloudVolume Volume(string tag) => new GameObject(engine, tag) { Tag = tag }.AddComponent<CloudVolume>();

    MeshRenderer Renderer(string name, string tag, Transform? parent = null)
    {
        var r = new GameObject(engine, name, parent) { Tag = tag }.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(Vector3.One, Color.White);
        return r;
    }

    /// <summary>A tagged hub with a drawn part under it, as the climber's meshes are built.</summary>
    MeshRenderer Part(string tag, string name) => Renderer(name, "Untagged", new GameObject(engine, tag) { Tag = tag }.Transform);

    /// <summary>
    /// Makes a root with a model under it and three renderers under that, all on one layer. The
    /// model's name is what the manager goes by when it picks a level, while the root is what it
    /// moves and switches on and off.
    /// </summary>
    void Tree(string name, string model, Vector3 at, int layer = 0)
    {
        var tree = new GameObject(engine, name) { Layer = layer };
        tree.Transform.Position = at;
        var modelGo = new GameObject(engine, model, tree.Transform) { Layer = layer };
        var levels = new LOD[3];
        for (int i = 0; i < 3; i++)
        {
            var r = Renderer($"{name} LOD{i}", "Untagged", modelGo.Transform);
            r.GameObject.Layer = layer;
            // Thresholds fall from level to level, 0.1, 0.05 and about 0.033, so level 0 is the
            // most detailed and 2 the plainest.
            levels[i] = new LOD(0.1f / (i + 1), r);
        }
        var group = modelGo.AddComponent<LODGroup>();
        group.SetLODs(levels);
        trees.Add(tree);
    }

    /// <summary>
    /// The level the group is held at. ForceLOD(-1) releases it, so a value of 0 or more means
    /// something has chosen one.
    /// </summary>
    static int Forced(GameObject tree) => tree.GetComponentInChildren<LODGroup>()!.ForcedLevel;

    void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) engine.Frame(dt);
    }

    [Fact]
    public void TheFirstHeadlessFrameSetsEveryPartFromTheRecordAndIsReady()
    {
        engine.Frame(1f / 60f);
        Assert.True(manager.Ready);
        Assert.Equal(0, manager.TreesDrawn);   // nothing is drawn headless, so nothing to warm up

        // TwentyTwentyFifteen reads as cumulus 20, stratus 20 and space 15. The space volume was
        // switched off when the scene was built, so its 15 also shows that inactive objects are
        // found.
        Assert.Equal((20, 20, 15), (cumulus.Iterations, stratus.Iterations, space.Iterations));
        Assert.True(cumulus.InScattering && stratus.DirectionalLighting && space.InScattering);
        Assert.Equal(10, clouds.Downsample);
        Assert.Equal((1000, 1000), (particles[MobileManager.SnowParticlesTag].MaxParticles, particles[MobileManager.SpaceParticlesTag].MaxParticles));
        Assert.Equal(50, particles[MobileManager.WaterParticlesTag].MaxParticles);   // only snow and space are limited
        // Collision was on for every system, so the manager turned it off for these three and left
        // the snow alone.
        Assert.All(new[] { MobileManager.WaterParticlesTag, MobileManager.DebrisParticlesTag, MobileManager.SparkParticlesTag },
            tag => Assert.False(particles[tag].Collision.Enabled));
        Assert.True(particles[MobileManager.SnowParticlesTag].Collision.Enabled);
        // The tag is on the parent, not on the renderer, so the manager has to look below the
        // tagged object to spare these.
        Assert.All(climberParts, r => Assert.Equal(ReflectionProbeUsage.BlendProbes, r.ReflectionProbeUsage));
        Assert.Equal(ReflectionProbeUsage.Off, bystander.ReflectionProbeUsage);
        // The broadleaf always at its plainest, the dead tree whole, the rest by depth of field (Medium: 1).
        Assert.Equal([2, 0, 1], trees.Select(Forced));

        // A first start on a high machine: the beautiful mode, with the finishing pass the mode gives.
        Assert.Equal(DisplayMode.Beautiful, manager.myDisplayMode);
        Assert.Equal(4, engine.RenderSettings.QualityLevel);
        Assert.True(post.Enabled && post.DepthOfField);
        // The record has grain on and vignetting off, hence a small film grain and a vignetting of
        // exactly 0.
        Assert.Equal((0.477f, 0.012f, 0f), (post.BlurSize, post.FilmGrain, post.Vignetting));
        Assert.True(post.Version >= 2);   // re-initialised at the start and by the mode
    }

    /// <summary>
    /// Only the third tree follows depth of field: level 2 for Off and Low, level 1 for Medium and
    /// High. The broadleaf and the dead tree keep 2 and 0 throughout.
    /// </summary>
    [Theory]
    [InlineData(MobileDOF.Off, 2)]
    [InlineData(MobileDOF.Low, 2)]
    [InlineData(MobileDOF.Medium, 1)]
    [InlineData(MobileDOF.High, 1)]
    public void TheTreesLevelsAreForcedByModelAndDepthOfField(MobileDOF dof, int other)
    {
        record.DOF = dof;
        engine.Frame(1f / 60f);
        Assert.Equal([2, 0, other], trees.Select(Forced));
        Assert.Equal(dof != MobileDOF.Off, post.DepthOfField);
    }

    [Theory]
    [InlineData(MobileCloudIterations.TenTenTen, 10, 10, 10)]
    [InlineData(MobileCloudIterations.FifteenFifteenFifteen, 15, 15, 15)]
    [InlineData(MobileCloudIterations.TwentyTwentyFifteen, 20, 20, 15)]
    [InlineData(MobileCloudIterations.TwentyFiveTwentyFiveTwenty, 25, 25, 20)]
    [InlineData(MobileCloudIterations.ThirtyThirtyFiveThirty, 30, 35, 30)]
    [InlineData(MobileCloudIterations.FourtySixtyFourty, 40, 60, 40)]
    [InlineData(MobileCloudIterations.Disabled, 40, 60, 40)]   // steps left as they were; the light goes off
    public void RefreshingTheCloudsSetsTheThreeVolumesFromTheTable(MobileCloudIterations value, int c, int s, int p)
    {
        engine.Frame(1f / 60f);
        // Puts the volumes at 40, 60 and 40 first, so each row starts from known steps. TenTenTen
        // must then bring them down to 10 each, while Disabled must leave 40, 60 and 40 and only
        // turn the light off.
        manager.qs!.CloudIterations = MobileCloudIterations.FourtySixtyFourty;
        manager.RefreshCloudSettings();
        manager.qs.CloudIterations = value;
        manager.RefreshCloudSettings();
        Frames(3);

        Assert.Equal((c, s, p), (cumulus.Iterations, stratus.Iterations, space.Iterations));
        bool lit = value != MobileCloudIterations.Disabled;
        foreach (var v in new[] { cumulus, stratus, space })
            Assert.Equal((lit, lit), (v.InScattering, v.DirectionalLighting));
    }

    [Theory]
    [InlineData(MobileRayMCloudDownsample.Twelve, 12)]
    [InlineData(MobileRayMCloudDownsample.Ten, 10)]
    [InlineData(MobileRayMCloudDownsample.Eight, 8)]
    [InlineData(MobileRayMCloudDownsample.Six, 6)]
    public void TheDownsampleFollowsTheRecord(MobileRayMCloudDownsample value, int factor)
    {
        // Tried in two ways: the record before the start, then the manager's own settings followed
        // by a refresh, which takes effect without another frame.
        record.CloudDownsample = value;
        engine.Frame(1f / 60f);
        Assert.Equal(factor, clouds.Downsample);
        manager.qs!.CloudDownsample = MobileRayMCloudDownsample.Six;
        manager.RefreshCloudSettings();
        Assert.Equal(6, clouds.Downsample);
    }

    [Theory]
    [InlineData(MobileMaxParticles.FiveHundred, 500)]
    [InlineData(MobileMaxParticles.OneThousand, 1000)]
    public void SnowAndSpaceParticlesAreLimited(MobileMaxParticles value, int limit)
    {
        record.MaxParticles = value;
        engine.Frame(1f / 60f);
        Assert.Equal((limit, limit), (particles[MobileManager.SnowParticlesTag].MaxParticles, particles[MobileManager.SpaceParticlesTag].MaxParticles));
    }

    /// <summary>
    /// True only when all five cloud parts are on. It is not the opposite of CloudsHidden: halfway
    /// through a switch, with the surrogate on and the renderer still off, both are false.
    /// </summary>
    bool CloudsShown => cumulus.GameObject.ActiveSelf && stratus.GameObject.ActiveSelf && space.GameObject.ActiveSelf && surrogate.Enabled && clouds.Enabled;
    bool CloudsHidden => !cumulus.GameObject.ActiveSelf && !stratus.GameObject.ActiveSelf && !space.GameObject.ActiveSelf && !surrogate.Enabled && !clouds.Enabled;

    [Fact]
    public void TheModesSwitchTheCloudsThePassAndTheQualityLevelAndStreamingLocksThemOut()
    {
        Frames(4);
        Assert.True(CloudsShown);

        // Leaving the beautiful mode takes effect within the call, so the checks need no frame in
        // between.
        manager.SixtyFramesOn();
        Assert.True(CloudsHidden);
        Assert.False(post.Enabled);
        Assert.Equal(2, engine.RenderSettings.QualityLevel);

        manager.BatterySaverOn();
        Assert.Equal((0, 30), (engine.RenderSettings.QualityLevel, engine.Screen.TargetFrameRate));

        manager.BeautifulOn();
        Assert.True(surrogate.Enabled);          // the stand-in at once, the volumes and their pass after it
        Assert.False(clouds.Enabled);
        // The volumes and the cloud renderer come back over the next frames, so the scene has to
        // be stepped before they count as shown.
        Frames(3);
        Assert.True(CloudsShown);
        Assert.True(post.Enabled);
        Assert.Equal(4, engine.RenderSettings.QualityLevel);

        manager.StreamingOn();
        Assert.True(CloudsHidden);
        Assert.False(post.Enabled);
        // While streaming is on this call must do nothing. The frames after it give a delayed
        // switch time to show itself.
        manager.BeautifulOn();
        Frames(3);
        Assert.True(CloudsHidden);               // nothing gets through while streaming
        Assert.False(post.Enabled);
        Assert.Equal(DisplayMode.Streaming, manager.myDisplayMode);
        manager.StreamingOff();
        // The clouds return in stages here too, so they are checked only after a few frames.
        Frames(3);
        Assert.True(CloudsShown);
    }

    [Fact]
    public void ATierWithoutCloudsNeverShowsThemInAnyMode()
    {
        // With clouds disabled in the record, neither going back to the beautiful mode nor a
        // refresh may bring them on.
        record.CloudIterations = MobileCloudIterations.Disabled;
        Frames(4);
        Assert.True(CloudsHidden);
        Assert.False(cumulus.InScattering || stratus.DirectionalLighting);
        manager.SixtyFramesOn();
        manager.BeautifulOn();
        manager.RefreshCloudSettings();
        Frames(3);
        Assert.True(CloudsHidden);
    }

    [Fact]
    public void ASlowClimbLowersTheVolumesAndTheDownsampleOnTheirParts()
    {
        Frames(4);
        Assert.Equal((20, 20, 15, 10), (cumulus.Iterations, stratus.Iterations, space.Iterations, clouds.Downsample));
        // A steady 20 frames a second: nothing before five seconds, then one step after 31 low periods.
        Frames(20 * 5, 1f / 20f);
        Assert.Equal(20, cumulus.Iterations);
        // 320 frames of 0.05 s make 16 seconds, long enough for one step down and too short for a
        // second.
        Frames(20 * 16, 1f / 20f);
        // One step takes the volumes from 20, 20 and 15 to 15 each and raises the downsample from
        // 10 to 12, which means a coarser cloud image.
        Assert.Equal((15, 15, 15, 12), (cumulus.Iterations, stratus.Iterations, space.Iterations, clouds.Downsample));
        Assert.True(CloudsShown);
        // Two more steps reach no clouds at all: they are switched off and stay off.
        Frames(20 * 16 * 3, 1f / 20f);
        Assert.Equal(MobileCloudIterations.Disabled, manager.qs!.CloudIterations);
        // A few more frames, so that a delayed switch could still bring the clouds back if one
        // were pending.
        Frames(3);
        Assert.True(CloudsHidden);
        Assert.False(cumulus.InScattering);
    }

    [Fact]
    public void TheShaderToursResetReappliesTheRecordToTheParts()
    {
        Frames(2);
        // Each part is first moved away from its setting, so a right value afterwards can only
        // come from the reset.
        clouds.Downsample = 3;
        particles[MobileManager.SnowParticlesTag].MaxParticles = 7;
        bystander.ReflectionProbeUsage = ReflectionProbeUsage.BlendProbes;
        foreach (var t in trees) t.GetComponentInChildren<LODGroup>()!.ForceLOD(-1);
        record.LOD = MobileLOD.One;
        // Read just before the call, so the check can demand exactly one new initialisation of the
        // pass.
        int version = post.Version;

        manager.SetNewQualitySettings(0);

        Assert.Equal((10, 1000, ReflectionProbeUsage.Off, 3), (clouds.Downsample, particles[MobileManager.SnowParticlesTag].MaxParticles, bystander.ReflectionProbeUsage, engine.RenderSettings.QualityLevel));
        // The levels are forced again after being released, and changing the record's LOD to One
        // does not alter them.
        Assert.Equal([2, 0, 1], trees.Select(Forced));
        Assert.Equal((0.099f, version + 1), (post.FilmGrain, post.Version));
    }

    [Fact]
    public void InAWindowEachTreeIsDrawnAloneOnceAtTheClimberAndPutBackBeforeReady()
    {
        using var t = Windowed();
        // Taken before any frame, with the layer of the model under each root as well, since the
        // warm-up must put both layers back.
        var original = t.trees.Select(x => (x.Transform.Position, x.Layer, x.Transform.Children[0].GameObject.Layer)).ToArray();
        var shownAlone = new List<string>();
        var readyAt = -1;
        int frame = 0;
        // Runs inside the draw, the one moment when the tree being warmed up is in place. Looking
        // after Frame returns would miss what was really on screen.
        t.window!.Drawn = list =>
        {
            frame++;
            var active = t.trees.Where(x => x.ActiveInHierarchy).ToList();
            // Compares X and Y only, as each tree has its own depth.
            var atClimber = t.trees.Where(x => new Vector2(x.Transform.Position.X, x.Transform.Position.Y) == new Vector2(ClimberAt.X, ClimberAt.Y)).ToList();
            if (!t.manager.Ready && active.Count == 1 && atClimber.Contains(active[0]))
            {
                // Layer 0 matters most for the dead tree, which started on 20. IsVisible is asked
                // of the renderer at the forced level, because that is the level drawn.
                var tree = active[0];
                // Alone, at the climber, on a layer the main camera draws, and really drawn by it.
                Assert.Equal(0, tree.Layer);
                Assert.True(tree.GetComponentInChildren<LODGroup>()!.GetLODs()[Forced(tree)].Renderers[0].IsVisible);
                shownAlone.Add(tree.Name);
            }
            // Keeps the first drawn frame that finds the manager ready.
            if (t.manager.Ready && readyAt < 0) readyAt = frame;
        };

        t.Frames(1);
        Assert.False(t.manager.Ready);             // the first frame only sets the parts up
        t.Frames(20);

        // Each once, in order (the last is still showing, back in its place, the frame after its own).
        Assert.Equal(["Oak", "Snag (1)", "Bush"], shownAlone.Distinct());
        Assert.Equal(3, t.manager.TreesDrawn);
        Assert.Equal(1, shownAlone.Count(n => n == "Oak"));
        Assert.Equal(1, shownAlone.Count(n => n == "Snag (1)"));
        // Position and both layers must match the copy taken at the start, so a tree left at the
        // climber or on layer 0 by mistake would fail here.
        Assert.Equal(original, t.trees.Select(x => (x.Transform.Position, x.Layer, x.Transform.Children[0].GameObject.Layer)).ToArray());
        Assert.All(t.trees, x => Assert.True(x.ActiveSelf));

        // Ready comes last, after the clear modes, the clouds and the mode: five frames, and one more
        // for each tree after the first.
        Assert.Equal(5 + 2, readyAt);
        Assert.Equal(DisplayMode.Beautiful, t.manager.myDisplayMode);
        Assert.True(t.CloudsShown);
        Assert.Equal("Pretty", string.Join(",", new[] { t.manager.PrettyButton, t.manager.SixtyFPSButton, t.manager.BatterySaverButton, t.manager.StreamingButton }.Where(b => b!.ActiveSelf).Select(b => b!.Name)));
    }

    [Fact]
    public void TheMainCameraKeepsPaintingTheSkyAndACameraOverItClearsOnlyDepth()
    {
        using var t = Windowed();
        // Added before the first frame, with a depth above the other cameras. It starts by
        // clearing to a colour, which would paint over the scene below, and must end up clearing
        // depth only.
        var ui = new GameObject(t.engine, "UI Camera") { Tag = "UICam" }.AddComponent<Camera>();
        ui.Depth = 5;
        ui.ClearFlags = CameraClearFlags.Color;
        // More frames than the seven this scene needs to become ready, so the clear modes are
        // settled.
        t.Frames(12);
        Assert.True(t.manager.Ready);
        Assert.Equal(CameraClearFlags.Skybox, t.main.ClearFlags);   // first in the stack: nothing under it to keep
        Assert.Equal(CameraClearFlags.Depth, ui.ClearFlags);
        Assert.Equal(CameraClearFlags.Nothing, t.background.ClearFlags);
    }

    [Fact]
    public void TheClimbInAWindowWarmsItsTreesAndPutsEverythingBack()
    {
        var window = new WindowBackend();
        using var climb = new Host(new EngineOptions { ThreadedBackground = false, Renderer = window });
        GameScenes.RegisterAll(climb);
        climb.Scenes.LoadNow(MianScene.Name);
        var m = climb.FindWithTag("MobileManager")!.GetComponent<MobileManager>()!;
        // Taken before the first frame, while the trees still stand where the scene put them.
        var placed = m.Trees.Select(t => (t.Name, t.Transform.Position, t.Layer)).ToArray();
        var sky = climb.Rendering.MainCamera!.ClearFlags;
        int framesBeforeReady = 0;
        // Counts only frames drawn before the manager is ready, so the total is the length of the
        // warm-up.
        window.Drawn = _ => { if (!m.Ready) framesBeforeReady++; };

        Assert.True(m.Trees.Length >= 4);
        Assert.All(m.Trees, t => Assert.NotNull(t.GetComponentInChildren<LODGroup>()));
        // 40 frames must exceed the warm-up, which takes three more than the number of trees.
        for (int i = 0; i < 40; i++) climb.Frame(1f / 60f);

        Assert.True(m.Ready);
        // The first frame sets up and draws the first tree; then a frame for each other tree, one that
        // puts the last back, one for the clear modes and one for the clouds.
        Assert.Equal(3 + m.Trees.Length, framesBeforeReady);
        Assert.Equal(m.Trees.Length, m.TreesDrawn);
        Assert.Equal(placed, m.Trees.Select(t => (t.Name, t.Transform.Position, t.Layer)).ToArray());
        Assert.All(m.Trees, t => Assert.True(t.ActiveInHierarchy));
        Assert.Equal(sky, climb.Rendering.MainCamera!.ClearFlags);
        Assert.Equal(0, climb.Log.ErrorCount);
        // The climber's meshes reflect, the trees do not.
        var climber = climb.FindWithTag(MobileManager.PlayerMeshTag)!.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(ReflectionProbeUsage.BlendProbes, climber.ReflectionProbeUsage);
        Assert.Equal(ReflectionProbeUsage.Off, m.Trees[0].GetComponentInChildren<MeshRenderer>()!.ReflectionProbeUsage);
    }

    [Fact]
    public void InAWindowTheRigLeavesItsMotorsAloneUntilReady()
    {
        // The button is held and the pointer moves before every frame, so a rig that listened too
        // early would have input to act on.
        var input = new TestInput { Button = true };
        using var rigScene = new Host(new EngineOptions { ThreadedBackground = false, Renderer = new WindowBackend(), InputSource = input });
        GameScenes.RegisterAll(rigScene);
        rigScene.Scenes.LoadNow(RigTestScene.Name);
        var m = rigScene.FindWithTag("MobileManager")!.GetComponent<MobileManager>()!;
        var pc = rigScene.FindWithTag("Player")!.GetComponent<PlayerControl>()!;
        const float untouched = 12.5f;

        int held = 0;
        // The limit of 10 ends the loop even if the manager never becomes ready, and the check
        // after it then fails.
        for (int i = 0; i < 10 && !m.Ready; i++)
        {
            // The speed is written again before each frame, so any change made by the rig in that
            // frame shows up.
            var motor = pc.hj!.Motor;
            motor.MotorSpeed = untouched;
            pc.hj.Motor = motor;
            input.Pointer += new Vector2(15, 5);
            rigScene.Frame(0.01f);
            // The frame in which the manager becomes ready is not checked, as the rig may already
            // run in it.
            if (!m.Ready)
            {
                held++;
                Assert.Equal(untouched, pc.hj.Motor.MotorSpeed);
                Assert.Equal(Vector2.Zero, pc.cursorInputVelocity);
            }
        }
        Assert.True(m.Ready);
        // Guards against an empty pass: had the manager been ready at once, the checks in the loop
        // would not have run.
        Assert.True(held >= 2);   // no trees in this scene: set-up, clear modes, clouds
        // One frame after ready the marker speed must be gone, which shows that the rig was only
        // waiting and now drives its motor.
        rigScene.Frame(0.01f);
        Assert.NotEqual(untouched, pc.hj!.Motor.MotorSpeed);
    }
}
