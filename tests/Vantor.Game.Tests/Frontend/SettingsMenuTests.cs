/*
 * Drives the settings menu in a headless engine and checks what it does to the mixer, the stored
 * settings, the clock, the cursor and the loaded scene. MenuFixture builds the scene, and a test
 * then either calls the menu directly or changes the fields of MenuInput and runs frames. Poll
 * hands those fields to the engine during a frame, so input set without a frame after it has no
 * effect. Results are read back from the menu, the RigRecorder, the settings or the engine. Tests
 * of what survives a restart open the same settings file again. The key binding tests use this
 * fixture as well, so a change to its timing reaches them too.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;
using Vantor.Frontend;
using Vantor.Scenes;
using Vantor.Service;

namespace Vantor.Game.Tests.Frontend;

/// <summary>Stands in for the climber rig: remembers what the menu told it.</summary>
public sealed class RigRecorder : Behaviour
{
    /// <summary>
    /// Keeps calls in order and with repeats, so comparing the whole list also catches a second
    /// Pause or an UnPause that came too early.
    /// </summary>
    public readonly List<string> heard = new();
    /// <summary>
    /// Starts at a value no test expects, so a menu that never passes on its sensitivity fails the
    /// check instead of matching by luck.
    /// </summary>
    public float sensitivity = -1;

    public void Pause() => heard.Add("Pause");
    public void UnPause() => heard.Add("UnPause");
    public void SetSensitivity(float s) => sensitivity = s;
}

/// <summary>Pointer, keys held and keys tapped for one frame.</summary>
sealed class MenuInput : IInputSource
{
    /// <summary>
    /// Stays where the last click or test left it, because Poll sends it again in each frame.
    /// </summary>
    public Vector2 Pointer = new(5, 5);
    public bool Button;
    /// <summary>
    /// A key stays down from frame to frame until it is taken out of this set; Tap does both
    /// halves.
    /// </summary>
    public readonly HashSet<KeyCode> Held = new();
    /// <summary>A pad plugged in, with its Start button held.</summary>
    public bool PadStart;

    /// <summary>
    /// Reports the full state each time, keys that are up included. A press or a release therefore
    /// shows only as a difference between two frames, and a key added and removed with no frame
    /// between goes unseen.
    /// </summary>
    public void Poll(InputFrame frame, double realtime, float dt, Vantor.Engine.Screen screen)
    {
        // The pad counts as connected only while Start is held, so letting go of the button
        // unplugs it in the same frame.
        frame.PadConnected = PadStart;
        frame.SetPadButton(PadButton.Start, PadStart);
        frame.MovePointerTo(Pointer);
        frame.SetButton(0, Button);
        // Walks the whole enum rather than Held, so that a key just taken out of the set is
        // reported as up. None is a member of the enum but no key, hence the skip.
        foreach (KeyCode key in Enum.GetValues<KeyCode>())
            if (key != KeyCode.None) frame.SetKey(key, Held.Contains(key));
    }
}

/// <summary>The menu over a camera and a stand-in climber, in a headless engine.</summary>
sealed class MenuFixture : IDisposable
{
    public const string Scene = "Menu Test";
    public readonly Host Engine;
    public readonly MenuInput Input = new();
    /// <summary>
    /// Log text from the building of the engine onwards, since the handler is attached before the
    /// Host exists.
    /// </summary>
    public readonly List<string> Lines = new();
    /// <summary>
    /// Filled in, like Rig, when the scene is built inside LoadNow, so neither is null once the
    /// constructor returns. Building the scene again would put new objects in both.
    /// </summary>
    public SettingsManager Menu = null!;
    public RigRecorder Rig = null!;

    /// <summary>
    /// Registers the scenes, loads the menu scene at once and runs one frame, so a test starts with
    /// the menu's start-up work done and the menu shut. With no settings given, the choice of store
    /// is left to the engine; a test that checks the disk passes in an opened file.
    /// </summary>
    public MenuFixture(SettingsStore? settings = null, int systemLanguage = 0, int width = 1280, int height = 720)
    {
        var log = Log.Silent();
        log.LineWritten += (_, text) => Lines.Add(text);
        Engine = new Host(new EngineOptions
        {
            InputSource = Input, Settings = settings, Log = log, ThreadedBackground = false, ScreenWidth = width, ScreenHeight = height,
        });
        Vantor.Hosting.GameText.Load(Engine);
        Engine.Scenes.Register(Scene, e =>
        {
            var cam = SceneKit.MainCamera(e, new Vector3(0, 0, -20), 7);
            var fader = FaderRigging.Install(e, cam);
            var player = new GameObject(e, "Player") { Tag = "Player" };
            Rig = player.AddComponent<RigRecorder>();
            // A bare pot under the player, its body carrying a renderer without a mesh, gives the
            // menu the potRenderer that the gold pot test reads.
            var pot = new GameObject(e, "PotMesh", player.Transform);
            new GameObject(e, Vantor.Presentation.Climber.PotModel.BodyName, pot.Transform).AddComponent<Vantor.Engine.Rendering.MeshRenderer>();
            Menu = MenuRigging.Attach(e, player, fader);
            // Swapped in before the first frame, so the choice of language at start sees the
            // test's number and not the language of the machine running the tests.
            Menu.systemLanguage = () => systemLanguage;
        });
        // A new game ends by loading this scene, so it has to be known by then. The reward scene
        // is left to the one test here that goes there.
        Engine.Scenes.Register(ScreenFader.ClimbScene, e => SceneKit.MainCamera(e, Vector3.Zero, 7));
        Engine.Scenes.LoadNow(Scene);
        Frames(1);
    }

    public SettingsStore Settings => Engine.Settings;

    public void Frames(int n)
    {
        // Sixty frames make one second, the length of a fade; a test that waits for a fade to end
        // needs more than that.
        for (int i = 0; i < n; i++) Engine.Frame(1f / 60);
    }

    /// <summary>Presses a key for one frame and lets it go the next.</summary>
    public void Tap(KeyCode key, bool shift = false)
    {
        if (shift) Input.Held.Add(KeyCode.LeftShift);
        Input.Held.Add(key);
        Frames(1);
        Input.Held.Remove(key);
        // Removing a shift that was never added does nothing, so no check is needed. It also lets
        // go of a left shift the test itself was holding.
        Input.Held.Remove(KeyCode.LeftShift);
        // The release needs a frame of its own. Without it, a second Tap of the same key would
        // look like one long hold and not like a new press.
        Frames(1);
    }

    /// <summary>A click in the middle of a control, where a player would aim.</summary>
    public void Click(Selectable s)
    {
        // Read before any frame runs, so a control that has just appeared needs a frame first;
        // tests run one after ToggleMenu before they click. A rectangle at (100, 40) of size 60 by
        // 20 puts the pointer at (130, 50).
        var r = s.RectTransform.ScreenRect;
        Input.Pointer = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // The pointer arrives with the button still up, so that the press in the next frame begins
        // on the control. Release gets a third frame, and the result is there when Click returns.
        Frames(1);
        Input.Button = true;
        Frames(1);
        Input.Button = false;
        Frames(1);
    }

    /// <summary>
    /// Several buttons share names such as Yes and No, so the filter on active and enabled picks
    /// one that is on show. If more than one is, those in menuControls come first. First throws
    /// when there is none, which ends the test at the lookup. A button present in both lists does
    /// no harm.
    /// </summary>
    public Button ButtonNamed(string name) =>
        Menu.menuControls.OfType<Button>().Concat(Menu.menu!.GetComponentsInChildrenList<Button>()).First(b => b.GameObject.Name == name && b.IsActiveAndEnabled);

    public void Dispose() => Engine.Dispose();
}

static class MenuTestExtensions
{
    /// <summary>
    /// Includes children that are switched off, such as the contents of a closed window or tab, so
    /// callers must filter for what is on show.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this GameObject go) where T : class
    {
        var list = new List<T>();
        go.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}

public sealed class SettingsMenuTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a file.
    /// The directory is only named here, not created.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-menu-" + Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(dir, "settings.db");

    public void Dispose()
    {
        // Tests on an in-memory store leave no directory behind, and deleting a missing one would
        // throw. This runs after the test method has returned, when its using variables have
        // already been disposed.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// NaN stands for a parameter the mixer does not know, and it equals none of the levels
    /// expected here, so a wrong name fails the test.
    /// </summary>
    static float Param(MenuFixture f, string name) => f.Engine.Audio.Mixer.GetFloat(name, out var dB) ? dB : float.NaN;

    [Fact]
    public void A_first_start_writes_every_default_to_disk_and_a_later_start_puts_the_stored_options_back()
    {
        using (var f = new MenuFixture(SettingsStore.Open(DbPath, Log.Silent())))
        {
            // Checked while the engine is still running, so the defaults cannot have been left for
            // the shutdown to write.
            Assert.False(f.Settings.HasUnsavedChanges);
        }
        using (var store = SettingsStore.Open(DbPath, Log.Silent()))
        {
            Assert.Equal(1f, store.GetFloat(SettingsManager.SensitivityKey));
            Assert.Equal(1, store.GetInt(SettingsManager.SubtitlesKey));
            // The NaN fallback, like the -1 for the language below, tells a missing key from a
            // stored one. Language 0 is a real value, so a fallback of 0 would hide that nothing
            // was written.
            foreach (var key in new[] { SettingsManager.SfxVolumeKey, SettingsManager.MusicVolumeKey, SettingsManager.VoiceVolumeKey })
                Assert.Equal(MenuRigging.VolumeDefault, store.GetFloat(key, float.NaN));
            Assert.Equal(0, store.GetInt(SettingsManager.LanguageKey, -1));
            Assert.Equal(1280, store.GetInt("NativeWidth"));
            // These five values all differ from the defaults checked above, so finding them in the
            // next start proves they were read and not set afresh.
            store.SetFloat(SettingsManager.SensitivityKey, 2.5f);
            store.SetInt(SettingsManager.SubtitlesKey, 0);
            store.SetFloat(SettingsManager.SfxVolumeKey, -10);
            store.SetFloat(SettingsManager.MusicVolumeKey, -20);
            store.SetFloat(SettingsManager.VoiceVolumeKey, -6);
            store.Flush();
        }
        using (var f = new MenuFixture(SettingsStore.Open(DbPath, Log.Silent())))
        {
            Assert.Equal(2.5f, f.Menu.mouseSensitivitySlider!.Value);
            Assert.Equal(2.5f, f.Rig.sensitivity);
            Assert.False(f.Menu.subtitleToggle!.IsOn);
            Assert.Equal(-10f, f.Menu.SFXVolumeSlider!.Value);
            Assert.Equal(-10f, Param(f, MixerGroups.SfxVol));
            // One slider drives two mixer parameters: the ambience has no slider of its own here
            // and follows the effects.
            Assert.Equal(-10f, Param(f, MixerGroups.AmbienceVol));
            // The music sits under its slider; the store keeps the slider's value.
            Assert.Equal(-18f, Param(f, MixerGroups.MusicVol), 3);
            // A slider at -20 reaches the mixer as -18. If the store took the mixer's number
            // instead, the slider would come back 2 dB away from where the player left it.
            Assert.Equal(-20f, f.Settings.GetFloat(SettingsManager.MusicVolumeKey));
            Assert.Equal(-6f, Param(f, MixerGroups.VoiceVol));
        }
    }

    [Fact]
    public void Stored_values_no_control_could_hold_are_brought_back_into_its_range()
    {
        var store = SettingsStore.InMemory(Log.Silent());
        // NaN fails every ordered comparison, so a clamp written with < and > would let it
        // through. It has to come out as the default of 1.
        store.SetFloat(SettingsManager.SensitivityKey, float.NaN);
        store.SetFloat(SettingsManager.SfxVolumeKey, 35);
        store.SetFloat(SettingsManager.VoiceVolumeKey, -500);
        using var f = new MenuFixture(store);
        Assert.Equal(1f, f.Rig.sensitivity);
        Assert.Equal(MenuRigging.VolumeMax, Param(f, MixerGroups.SfxVol));
        // Two steps meet here: -500 is raised to VolumeMin, and a slider at its minimum means
        // silence. The mixer therefore gets SilenceDb while the store keeps VolumeMin.
        Assert.Equal(AudioMixer.SilenceDb, Param(f, MixerGroups.VoiceVol));
        Assert.Equal(MenuRigging.VolumeMin, f.Settings.GetFloat(SettingsManager.VoiceVolumeKey));
    }

    [Fact]
    public void Moving_a_control_changes_the_mix_and_the_store_and_the_far_left_of_a_volume_is_silence()
    {
        using var f = new MenuFixture(SettingsStore.Open(DbPath, Log.Silent()));
        f.Menu.ToggleMenu();
        f.Menu.goToAV();
        f.Frames(1);
        // Setting Value from code has to run the same change handling as a player's drag, or
        // neither the mixer nor the store would follow.
        f.Menu.SFXVolumeSlider!.Value = -14;
        f.Menu.VOVolumeSlider!.Value = MenuRigging.VolumeMin;
        f.Menu.subtitleToggle!.IsOn = false;
        Assert.Equal(-14f, Param(f, MixerGroups.SfxVol));
        Assert.Equal(AudioMixer.SilenceDb, Param(f, MixerGroups.VoiceVol));
        // The test never calls Flush, so the menu itself must have saved the changes by now.
        Assert.False(f.Settings.HasUnsavedChanges);
        Assert.Equal(MenuRigging.VolumeMin, f.Settings.GetFloat(SettingsManager.VoiceVolumeKey));
        Assert.Equal(0, f.Settings.GetInt(SettingsManager.SubtitlesKey, 1));
    }

    public static TheoryData<int, int?, int?, int> Languages => new()
    {
        // system language, stored "Language", stored "LanguageChosen", language in force
        { 4, 1, null, 4 },      // a Korean system wins over a language the player did not pick
        { 0, 2, 1, 2 },         // a language picked in the menu is kept across restarts
        { 1, null, null, 1 },
        { 3, 9, 1, 0 },         // a stored number no language has falls back to English
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_language_at_start_is_the_systems_unless_the_player_picked_one(int system, int? stored, int? chosen, int expected)
    {
        var store = SettingsStore.InMemory(Log.Silent());
        // A null leaves the key out of the store, which is not the same as storing 0, since 0 is a
        // language.
        if (stored is { } s) store.SetInt(SettingsManager.LanguageKey, s);
        if (chosen is { } c) store.SetInt(SettingsManager.LanguageChosenKey, c);
        using var f = new MenuFixture(store, systemLanguage: system);
        Assert.Equal(expected, f.Engine.Localization.Language);
        Assert.Equal(expected, f.Menu.LanguageDropdown!.Value);
        // The language in force is written back even when the player did not pick it: in the first
        // row the stored 1 becomes 4. That is why the stored number alone cannot tell a choice,
        // and a second key marks one.
        Assert.Equal(expected, f.Settings.GetInt(SettingsManager.LanguageKey));
    }

    [Fact]
    public void Choosing_a_language_stores_it_and_choosing_the_one_in_force_stores_nothing()
    {
        using var f = new MenuFixture(SettingsStore.Open(DbPath, Log.Silent()), systemLanguage: 0);
        // Were this to count as a choice, the mark would pin the language, and a later change of
        // the system language would no longer be followed.
        f.Menu.LanguageDropdown!.Value = 0;
        Assert.False(f.Settings.HasKey(SettingsManager.LanguageChosenKey));
        Assert.False(f.Settings.HasUnsavedChanges);

        f.Menu.LanguageDropdown.Value = 2;
        Assert.Equal(2, f.Engine.Localization.Language);
        Assert.Equal(2, f.Settings.GetInt(SettingsManager.LanguageKey));
        Assert.Equal(1, f.Settings.GetInt(SettingsManager.LanguageChosenKey));
        Assert.False(f.Settings.HasUnsavedChanges);
    }

    [Fact]
    public void The_subtitles_leave_the_screen_while_the_menu_is_open_and_come_back_after()
    {
        using var f = new MenuFixture();
        var narration = Canvas.Create(f.Engine, "Narration", sortingOrder: 10);
        narration.GameObject.AddComponent<SubtitlesUnderMenu>().canvas = narration;
        f.Frames(1);
        Assert.True(narration.Enabled);
        // Tap runs two frames, so the canvas has time to follow the menu whichever of the two is
        // updated first.
        f.Tap(KeyCode.Escape);
        Assert.False(narration.Enabled);
        f.Tap(KeyCode.Escape);
        Assert.True(narration.Enabled);
    }

    [Fact]
    public void Escape_pauses_the_climb_under_the_menu_and_again_resumes_it()
    {
        using var f = new MenuFixture();
        f.Tap(KeyCode.Escape);
        Assert.True(f.Menu.IsMenuActive);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        // Comparing the whole list proves that the rig was told once, and that closing the menu
        // later adds a single UnPause.
        Assert.Equal(["Pause"], f.Rig.heard);
        Assert.Equal(CursorLockMode.None, f.Engine.Input.CursorLockState);
        Assert.True(f.Engine.Input.CursorVisible);
        // Focus lands on a control as the menu opens, so it can be worked by keys without a click
        // first.
        Assert.Equal(f.Menu.firstControl, f.Engine.Interface.Focused);

        f.Tap(KeyCode.Escape);
        Assert.False(f.Menu.IsMenuActive);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Equal(["Pause", "UnPause"], f.Rig.heard);
        Assert.Equal(CursorLockMode.Locked, f.Engine.Input.CursorLockState);
        Assert.False(f.Engine.Input.CursorVisible);
    }

    public static TheoryData<string> Windows => new() { "quit", "reset", "rate" };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Escape_shuts_an_open_window_first_and_only_then_the_menu(string which)
    {
        using var f = new MenuFixture();
        // Each case sets its own check, so the steps after the switch are the same for all three
        // windows.
        Func<bool> open;
        switch (which)
        {
            case "quit":
                f.Menu.ToggleMenu();
                f.Menu.OpenQuitConfirmationWindow();
                open = () => f.Menu.IsQuitConfirmationWindowOpen;
                break;
            case "reset":
                f.Menu.ToggleMenu();
                f.Menu.OpenResetGameConfirmationWindow();
                open = () => f.Menu.IsResetGameConfirmationWindowOpen;
                break;
            default:
                // The rate window comes with the menu when the prompt is due.
                var popup = f.Menu.RatePopupWindow!;
                // The meter must be in place before ToggleMenu, as opening the menu is what
                // decides on the prompt. Progress exactly at the minimum is enough.
                popup.progressMeter = new GameObject(f.Engine, "Meter").AddComponent<Vantor.Progress.ProgressMeter>();
                popup.progressMeter.progress = popup.minProgressForRating;
                f.Menu.ToggleMenu();
                open = () => f.Menu.IsRatePopupWindowOpen;
                break;
        }
        f.Frames(1);
        Assert.True(open());
        // The window takes the keys: nothing behind it can be reached.
        Assert.All(f.Menu.menuControls, s => Assert.False(s.interactable));

        f.Tap(KeyCode.Escape);
        Assert.False(open());
        Assert.True(f.Menu.IsMenuActive);
        // Shutting the window has to hand the controls back; otherwise the menu would be on show
        // but dead.
        Assert.All(f.Menu.menuControls, s => Assert.True(s.interactable));

        f.Tap(KeyCode.Escape);
        Assert.False(f.Menu.IsMenuActive);
    }

    /// <summary>
    /// An open window makes the controls behind it not interactable. If closing the menu left that
    /// state in place, the menu would come back with controls that answer nothing.
    /// </summary>
    [Fact]
    public void A_menu_closed_under_an_open_window_comes_back_without_it()
    {
        using var f = new MenuFixture();
        f.Menu.ToggleMenu();
        f.Menu.OpenQuitConfirmationWindow();
        f.Menu.ToggleMenu();            // the pause icon, with the window still up
        f.Menu.ToggleMenu();
        f.Frames(1);
        Assert.False(f.Menu.IsQuitConfirmationWindowOpen);
        Assert.All(f.Menu.menuControls, s => Assert.True(s.interactable));
    }

    [Fact]
    public void Escape_that_shuts_the_language_list_leaves_the_menu_open()
    {
        using var f = new MenuFixture();
        f.Menu.ToggleMenu();
        f.Frames(1);
        // The list and the menu both react to Escape, so a single press must be used up by the
        // list and not reach the menu.
        f.Menu.LanguageDropdown!.Open();
        f.Tap(KeyCode.Escape);
        Assert.False(f.Menu.LanguageDropdown.IsOpen);
        Assert.True(f.Menu.IsMenuActive);
    }

    [Fact]
    public void A_window_that_comes_back_after_losing_the_focus_finds_the_menu_open_and_never_shut()
    {
        using var f = new MenuFixture();
        f.Engine.SetApplicationFocus(true);          // focus with no loss before it: nothing
        f.Frames(1);
        Assert.False(f.Menu.IsMenuActive);

        f.Engine.SetApplicationFocus(false);
        f.Frames(1);
        f.Engine.SetApplicationFocus(true);
        f.Frames(1);
        Assert.True(f.Menu.IsMenuActive);
        Assert.Equal(0f, f.Engine.Time.TimeScale);

        // Loss and return with no frame between them, while the menu is already open: a handler
        // that toggled the menu instead of opening it would shut it here.
        f.Engine.SetApplicationFocus(false);
        f.Engine.SetApplicationFocus(true);
        f.Frames(1);
        Assert.True(f.Menu.IsMenuActive);
    }

    [Fact]
    public void The_reset_panel_goes_offer_then_question_then_confirmation_and_is_back_at_the_offer_after_every_open_or_close()
    {
        using var f = new MenuFixture();
        f.Menu.ToggleMenu();
        f.Frames(1);
        Assert.True(f.Menu.resetGame1!.ActiveSelf);
        Assert.False(f.Menu.resetGame2!.ActiveSelf);

        f.Click(f.ButtonNamed("NewGame"));
        Assert.False(f.Menu.resetGame1.ActiveSelf);
        Assert.True(f.Menu.resetGame2.ActiveSelf);
        Assert.False(f.Menu.IsResetGameConfirmationWindowOpen);

        // Closed and opened again without a frame between, so the return to the offer cannot
        // depend on an update while the menu is shut.
        f.Menu.ToggleMenu();
        f.Menu.ToggleMenu();
        f.Frames(1);
        Assert.True(f.Menu.resetGame1.ActiveSelf);
        Assert.False(f.Menu.resetGame2.ActiveSelf);

        f.Menu.showReset2();
        f.Frames(1);
        // This Yes belongs to the question in the panel and merely opens the confirmation window;
        // the unchanged scene name shows that no new game has begun.
        f.Click(f.ButtonNamed("Yes"));
        Assert.True(f.Menu.IsResetGameConfirmationWindowOpen);
        Assert.Equal(MenuFixture.Scene, f.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_new_game_forgets_the_saved_climb_on_disk_before_the_fade_and_then_loads_a_fresh_climb()
    {
        using var f = new MenuFixture(SettingsStore.Open(DbPath, Log.Silent()));
        f.Settings.SetString("SaveGame0", "old climb");
        f.Settings.SetString("SaveGame1", "older climb");
        f.Settings.SetInt("NumSaves", 40);
        // A count of wins is not part of the saved climb, so it must outlive the reset that
        // removes the saves and NumSaves.
        f.Settings.SetInt("NumWins", 3);
        f.Settings.Flush();
        f.Menu.ToggleMenu();
        f.Menu.OpenResetGameConfirmationWindow();
        f.Frames(1);
        // The window was opened directly, with the panel still at its offer, so the Yes found here
        // is the window's own. Had the panel's question been showing, ButtonNamed could have
        // returned that one instead.
        f.Click(f.ButtonNamed("Yes"));

        Assert.False(f.Menu.IsMenuActive);
        // The menu is shut but the clock stays stopped, so the old climb does not run on under the
        // fade.
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        // Killed now, before the fade ends: a second reader of the file finds no climb.
        using (var after = SettingsStore.Open(DbPath, Log.Silent()))
        {
            Assert.False(after.HasKey("SaveGame0"));
            Assert.False(after.HasKey("SaveGame1"));
            Assert.False(after.HasKey("NumSaves"));
            Assert.Equal(3, after.GetInt("NumWins"));
        }
        // Ninety frames are 1.5 seconds, enough for the one-second fade, which counts real time
        // and so runs with the time scale at 0.
        f.Frames(90);
        Assert.Equal(ScreenFader.ClimbScene, f.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Quit_asks_first_and_only_the_answer_yes_quits()
    {
        using var f = new MenuFixture();
        f.Menu.ToggleMenu();
        f.Frames(1);
        f.Click(f.ButtonNamed("Quit"));
        Assert.True(f.Menu.IsQuitConfirmationWindowOpen);
        Assert.False(f.Engine.QuitRequested);
        f.Click(f.ButtonNamed("No"));
        Assert.False(f.Menu.IsQuitConfirmationWindowOpen);
        Assert.False(f.Engine.QuitRequested);
        // Asking again after No shows that a refusal leaves the window usable. QuitRequested is a
        // flag the test can read, so nothing stops the engine under it.
        f.Click(f.ButtonNamed("Quit"));
        f.Click(f.ButtonNamed("Yes"));
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void Skipping_the_credits_takes_two_presses_once_the_summit_has_offered_it()
    {
        using var f = new MenuFixture();
        Assert.False(f.Menu.TrySkipCreditsButton!.ActiveSelf);
        // Sent by name, so the compiler will not notice if the receiving method is renamed; this
        // test would.
        f.Menu.GameObject.SendMessage("EnableSkipCredits");
        f.Menu.ToggleMenu();
        f.Frames(1);
        f.Engine.Scenes.Register(ScreenFader.RewardScene, e => SceneKit.MainCamera(e, Vector3.Zero, 7));
        f.Click(f.ButtonNamed("TrySkipCredits"));
        Assert.True(f.Menu.SkipCreditsButton!.ActiveSelf);
        Assert.Equal(MenuFixture.Scene, f.Engine.Scenes.ActiveSceneName);
        f.Click(f.ButtonNamed("SkipCredits"));
        // Click runs three frames, 0.05 seconds in all, so this change of scene has to come
        // without the one-second fade.
        Assert.Equal(ScreenFader.RewardScene, f.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Share_copies_the_games_address_and_says_so_and_says_so_too_when_there_is_no_clipboard()
    {
        using var f = new MenuFixture();
        string? copied = null;
        f.Menu.clipboard = text => { copied = text; return true; };
        f.Menu.ToggleMenu();
        f.Frames(1);
        f.Click(f.ButtonNamed("Share"));
        Assert.Equal(GameAddresses.Review, copied);
        Assert.Contains(GameAddresses.Review, f.Menu.statusLabel!.text);
        Assert.Contains("copied", f.Menu.statusLabel.text);

        f.Menu.clipboard = _ => false;
        f.Click(f.ButtonNamed("Share"));
        Assert.Contains("No clipboard", f.Menu.statusLabel.text);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_control_is_reached_by_Tab_and_answers_the_pointer(int width, int height)
    {
        using var f = new MenuFixture(width: width, height: height);
        f.Menu.ToggleMenu();
        f.Frames(1);
        var reached = new HashSet<Selectable>();
        // Thirty presses must be enough to visit each control on show. If the menu grows beyond
        // that, raise the number, or controls will be reported as unreachable when they were just
        // not visited yet.
        for (int i = 0; i < 30; i++)
        {
            f.Tap(KeyCode.Tab);
            if (f.Engine.Interface.Focused is { } s) reached.Add(s);
        }
        // Controls on a closed tab are not active and cannot be reached by Tab, so they are left
        // out of the comparison.
        var shown = f.Menu.menuControls.Where(s => s.IsActiveAndEnabled).ToList();
        Assert.All(shown, s => Assert.Contains(s, reached));

        // Each kind of control, by the pointer.
        f.Click(f.Menu.subtitleToggle!);
        Assert.False(f.Menu.subtitleToggle!.IsOn);
        var r = f.Menu.mouseSensitivitySlider!.RectTransform.ScreenRect;
        // Click aims at the middle, which would not show that the place of the press matters.
        // Pressing at nine tenths of the width must give a value well up the range, with no drag.
        f.Input.Pointer = new Vector2(r.X + r.Width * 0.9f, r.Y + r.Height / 2);
        f.Frames(1);
        f.Input.Button = true;
        f.Frames(1);
        f.Input.Button = false;
        f.Frames(1);
        Assert.True(f.Menu.mouseSensitivitySlider.Value > 2.5f);
        Assert.Equal(f.Menu.mouseSensitivitySlider.Value, f.Settings.GetFloat(SettingsManager.SensitivityKey));
        f.Click(f.Menu.LanguageDropdown!);
        Assert.True(f.Menu.LanguageDropdown!.IsOpen);
        // Shuts the list but not the menu, so that the next click reaches the tab button.
        f.Tap(KeyCode.Escape);
        f.Click(f.ButtonNamed("AVTab"));
        Assert.True(f.Menu.AVPanel!.ActiveSelf);
        Assert.False(f.Menu.inputPanel!.ActiveSelf);
        f.Click(f.ButtonNamed("Resume"));
        Assert.False(f.Menu.IsMenuActive);
    }

    [Fact]
    public void The_keys_alone_change_a_slider_a_toggle_and_the_language()
    {
        using var f = new MenuFixture();
        f.Tap(KeyCode.Escape);
        f.Engine.Interface.Focus(f.Menu.mouseSensitivitySlider);
        f.Tap(KeyCode.RightArrow);
        Assert.Equal(1f + MenuRigging.SensitivityStep, f.Menu.mouseSensitivitySlider!.Value, 4);
        f.Engine.Interface.Focus(f.Menu.subtitleToggle);
        f.Tap(KeyCode.Return);
        Assert.False(f.Menu.subtitleToggle!.IsOn);
        f.Engine.Interface.Focus(f.Menu.LanguageDropdown);
        // Return opens the list, Down moves from language 0 to 1, and the second Return takes it.
        f.Tap(KeyCode.Return);
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return);
        Assert.Equal(1, f.Engine.Localization.Language);
    }

    [Fact]
    public void The_pause_icon_opens_the_menu_only_for_a_press_that_starts_and_ends_on_it()
    {
        using var f = new MenuFixture();
        // Looked up from the menu's parent, because the icon is not under the menu: it has to be
        // there while the menu is shut.
        var icon = f.Menu.menu!.Transform.Parent!.FindDeep("PauseButton")!.GameObject.GetComponent<RectTransform>()!;
        // With the menu shut the cursor would be locked to the climb, and the icon ignores presses
        // then, as the last part of this test checks.
        f.Engine.Input.CursorLockState = CursorLockMode.None;
        f.Frames(1);
        var r = icon.ScreenRect;
        var on = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var size = icon.sizeDelta;

        f.Input.Pointer = on;
        f.Frames(1);
        f.Input.Button = true;
        f.Frames(1);
        Assert.True(icon.sizeDelta.X > size.X);
        // The button is let go away from the icon, so the press must be dropped and the icon must
        // shrink back to its old size.
        f.Input.Pointer = new Vector2(300, 300);
        f.Frames(1);
        f.Input.Button = false;
        f.Frames(1);
        Assert.False(f.Menu.IsMenuActive);
        Assert.Equal(size, icon.sizeDelta);

        f.Input.Pointer = on;
        f.Frames(1);
        f.Input.Button = true;
        f.Frames(1);
        f.Input.Button = false;
        f.Frames(1);
        Assert.True(f.Menu.IsMenuActive);

        // In the climb the cursor is locked to steer: a stroke in the corner does not pause.
        f.Menu.ToggleMenu();
        f.Frames(1);
        f.Input.Button = true;
        f.Frames(1);
        f.Input.Button = false;
        f.Frames(1);
        Assert.False(f.Menu.IsMenuActive);
    }

    /// <summary>
    /// 3725 seconds are 3600 + 120 + 5, hence 01h:02m:05s. The hours start again after a day: 90000
    /// seconds are 25 hours and show as 01h.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, false, "")]
    [InlineData(1, 3725f, true, "01h:02m:05s")]
    [InlineData(7, 90000f, true, "01h:00m:00s")]
    public void Wins_and_best_time_show_only_after_a_win(int wins, float best, bool shown, string text)
    {
        var store = SettingsStore.InMemory(Log.Silent());
        store.SetInt("NumWins", wins);
        store.SetFloat("BestTime", best);
        using var f = new MenuFixture(store);
        // No frame runs after this, so the labels have to be filled in while the menu opens.
        f.Menu.ToggleMenu();
        Assert.Equal(shown, f.Menu.BestTime!.GameObject.ActiveSelf);
        Assert.Equal(shown, f.Menu.BestTimeLabel!.ActiveSelf);
        Assert.Equal(shown, f.Menu.NumberOfWinsLabel!.ActiveSelf);
        if (shown)
        {
            Assert.Equal(text, f.Menu.BestTime.text);
            Assert.Equal(wins.ToString(), f.Menu.NumberOfWins!.text);
        }
    }

    [Fact]
    public void The_rate_window_comes_once_over_the_menu_after_a_minute_without_a_bad_fall()
    {
        using var f = new MenuFixture();
        var meter = new GameObject(f.Engine, "Meter").AddComponent<Vantor.Progress.ProgressMeter>();
        var popup = f.Menu.RatePopupWindow!;
        popup.progressMeter = meter;
        meter.progress = MenuRigging.RatePromptProgress;
        // Times are set relative to the meter's own stamp through popup.now, so the test does not
        // wait. Exactly 60 seconds is still too soon, and 61 is enough.
        var fall = meter.LastSeriousLossTimestamp;
        popup.now = () => fall + TimeSpan.FromSeconds(60);
        Assert.False(popup.ShouldPrompt());
        popup.now = () => fall + TimeSpan.FromSeconds(61);
        Assert.True(popup.ShouldPrompt());

        f.Menu.ToggleMenu();
        f.Frames(1);
        Assert.True(f.Menu.IsRatePopupWindowOpen);
        // The stored mark is what makes the window come once: the time and progress still qualify
        // below, yet ShouldPrompt is now false.
        Assert.Equal(1, f.Settings.GetInt(RatePopup.PromptedKey));
        Assert.False(popup.ShouldPrompt());
    }

    /// <summary>
    /// A null leaves NumWins unset. The rise is not a straight line: 25 wins give 0.25, not half,
    /// while 50 give 1 and 80 give no more than that.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0f)]
    [InlineData(25, true, 0.25f)]
    [InlineData(50, true, 1f)]
    [InlineData(80, true, 1f)]
    public void The_pot_turns_gold_with_the_summits_and_is_left_alone_before_the_first(int? wins, bool tinted, float goldness)
    {
        var store = SettingsStore.InMemory(Log.Silent());
        if (wins is { } w) store.SetInt("NumWins", w);
        using var f = new MenuFixture(store);
        Assert.NotNull(f.Menu.potRenderer);
        // Without a property block the renderer keeps its own material values, which is how the
        // test tells an untouched pot from one tinted at zero.
        Assert.Equal(tinted, f.Menu.potRenderer!.HasPropertyBlock);
        Assert.Equal(goldness, f.Menu.Goldness, 4);
    }

    [Fact]
    public void With_no_game_service_signed_in_the_leaderboards_button_does_nothing()
    {
        using var f = new MenuFixture();
        f.Menu.ToggleMenu();
        f.Frames(1);
        f.Click(f.ButtonNamed("Leaderboards"));
        // Extra frames give a late answer time to show up, so the checks below do not pass merely
        // by being early.
        f.Frames(3);
        Assert.Equal("", f.Menu.statusLabel!.text);
        Assert.Null(BoardScreen.Current(f.Engine));
        Assert.True(f.Menu.IsMenuActive);
    }
}

/// <summary>
/// These tests do without MenuFixture: the first needs a scene with no menu in it, and the second
/// needs no engine at all.
/// </summary>
public sealed class BackButtonTests
{
    [Fact]
    public void With_no_menu_in_the_scene_the_back_key_does_nothing_but_say_so()
    {
        var lines = new List<string>();
        var log = Log.Silent();
        log.LineWritten += (_, text) => lines.Add(text);
        var input = new MenuInput();
        using var engine = new Host(new EngineOptions { InputSource = input, Log = log, ThreadedBackground = false });
        var handler = new GameObject(engine, "Back").AddComponent<TamberBackButtonHandler>();
        engine.Frame(1f / 60);
        Assert.False(handler.IsPaused);
        // Both calls must get through without a menu to act on; an exception here would fail the
        // test.
        handler.Pause();
        handler.Unpause();
        input.Held.Add(KeyCode.Escape);
        engine.Frame(1f / 60);
        Assert.Contains("[TamberManager] Failed to find SettingsManager", lines);
    }

    [Fact]
    public void Off_Android_a_popup_logs_its_text_and_calls_nothing()
    {
        var lines = new List<string>();
        var log = Log.Silent();
        log.LineWritten += (_, text) => lines.Add(text);
        bool called = false;
        // Neither overload may run its callback, as there is no answer to pass on. The log line
        // joins title and message and leaves out the button texts.
        AndroidNativePopup.Show(log, "Title", "Message", "OK", () => called = true);
        AndroidNativePopup.Show(log, "Two", "Buttons", "Yes", "No", _ => called = true);
        Assert.False(called);
        Assert.Equal(["Title : Message", "Two : Buttons"], lines);
    }
}
