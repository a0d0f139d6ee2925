/*
 * Checks the desktop options from the settings store to the window, the menu and the player's rig.
 * The constructor points the static DesktopDisplay setters at a list, so a test can read what the
 * window was told and in which order; Dispose clears them again. Tests of a restart open the same
 * database file twice, and the others use a store in memory. The later tests run a rig to see the
 * steering and marker options take effect in play.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Frontend;
using Vantor.Game.Tests.Rig;
using Vantor.Hosting;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Frontend;

public sealed class DesktopOptionsTests : IDisposable
{
    /// <summary>
    /// A new directory for each test instance, so that no test finds the settings another one
    /// wrote.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-desk-" + Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(dir, "settings.db");
    readonly List<string> heard = new();

    public DesktopOptionsTests()
    {
        // These setters are static and outlive the test. Each adds one line of text to heard,
        // which makes the order of the calls comparable as well as their values.
        DesktopDisplay.WindowModeSetter = m => heard.Add("mode " + m);
        DesktopDisplay.VSyncSetter = on => heard.Add("vsync " + on);
        DesktopDisplay.FrameCapSetter = c => heard.Add("cap " + c);
        DesktopDisplay.RenderScaleSetter = p => heard.Add("scale " + p);
    }

    public void Dispose()
    {
        DesktopDisplay.WindowModeSetter = null;
        DesktopDisplay.VSyncSetter = null;
        DesktopDisplay.FrameCapSetter = null;
        DesktopDisplay.RenderScaleSetter = null;
        // Only the monitor test sets this and the next one, but they are static too and would
        // otherwise carry over into later tests.
        DesktopDisplay.MonitorCounter = null;
        DesktopDisplay.MonitorSetter = null;
        // Tests that use only a store in memory never create the directory, and deleting a missing
        // one would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_fresh_store_gets_every_default_written_and_the_window_is_told_them_before_the_first_frame()
    {
        // The store is disposed before it is opened again, so the values below are read from the
        // file. Reading with -1 as the fallback tells a default that was written from a key that
        // is missing.
        using (var store = SettingsStore.Open(DbPath, Log.Silent()))
            DesktopOptions.ApplyStored(store);
        using var reopened = SettingsStore.Open(DbPath, Log.Silent());
        Assert.Equal(0, reopened.GetInt(DesktopOptions.SteeringKey, -1));          // drag, as the game always steered
        Assert.Equal(0, reopened.GetInt(DesktopOptions.StrongMarkerKey, -1));
        Assert.Equal(0, reopened.GetInt(DesktopOptions.WindowModeKey, -1));
        Assert.Equal(1, reopened.GetInt(DesktopOptions.FullScreenKindKey, -1));    // F11 goes borderless until told otherwise
        Assert.Equal(1, reopened.GetInt(DesktopOptions.VSyncKey, -1));
        Assert.Equal(1, reopened.GetInt(DesktopOptions.FrameCapKey, -1));          // 60
        Assert.Equal(1, reopened.GetInt(DesktopOptions.PauseOnFocusLossKey, -1));
        Assert.Equal(100, reopened.GetInt(DesktopOptions.RenderScaleKey, -1));     // the whole picture
        Assert.Equal(["mode Windowed", "vsync True", "cap 60", "scale 100"], heard);
    }

    /// <summary>
    /// Most keys hold a place in a list, so the rows take a valid place and the first one beyond
    /// it: frame cap 4 is kept, 5 becomes 1. The switches accept just 0 and 1; a marker value of 9
    /// is not read as "on" but goes back to 0.
    /// </summary>
    public static TheoryData<string, int, int> Damaged => new()
    {
        // key, stored value, what a read makes of it
        { DesktopOptions.SteeringKey, 1, 1 },
        { DesktopOptions.SteeringKey, 2, 0 },
        { DesktopOptions.SteeringKey, -1, 0 },
        { DesktopOptions.WindowModeKey, 2, 2 },
        { DesktopOptions.WindowModeKey, 3, 0 },
        { DesktopOptions.FrameCapKey, 4, 4 },
        { DesktopOptions.FrameCapKey, 5, 1 },
        { DesktopOptions.FrameCapKey, int.MinValue, 1 },
        { DesktopOptions.VSyncKey, 0, 0 },
        { DesktopOptions.VSyncKey, 7, 1 },
        { DesktopOptions.PauseOnFocusLossKey, 0, 0 },
        { DesktopOptions.PauseOnFocusLossKey, 2, 1 },
        { DesktopOptions.StrongMarkerKey, 1, 1 },
        { DesktopOptions.StrongMarkerKey, 9, 0 },
        // The render scale is stored as its percentage, not as a place in the list.
        { DesktopOptions.RenderScaleKey, 50, 50 },
        { DesktopOptions.RenderScaleKey, 75, 75 },
        { DesktopOptions.RenderScaleKey, 1, 100 },
        { DesktopOptions.RenderScaleKey, 60, 100 },
        { DesktopOptions.RenderScaleKey, 0, 100 },
        { DesktopOptions.RenderScaleKey, -50, 100 },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void A_stored_value_outside_its_choices_is_put_back_to_the_default_and_a_valid_one_is_kept(string key, int stored, int expected)
    {
        using var store = SettingsStore.InMemory(Log.Silent());
        store.SetInt(key, stored);
        // ReadAll repairs the store itself and does not merely return corrected values, which is
        // why the key is read back directly.
        DesktopOptions.ReadAll(store);
        Assert.Equal(expected, store.GetInt(key, -99));
    }

    [Fact]
    public void A_float_where_a_choice_belongs_reads_as_the_default()
    {
        using var store = SettingsStore.InMemory(Log.Silent());
        // Cut to a whole number, 3.5 would be place 3, a cap of 144. Getting 60 shows that a value
        // of the wrong type is not converted.
        store.SetFloat(DesktopOptions.FrameCapKey, 3.5f);
        Assert.Equal(60, DesktopOptions.ReadFrameCap(store));
    }

    public static TheoryData<int, int, int> Paces => new()
    {
        // the player's cap (0: none), the game's own target (≤ 0: none), the pace kept
        { 60, -1, 60 },
        { 0, -1, 0 },
        { 144, 0, 144 },
        { 30, 60, 30 },      // the lower wins
        { 120, 60, 60 },
        { 0, 30, 30 },       // no cap still lets a battery-saving mode slow down
    };

    /// <summary>
    /// Zero means "no limit" and not "the lowest", so a plain minimum would be wrong: for a cap of
    /// 0 and a target of 30 it would give 0, where 30 is expected.
    /// </summary>
    [Theory, MemberData(nameof(Paces))]
    public void The_window_keeps_the_lower_of_the_players_cap_and_the_games_own_target(int cap, int target, int pace) =>
        Assert.Equal(pace, DesktopOptions.Pace(cap, target));

    [Fact]
    public void The_frame_cap_list_offers_30_60_120_144_and_none_and_each_choice_is_stored_and_sent()
    {
        using var f = new MenuFixture(SettingsStore.Open(DbPath, Log.Silent()));
        var list = f.Menu.frameCapDropdown!;
        Assert.Equal(["30", "60", "120", "144", "Unlimited"], list.options);
        Assert.Equal(1, list.Value);
        // Drops whatever was heard while the menu was being built, so that only the choices made
        // in the loop are compared.
        heard.Clear();
        for (int i = 0; i < list.options.Count; i++) list.Value = i;   // 0 first: a change from the default
        Assert.Equal(["cap 30", "cap 60", "cap 120", "cap 144", "cap 0"], heard);
        // The loop ends on place 4, "Unlimited", which is stored as a place and read back as a cap
        // of 0.
        Assert.Equal(0, DesktopOptions.ReadFrameCap(f.Settings));
    }

    [Fact]
    public void The_render_scale_list_offers_half_three_quarters_and_the_whole_and_each_choice_is_stored_and_sent()
    {
        using var f = new MenuFixture(SettingsStore.Open(DbPath, Log.Silent()));
        var list = f.Menu.renderScaleDropdown!;
        Assert.Equal(["50 %", "75 %", "100 %"], list.options);
        Assert.Equal(2, list.Value);
        heard.Clear();
        for (int i = 0; i < list.options.Count; i++) list.Value = i;
        Assert.Equal(["scale 50", "scale 75", "scale 100"], heard);
        // Place 0 in the list must come back as 50, since this option is stored as its percentage
        // and the menu translates between the two.
        list.Value = 0;
        Assert.Equal(50, DesktopOptions.ReadRenderScale(f.Settings));
        // A float where the percentage belongs reads as the whole picture.
        f.Settings.SetFloat(DesktopOptions.RenderScaleKey, 0.5f);
        Assert.Equal(100, DesktopOptions.ReadRenderScale(f.Settings));
    }

    [Fact]
    public void Every_display_control_is_stored_and_kept_after_a_restart()
    {
        // The first menu and its store are closed at the end of this block, so the second menu can
        // know the choices only from the file.
        using (var f = new MenuFixture(SettingsStore.Open(DbPath, Log.Silent())))
        {
            f.Menu.ToggleMenu();
            f.Menu.goToDisplay();
            f.Frames(1);
            f.Menu.steeringDropdown!.Value = 1;
            f.Menu.windowModeDropdown!.Value = 2;
            // The lists take places, the window gets values: place 3 is a cap of 144, and render
            // scale place 1 below is 75.
            f.Menu.frameCapDropdown!.Value = 3;
            f.Menu.vSyncToggle!.IsOn = false;
            f.Menu.strongMarkerToggle!.IsOn = true;
            f.Menu.pauseOnFocusLossToggle!.IsOn = false;
            f.Menu.renderScaleDropdown!.Value = 1;
            Assert.Contains("mode Exclusive", heard);
            Assert.Contains("scale 75", heard);
            Assert.Contains("vsync False", heard);
            Assert.Contains("cap 144", heard);
        }
        using var g = new MenuFixture(SettingsStore.Open(DbPath, Log.Silent()));
        Assert.Equal(1, g.Menu.steeringDropdown!.Value);
        Assert.Equal(2, g.Menu.windowModeDropdown!.Value);
        Assert.Equal(3, g.Menu.frameCapDropdown!.Value);
        Assert.False(g.Menu.vSyncToggle!.IsOn);
        Assert.True(g.Menu.strongMarkerToggle!.IsOn);
        Assert.False(g.Menu.pauseOnFocusLossToggle!.IsOn);
        Assert.Equal(1, g.Menu.renderScaleDropdown!.Value);
        // F11 from exclusive goes to a window, and back to exclusive, the kind last chosen.
        Assert.Equal(WindowMode.Windowed, DesktopOptions.ToggleFullScreen(g.Settings));
        Assert.Equal(WindowMode.Exclusive, DesktopOptions.ToggleFullScreen(g.Settings));
        // A window that is full screen whatever the store says (--fullscreen) goes to a window first.
        Assert.Equal(WindowMode.Windowed, DesktopOptions.ToggleFullScreen(g.Settings, WindowMode.Exclusive));
        Assert.Equal(WindowMode.Exclusive, DesktopOptions.ToggleFullScreen(g.Settings, WindowMode.Windowed));
        // The toggles ran outside the menu and ended in exclusive mode, so the opened list has to
        // show place 2.
        g.Menu.ToggleMenu();
        g.Frames(1);
        Assert.Equal(2, g.Menu.windowModeDropdown.Value);
    }

    [Fact]
    public void The_display_tab_is_reached_and_changed_with_the_keys_alone()
    {
        using var f = new MenuFixture();
        f.Tap(KeyCode.Escape);
        Assert.True(f.Menu.IsMenuActive);
        var tab = f.ButtonNamed("DisplayTab");
        // Tab is pressed at most 20 times, so a tab that cannot be reached fails the next
        // assertion and does not hang the test.
        for (int i = 0; i < 20 && f.Engine.Interface.Focused != tab; i++) f.Tap(KeyCode.Tab);
        Assert.Same(tab, f.Engine.Interface.Focused);
        f.Tap(KeyCode.Return);
        Assert.True(f.Menu.displayPanel!.ActiveSelf);
        // Opening the tab moves the focus to its first list, without which the keys below would
        // act on something else.
        Assert.Same(f.Menu.steeringDropdown, f.Engine.Interface.Focused);
        f.Tap(KeyCode.Return);                   // open the list, one down, choose
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return);
        Assert.Equal(Steering.Follow, DesktopOptions.ReadSteering(f.Settings));
    }

    [Fact]
    public void The_display_tab_speaks_the_language_in_force_down_to_its_lists()
    {
        using var f = new MenuFixture(systemLanguage: 1);
        Assert.Equal(f.Engine.Localization.Get("MENU_STEER_DRAG"), f.Menu.steeringDropdown!.options[0]);
        Assert.Equal(f.Engine.Localization.Get("MENU_FRAME_CAP_NONE"), f.Menu.frameCapDropdown!.options[4]);
        // Makes sure the entry is really translated; the comparison above would also pass if both
        // sides were still the English text.
        Assert.NotEqual("Unlimited", f.Menu.frameCapDropdown.options[4]);
        // Changing the language must also rewrite lists that were already built, here back to
        // English.
        f.Menu.ChooseLanguage(0);
        Assert.Equal("Follow the mouse", f.Menu.steeringDropdown.options[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_focus_opens_the_menu_only_when_the_player_wants_it(bool pauseOnFocusLoss)
    {
        using var store = SettingsStore.InMemory(Log.Silent());
        store.SetInt(DesktopOptions.PauseOnFocusLossKey, pauseOnFocusLoss ? 1 : 0);
        using var f = new MenuFixture(store);
        f.Engine.SetApplicationFocus(false);
        f.Frames(1);
        Assert.Equal(pauseOnFocusLoss, f.Menu.IsMenuActive);
        Assert.Equal(pauseOnFocusLoss ? 0f : 1f, f.Engine.Time.TimeScale);
        // Getting the focus back changes nothing: a menu opened by the loss stays open until the
        // player closes it.
        f.Engine.SetApplicationFocus(true);
        f.Frames(1);
        Assert.Equal(pauseOnFocusLoss, f.Menu.IsMenuActive);
    }

    [Fact]
    public void The_monitor_list_is_there_only_with_two_monitors_and_an_unplugged_choice_waits_for_its_monitor()
    {
        int monitors = 1;
        // The counter reads the local variable on each call, so changing monitors later acts like
        // plugging a screen in.
        DesktopDisplay.MonitorCounter = () => monitors;
        DesktopDisplay.MonitorSetter = m => heard.Add("monitor " + m);
        using var store = SettingsStore.InMemory(Log.Silent());
        store.SetInt(DesktopOptions.MonitorKey, 2);            // the third, not plugged in now
        using var f = new MenuFixture(store);
        f.Menu.ToggleMenu();
        f.Menu.goToDisplay();
        f.Frames(1);
        Assert.False(f.Menu.monitorDropdown!.GameObject.ActiveSelf);
        // Unlike the other options, a monitor out of range is not repaired in the store. The read
        // falls back to 0 while the stored 2 stays, ready for when that screen returns.
        Assert.Equal(0, DesktopOptions.ReadMonitor(store, monitors));
        Assert.Equal(2, store.GetInt(DesktopOptions.MonitorKey));

        monitors = 2;
        // Closing and opening the menu again is what makes it count the monitors anew. The stored
        // 2 is still out of range with two of them, so the list shows 0.
        f.Menu.ToggleMenu();
        f.Menu.ToggleMenu();
        Assert.True(f.Menu.monitorDropdown.GameObject.ActiveSelf);
        Assert.Equal(["Display 1", "Display 2"], f.Menu.monitorDropdown.options);
        Assert.Equal(0, f.Menu.monitorDropdown.Value);
        f.Menu.monitorDropdown.Value = 1;
        // One entry only: showing the fallback in the list sent nothing to the window, and only
        // the player's own choice did.
        Assert.Equal(["monitor 1"], heard);
        Assert.Equal(1, store.GetInt(DesktopOptions.MonitorKey));

        monitors = 3;
        DesktopOptions.ApplyStored(store);                     // the next start: that monitor before the mode
        // The first entry is the earlier choice from the list, the other two come from
        // ApplyStored. The options sent after the window mode are left out by Take.
        Assert.Equal(["monitor 1", "monitor 1", "mode Windowed"], heard.Take(3));
    }

    // ---- the rig -------------------------------------------------------------------------------

    public static TheoryData<int, bool, bool> SteeringCases => new()
    {
        // stored steering, button held, does moving the mouse steer
        { 0, true, true },
        { 0, false, false },
        { 1, false, true },
        { 1, true, true },
    };

    [Theory, MemberData(nameof(SteeringCases))]
    public void The_mouse_steers_with_the_button_held_or_always_as_stored(int steering, bool held, bool steers)
    {
        using var store = SettingsStore.InMemory(Log.Silent());
        store.SetInt(DesktopOptions.SteeringKey, steering);
        using var f = new RigFixture(settings: store);
        f.PastStartPause();
        f.Input.Button = held;
        // The button state gets a frame of its own before the pointer moves, so the motion below
        // happens with the button already held or already up.
        f.Frame();
        for (int i = 0; i < 3; i++)
        {
            f.Input.Pointer += new Vector2(8, 0);
            f.Frame();
        }
        Assert.Equal(steers, f.Pc.cursorInputVelocity.X > 0);
        // The pointer is locked and hidden in all four cases; the stored steering only decides
        // whether motion counts.
        Assert.Equal(CursorLockMode.Locked, f.Engine.Input.CursorLockState);
        Assert.False(f.Engine.Input.CursorVisible);
    }

    [Fact]
    public void The_menus_steering_choice_changes_the_rig_at_once_and_starts_clean()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        // The rig starts in drag steering, so moving without the button held leaves it idle.
        f.Input.Pointer += new Vector2(8, 0);
        f.Frame();
        Assert.True(f.Pc.IsInputIdle);
        f.Pc.SendMessage("SetSteering", 1);
        f.Input.Pointer += new Vector2(8, 0);    // the first motion after the switch is dropped
        f.Frame();
        Assert.True(f.Pc.IsInputIdle);
        f.Input.Pointer += new Vector2(8, 0);
        f.Frame();
        Assert.False(f.Pc.IsInputIdle);
        // Going back to drag must also stop the steering that the last motion caused: the rig is
        // idle in the very next frame.
        f.Pc.SendMessage("SetSteering", 0);
        f.Input.Pointer += new Vector2(8, 0);
        f.Frame();
        Assert.True(f.Pc.IsInputIdle);
    }

    /// <summary>
    /// A script is written for drag steering and moves the pointer without pressing the button.
    /// Neither the stored choice nor a later SetSteering message may turn those moves into
    /// steering, or the same script would play differently for each player.
    /// </summary>
    [Fact]
    public void A_scripted_run_drags_whatever_the_player_stored()
    {
        using var store = SettingsStore.InMemory(Log.Silent());
        store.SetInt(DesktopOptions.SteeringKey, 1);
        var script = ScriptedInputSource.Parse("0.01 move 640 360\n2.0 move 700 360\n2.2 move 760 360\n2.4 move 820 360\n");
        using var engine = new Host(new EngineOptions { InputSource = script, ThreadedBackground = false, Settings = store });
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(RigTestScene.Name);
        var pc = engine.FindWithTag("Player")!.GetComponent<PlayerControl>()!;
        pc.SendMessage("SetSteering", 1);
        bool steered = false;
        // 260 frames of 0.01 seconds make 2.6 seconds, just past the last scripted move at 2.4.
        // The |= remembers a single steered frame even if the rig is idle again afterwards.
        for (int i = 0; i < 260; i++)
        {
            engine.Frame(0.01f);
            steered |= !pc.IsInputIdle;
        }
        Assert.Equal(Steering.Drag, pc.steering);
        Assert.False(steered);
    }

    [Fact]
    public void The_stronger_marker_is_bigger_warmer_and_rimmed_and_fades_in_like_the_faint_one()
    {
        using var store = SettingsStore.InMemory(Log.Silent());
        store.SetInt(DesktopOptions.StrongMarkerKey, 1);
        using var f = new RigFixture(settings: store);
        var sprite = f.Pc.fakeCursor!.GameObject.GetComponent<Vantor.Engine.Rendering.SpriteRenderer>()!;
        Assert.True(f.Pc.markerOutline!.ActiveSelf);
        Assert.True(sprite.Color.A < 0.5f);           // still fading in at the start
        f.PastStartPause();
        // After the start pause the fade is over, so the colour equals the strong marker's
        // exactly, its opacity included.
        Assert.Equal(PlayerControl.StrongMarker, sprite.Color);
        Assert.True(sprite.Size.X > 0.7f);
        // Switching during play takes effect at once: the faint colour is there without a frame or
        // a new fade, and the outline goes with it.
        f.Pc.SendMessage("SetMarkerStrong", false);
        Assert.Equal(PlayerControl.NormalMarker, sprite.Color);
        Assert.False(f.Pc.markerOutline.ActiveSelf);
    }
}
