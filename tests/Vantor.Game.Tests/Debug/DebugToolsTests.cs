/*
 * Runs the debug tools in a headless-style loop: each test builds game objects in a Host, feeds it
 * scripted input, advances it frame by frame and then reads the tools' fields, the log or the
 * clock. The tap control switches the drag tool's object on and off, the drag tool pulls the
 * player's body towards a finger, and the shader tour walks the list of points that DebugSpawn
 * holds. A frame must run between building the objects and checking them, because the tools gather
 * their state there. Most tests share the fixture's ordinary host, while jumping by arrow key
 * needs a development host, which DevFixture builds for itself.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Debug;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;
using Vantor.Engine.Physics;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Debug;

/// <summary>
/// xUnit makes a new instance for each test case, so the engine, the input and the collected log
/// lines start empty each time and Dispose ends that engine.
/// </summary>
public sealed class DebugToolsTests : IDisposable
{
    readonly TestInput input = new();
    readonly List<string> lines = new();
    readonly Host engine;

    /// <summary>
    /// xUnit needs a public constructor it can call without arguments, so the one that takes the
    /// flag stays private.
    /// </summary>
    public DebugToolsTests() : this(development: false) { }

    DebugToolsTests(bool development)
    {
        // The handler is attached before the host is made, so lines written while it is being
        // built are collected too.
        var log = Log.Silent();
        log.LineWritten += (_, text) => lines.Add(text);
        engine = new Host(new EngineOptions { InputSource = input, Log = log, ThreadedBackground = false, Development = development, FixedDeltaTime = 0.02f });
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The default frame of 1/60 s is shorter than the fixed step of 0.02 s, so some frames hold no
    /// physics step. Tests that reason about single steps pass 0.02.
    /// </summary>
    void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) engine.Frame(dt);
    }

    (CheatDragControl Control, GameObject Tool) DragTool()
    {
        var canvas = Canvas.Create(engine, "Menu");
        var dot = InterfaceKit.Panel(canvas.RectTransform, "Dot", Color.White, 0);
        // With its pivot in the corner, the dot takes in the point (20, 20) that the click test
        // uses and leaves out (300, 300).
        dot.RectTransform.Pin(new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 10), new Vector2(20, 20)).pivot = Vector2.Zero;
        var tool = new GameObject(engine, "CheatDragRuntime");
        var runtime = tool.AddComponent<CheatDragRuntime>();
        // The tool starts switched off, so the first ten taps turn it on and the next ten turn it
        // off.
        tool.SetActive(false);
        var control = dot.GameObject.AddComponent<CheatDragControl>();
        control.cheatDragRuntime = runtime;
        Frames(1);
        return (control, tool);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void EveryTenthTapTogglesTheDragToolAndNoOtherDoes(int taps, bool on)
    {
        var (control, tool) = DragTool();
        for (int i = 0; i < taps; i++) control.Tap();
        Assert.Equal(on, tool.ActiveSelf);
        // The count starts again at each tenth tap: 19 taps leave a count of 9 and one log line,
        // 20 leave 0 and two lines.
        Assert.Equal(taps % 10, control.tapCount);
        Assert.Equal(taps / 10, lines.Count(l => l.Contains("[TamberDebug] Drag cheat is", StringComparison.Ordinal)));
        if (taps >= 10) Assert.Contains(lines, l => l.EndsWith(on ? "Drag cheat is ACTIVATED" : "Drag cheat is DEACTIVATED", StringComparison.Ordinal));
    }

    [Fact]
    public void TapsAreClicksOnTheElementWithTheCursorFreeAndTheTenthPulsesItForHalfARealSecond()
    {
        var (control, tool) = DragTool();
        var rect = control.GameObject.GetComponent<RectTransform>()!;
        var size = rect.sizeDelta;
        // Press and release each get a frame of their own, since input is polled once a frame and
        // a button that went down and up between polls would not be seen.
        void Click(Vector2 at)
        {
            input.Pointer = at;
            input.Button = true;
            Frames(1);
            input.Button = false;
            Frames(1);
        }
        // Nine taps leave the count one short of the switch, so if the miss or the locked click
        // below counted, the tool would come on too early.
        for (int i = 0; i < 9; i++) Click(new Vector2(20, 20));
        Click(new Vector2(300, 300));                   // off the element: not a tap
        Assert.False(tool.ActiveSelf);
        engine.Input.CursorLockState = CursorLockMode.Locked;  // in the climb the locked cursor taps nothing
        Click(new Vector2(20, 20));
        Assert.False(tool.ActiveSelf);
        engine.Input.CursorLockState = CursorLockMode.None;
        Click(new Vector2(20, 20));
        Assert.True(tool.ActiveSelf);
        // Click has run only two frames, about 0.03 s, so the pulse is still showing.
        Assert.Equal(size * CheatDragControl.PulseScale, rect.sizeDelta);
        engine.Time.TimeScale = 0;                      // real time: the pulse ends in a paused menu too
        // 33 frames of 1/60 s make 0.55 s, just past the half second, and with the time scale at 0
        // only real time can have ended the pulse.
        Frames(33);
        Assert.Equal(size, rect.sizeDelta);

        // Enabling the element again starts the count afresh.
        for (int i = 0; i < 4; i++) control.Tap();
        // The tenth tap left the count at 0, so the four taps above give it something to lose.
        control.Enabled = false;
        control.Enabled = true;
        Assert.Equal(0, control.tapCount);
    }

    [Fact]
    public void WhileDraggingTheBodyIsWeightlessAndCoversFourPercentOfTheWayEachStep()
    {
        var player = new GameObject(engine, "Player") { Tag = "Player" };
        var body = player.AddComponent<Rigidbody2D>();
        player.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var pc = player.AddComponent<PlayerControl>();
        var tool = new GameObject(engine, "CheatDragRuntime");
        var drag = tool.AddComponent<CheatDragRuntime>();
        drag.player = pc;
        SceneKit.MainCamera(engine, Vector3.Zero, 5);
        Frames(1, 0.02f);

        input.Touches.Add((0, new Vector2(100, 100), TouchContact.Down));
        input.Touches.Add((1, new Vector2(640 + 128, 360), TouchContact.Down));   // 1 unit right of the centre at size 5 on 720 pixels... roughly
        Frames(1, 0.02f);
        Assert.True(drag.isDragging);
        // Two fingers are down and the one with id 1 is followed, which is why lifting finger 0
        // later does not end the drag.
        Assert.Equal(1, drag.fingerId);
        Assert.Equal(0, body.GravityScale);

        // Position and target are both read before the frame, which must hold exactly one physics
        // step. With the target 1 unit away one step covers 0.04, while two would cover 0.0784,
        // since each takes its share of what is left.
        var before = player.Transform.Position;
        var target = drag.targetPlayerWorldPoint;
        Frames(1, 0.02f);
        var after = player.Transform.Position;
        Assert.Equal(before.X + (target.X - before.X) * 0.04f, after.X, 3);

        // The first finger lifts: the second alone goes on dragging. Then it lifts too: gravity is back.
        input.Touches.RemoveAt(0);
        Frames(1, 0.02f);
        Assert.True(drag.isDragging);
        input.Touches.Clear();
        Frames(2, 0.02f);    // a finger that has gone is reported lifted for a frame
        Assert.False(drag.isDragging);
        Assert.Null(drag.fingerId);
        Assert.Equal(1, body.GravityScale);
    }

    [Fact]
    public void SpawnPointsAreInTheTextOrderOfTheirNamesSoTenComesBeforeNine()
    {
        var culture = CultureInfo.CurrentCulture;
        // Sorting names as text can depend on the culture, so it is fixed here and put back in the
        // finally block for whatever runs next on this thread.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var parent = new GameObject(engine, "Spawns") { Tag = DebugSpawn.ObjectTag };
            foreach (var (name, x) in new[] { ("9", 9f), ("10", 10f), ("2", 2f), ("hidden", 50f) })
                new GameObject(engine, name, parent.Transform).Transform.Position = new Vector3(x, 0, 0);
            // An inactive child is left out of the list, while the parent itself is a point too
            // and sorts after the digits.
            parent.Transform.Find("hidden")!.GameObject.SetActive(false);
            var player = new GameObject(engine, "Player") { Tag = "Player" };
            player.Transform.Position = new Vector3(8.6f, 0, 0);
            var spawn = parent.AddComponent<DebugSpawn>();
            Frames(1);
            Assert.Equal(["10", "2", "9", "Spawns"], spawn.spawners.Select(s => s.GameObject.Name));
            // From x 8.6 the distances are 1.4 to "10", 6.6 to "2", 0.4 to "9" and 8.6 to the
            // parent at 0.
            Assert.Equal(2, spawn.currentSpawner);     // "9" is nearest
            spawn.GoRight();
            spawn.GoRight();
            Assert.Equal(0, spawn.currentSpawner);     // round past the end
            spawn.GoLeft();
            Assert.Equal(3, spawn.currentSpawner);
            // Not a development run: the index moves, the climber does not.
            Frames(2);
            // This player has no rigid body, so gravity cannot shift it and the position can be
            // compared exactly.
            Assert.Equal(8.6f, player.Transform.Position.X);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void InADevelopmentRunTheArrowsJumpTheWholeClimberAndTheCameraToTheNextPoint()
    {
        using var dev = new DevFixture();
        var spawn = dev.Spawn;
        Assert.Equal(0, spawn.currentSpawner);
        dev.Press(KeyCode.RightArrow);
        Assert.Equal(1, spawn.currentSpawner);
        // The climber starts at 0, on "A start", and the next point in name order is "B up" at 20.
        // The arm, 1 unit to the right, must therefore end at 21.
        Assert.Equal(20f, dev.Player.Transform.Position.X, 2);
        // Every body of the rig moved by the same step.
        Assert.Equal(21f, dev.Arm.Position.X, 2);
        Assert.Equal(20f, dev.Camera.GetComponent<TeleportRecorder>()!.to.X, 2);
        // The recorder set the time scale to 0.01 when it was told to teleport, so a 1 here shows
        // that the jump put the clock back.
        Assert.Equal(1, dev.Engine.Time.TimeScale);
        dev.Press(KeyCode.LeftArrow);
        Assert.Equal(0f, dev.Player.Transform.Position.X, 2);
    }

    /// <summary>
    /// A host with Development on, holding two spawn points, a climber of two bodies and a camera
    /// that records its teleport. Gravity is off for both bodies, so only a jump moves them.
    /// </summary>
    sealed class DevFixture : IDisposable
    {
        public readonly TestKeys Keys = new();
        public readonly Host Engine;
        public readonly GameObject Player, Camera;
        public readonly Rigidbody2D Arm;
        public readonly DebugSpawn Spawn;

        public DevFixture()
        {
            Engine = new Host(new EngineOptions { InputSource = Keys, Log = Log.Silent(), ThreadedBackground = false, Development = true });
            Camera = SceneKit.MainCamera(Engine, Vector3.Zero, 5);
            Camera.AddComponent<TeleportRecorder>();
            Player = new GameObject(Engine, "Player") { Tag = "Player" };
            Player.AddComponent<Rigidbody2D>().GravityScale = 0;
            var arm = new GameObject(Engine, "Arm", Player.Transform);
            arm.Transform.Position = new Vector3(1, 0, 0);
            Arm = arm.AddComponent<Rigidbody2D>();
            Arm.GravityScale = 0;
            var parent = new GameObject(Engine, "A start") { Tag = DebugSpawn.ObjectTag };
            new GameObject(Engine, "B up", parent.Transform).Transform.Position = new Vector3(20, 0, 0);
            Spawn = parent.AddComponent<DebugSpawn>();
            // This frame lets the spawn tool collect its points and choose the nearest before a
            // test reads its index.
            Engine.Frame(1 / 60f);
        }

        /// <summary>
        /// Holds the key for one frame, then runs two with it up, so the jump has time to finish
        /// and the next press counts as a new one.
        /// </summary>
        public void Press(KeyCode key)
        {
            Keys.Held.Add(key);
            Engine.Frame(1 / 60f);
            Keys.Held.Clear();
            Engine.Frame(1 / 60f);
            Engine.Frame(1 / 60f);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>Hears the camera's teleport as the climb's camera would, slowing the clock as it does.</summary>
    sealed class TeleportRecorder : Behaviour
    {
        public Vector3 to;

        public void Teleport(Vector3 position)
        {
            to = position;
            Time.TimeScale = 0.01f;
        }
    }

    sealed class TestKeys : IInputSource
    {
        public readonly HashSet<KeyCode> Held = new();

        public void Poll(InputFrame frame, double realtime, float dt, Vantor.Engine.Screen screen)
        {
            // Every key's state is set at each poll, so clearing Held is enough to release a key
            // on the next frame.
            foreach (KeyCode key in Enum.GetValues<KeyCode>())
                if (key != KeyCode.None) frame.SetKey(key, Held.Contains(key));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheShaderTourLogsEveryStopASecondApartAndOnlyWhenSwitchedOn(bool doTour)
    {
        var parent = new GameObject(engine, "Spawns") { Tag = DebugSpawn.ObjectTag };
        // The parent is a point as well, so the loop makes one fewer than Stops. Two-digit names
        // keep text order and number order the same, as "2" would sort after "10".
        for (int k = 1; k < ShaderTour.Stops; k++)
            new GameObject(engine, k.ToString("00", CultureInfo.InvariantCulture), parent.Transform).Transform.Position = new Vector3(k, 0, 0);
        var player = new GameObject(engine, "Player") { Tag = "Player" };
        player.AddComponent<Rigidbody2D>().GravityScale = 0;
        var spawn = parent.AddComponent<DebugSpawn>();
        var tour = new GameObject(engine, "ShaderTour").AddComponent<ShaderTour>();
        tour.doTour = doTour;
        engine.Frame(0.05f);
        int home = spawn.currentSpawner;

        // Two seconds' wait, then one pass of 24 stops, a second each, and a little over.
        var stamped = new List<(double Time, string Line)>();
        engine.Log.LineWritten += (_, text) => stamped.Add((engine.Time.TimeSinceStart, text));
        // At 0.05 s a frame this is 26.5 × 20 = 530 frames. Running much longer would let stops of
        // a second pass into the count below.
        for (int f = 0; f < (2 + 24 + 0.5) * 20; f++) engine.Frame(0.05f);
        var tourLines = stamped.Where(l => l.Line.Contains("Next Quality Settings", StringComparison.Ordinal) || l.Line.Contains("Spawn ", StringComparison.Ordinal) && l.Line.Contains(" of 24", StringComparison.Ordinal)).ToList();
        if (!doTour)
        {
            Assert.Empty(tourLines);
            Assert.Equal(home, spawn.currentSpawner);
            Assert.False(spawn.timeToGo);
            return;
        }
        // One quality line opens the pass, 24 stops follow, and the next quality line closes it: 1
        // + 24 + 1 = 26.
        Assert.Equal(26, tourLines.Count);
        Assert.EndsWith("Next Quality Settings: 0", tourLines[0].Line, StringComparison.Ordinal);
        for (int k = 1; k <= 24; k++)
        {
            Assert.Contains($"Spawn {k} of 24", tourLines[k].Line, StringComparison.Ordinal);
            // The first stop is left out because the line before it is the quality line, not
            // another stop.
            if (k > 1) Assert.Equal(1.0, tourLines[k].Time - tourLines[k - 1].Time, 1);
        }
        Assert.EndsWith("Next Quality Settings: 1", tourLines[25].Line, StringComparison.Ordinal);
        Assert.Equal(1, engine.RenderSettings.QualityLevel);
        // A pass goes all the way round: the climber is back at the first point.
        Assert.Equal(home, spawn.currentSpawner);
        Assert.True(spawn.jumps);
    }
}
