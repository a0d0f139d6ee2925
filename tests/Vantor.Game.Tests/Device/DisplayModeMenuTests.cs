/*
 * Drives the display tab of the menu with a simulated pointer and checks that each button changes
 * the mode in MobileManager, the target frame rate, the lit bar and the saved setting. The
 * constructor registers a small scene and loads it, and the scene's builder fills in the menu and
 * manager fields. Click then turns a button's name into pointer input spread over several frames,
 * so the engine has to be stepped for anything to happen.
 */
using System.Numerics;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Frontend;
using Vantor.Game.Tests.Frontend;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Device;

public sealed class DisplayModeMenuTests : IDisposable
{
    readonly MenuInput input = new();
    readonly Host engine;
    /// <summary>
    /// Null until LoadNow runs the scene builder, which assigns both this and the manager.
    /// </summary>
    SettingsManager menu = null!;
    MobileManager manager = null!;

    public DisplayModeMenuTests()
    {
        engine = new Host(new EngineOptions { InputSource = input, Log = Log.Silent(), ThreadedBackground = false, ScreenWidth = 1280, ScreenHeight = 720 });
        Vantor.Hosting.GameText.Load(engine);
        engine.Scenes.Register("Modes", e =>
        {
            var cam = SceneKit.MainCamera(e, new Vector3(0, 0, -20), 7);
            var fader = FaderRigging.Install(e, cam);
            manager = new GameObject(e, "MobileManager") { Tag = "MobileManager" }.AddComponent<MobileManager>();
            // Set before the first frame, so the manager sees a capable machine and starts in the
            // beautiful mode the test expects.
            manager.systemMemoryMb = 16000;
            manager.graphicsLevel = 28;
            var player = new GameObject(e, "Player") { Tag = "Player" };
            player.AddComponent<RigRecorder>();
            menu = MenuRigging.Attach(e, player, fader);
        });
        engine.Scenes.Register(ScreenFader.ClimbScene, e => SceneKit.MainCamera(e, Vector3.Zero, 7));
        engine.Scenes.LoadNow("Modes");
        Frames(2);
    }

    public void Dispose() => engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60);
    }

    /// <summary>
    /// Moves the pointer to the button's centre, then presses and releases in separate frames, so
    /// that the engine sees each change of state. A rectangle at X 100 with width 40 is clicked at
    /// 120. First throws if the menu has no button of that name.
    /// </summary>
    void Click(string name)
    {
        var b = menu.menuControls.OfType<Button>().First(b => b.GameObject.Name == name);
        var r = b.RectTransform.ScreenRect;
        input.Pointer = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Frames(1);
        input.Button = true;
        Frames(1);
        input.Button = false;
        Frames(1);
    }

    /// <summary>
    /// Joins the names of the active bars, so a result such as "SaverOn" also proves that the other
    /// two are off.
    /// </summary>
    static string Lit(MobileManager m) => string.Join(",",
        new[] { m.PrettyButton, m.SixtyFPSButton, m.BatterySaverButton }.Where(b => b!.ActiveSelf).Select(b => b!.Name));

    [Fact]
    public void TheDisplayTabsButtonsSwitchTheModeAndLightItsBar()
    {
        Assert.Equal(DisplayMode.Beautiful, manager.myDisplayMode);
        Assert.Equal("BeautifulOn", Lit(manager));
        // The menu must be open on its display tab before its buttons can be clicked.
        menu.ToggleMenu();
        menu.goToDisplay();
        Frames(1);
        Click("BatterySaver");
        // The saved number is 2 for battery saver, 1 for sixty frames and 0 for beautiful, as the
        // later checks show.
        Assert.Equal((DisplayMode.BatterySaver, 30, "SaverOn", 2), (manager.myDisplayMode, engine.Screen.TargetFrameRate, Lit(manager), engine.Settings.GetInt(MobileManager.DisplayModeKey)));
        Click("OneTwenty");
        // The 120 mode has no bar of its own among the three and lights the one for sixty.
        Assert.Equal((DisplayMode.OneTwentyFrames, 120, "SixtyOn"), (manager.myDisplayMode, engine.Screen.TargetFrameRate, Lit(manager)));
        Click("Sixty");
        Assert.Equal((DisplayMode.SixtyFrames, 60, 1), (manager.myDisplayMode, engine.Screen.TargetFrameRate, engine.Settings.GetInt(MobileManager.DisplayModeKey)));
        Click("Beautiful");
        Assert.Equal((DisplayMode.Beautiful, "BeautifulOn", 0), (manager.myDisplayMode, Lit(manager), engine.Settings.GetInt(MobileManager.DisplayModeKey)));
    }
}
