using Vantor.Device;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Progress;
using Vantor.Rig;
using Vantor.Service;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The pause menu of the climb, its windows, the pause icon and the back key. Everything is laid
/// out in canvas units from the panel's top-left corner, y down, at the 1280 × 720 reference; the
/// canvas scales it to the window.
/// </summary>
public static class MenuRigging
{
    public const string CanvasName = "Menu";
    const float PanelWidth = 820, PanelHeight = 600;

    /// <summary>
    /// The sliders' ranges. The volumes are attenuations in decibels, handed to the mixer as they
    /// are (the far left is silence); the sensitivity scales the pointer's effect on the hammer.
    /// </summary>
    public const float VolumeMin = -40, VolumeMax = 0, VolumeDefault = 0, VolumeStep = 2;
    public const float SensitivityMin = 0.25f, SensitivityMax = 3f, SensitivityStep = 0.05f;

    /// <summary>Where the rate prompt may first appear: a good way up from the beach.</summary>
    public const float RatePromptProgress = 200;

    public static SettingsManager Attach(Host engine, ClimberRig rig, ScreenFader? fader)
    {
        ArgumentNullException.ThrowIfNull(rig);
        return Attach(engine, rig.Player, fader);
    }

    /// <summary>The menu for the climber <paramref name="player"/> (who hears the pause and the sensitivity).</summary>
    public static SettingsManager Attach(Host engine, GameObject player, ScreenFader? fader)
    {
        var canvas = Canvas.Create(engine, CanvasName, sortingOrder: 60);
        var root = canvas.RectTransform;
        var host = new GameObject(engine, "SettingsManager") { Tag = SettingsManager.ObjectTag };
        var sm = host.AddComponent<SettingsManager>();
        host.AddComponent<TamberBackButtonHandler>();
        sm.player = player;
        // The pot turns gold with the summits reached.
        sm.potRenderer = player.Transform.FindDeep("PotMesh")?.Find(Vantor.Presentation.Climber.PotModel.BodyName)?.GameObject.GetComponent<MeshRenderer>();
        sm.narrator = engine.FindWithTag("Narrator")?.GetComponent<Narrator>();
        sm.progressMeter = engine.FindObjectOfType<ProgressMeter>();
        sm.ScreenFader = fader;
        sm.clipboard = SystemClipboard.Copy;
        // The summit offers the credits' skip through the menu.
        var gravity = engine.FindWithTag("GravityControl")?.GetComponent<GravityControl>();
        if (gravity != null) gravity.settingsMenu = sm;

        PauseIcon(root, sm);
        BuildMenu(root, sm);
        return sm;
    }

    // ---- the pause icon -------------------------------------------------------------------------

    static void PauseIcon(RectTransform root, SettingsManager sm)
    {
        var icon = root.Child("PauseButton");
        icon.Pin(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-18, -18), new Vector2(46, 46));
        var back = icon.GameObject.AddComponent<Image>();
        back.color = new Color(0.08f, 0.09f, 0.11f, 0.45f);
        back.cornerRadius = 10;
        back.raycastTarget = false;   // the icon listens for itself; the climb's pointer is not the menu's
        foreach (float x in (ReadOnlySpan<float>)[-7, 7])
        {
            var bar = InterfaceKit.Panel(icon, "Bar", InterfaceKit.TextColor.WithAlpha(0.85f), 2);
            bar.raycastTarget = false;
            bar.RectTransform.anchorMin = new Vector2(0.5f, 0.25f);
            bar.RectTransform.anchorMax = new Vector2(0.5f, 0.75f);
            bar.RectTransform.sizeDelta = new Vector2(8, 0);
            bar.RectTransform.anchoredPosition = new Vector2(x, 0);
        }
        icon.GameObject.AddComponent<PauseButton>().settingsMan = sm;
    }

    // ---- the menu -------------------------------------------------------------------------------

    static void BuildMenu(RectTransform root, SettingsManager sm)
    {
        // A veil over the paused climb that also keeps the pointer off it.
        var menu = InterfaceKit.Panel(root, "MenuMobile", new Color(0.02f, 0.03f, 0.05f, 0.55f), 0);
        menu.RectTransform.Stretch();
        sm.menu = menu.GameObject;
        // Nearly opaque: a subtitle left on screen by the paused narrator must not show through the text.
        var panel = InterfaceKit.Panel(menu.RectTransform, "Panel", InterfaceKit.PanelColor.WithAlpha(0.97f), 16).RectTransform;
        panel.Pin(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));

        var title = Term(InterfaceKit.Text(panel, "Title", "Paused", 34), "MENU_TITLE");
        Place(title.RectTransform, 24, 16, 400, 48);

        // What the climb has come to: distance, summits, best time (the last two once he has won).
        (_, sm.progressLabel) = Figure(panel, "ProgressCaption", "Progress", "Climbed", "MENU_PROGRESS", "0.0", 24, 150, 150);
        (sm.NumberOfWinsLabel, sm.NumberOfWins) = Figure(panel, "WinsCaption", "Wins", "Summits", "MENU_WINS", "0", 220, 150, 150);
        (sm.BestTimeLabel, sm.BestTime) = Figure(panel, "BestCaption", "BestTime", "Best time", "MENU_BEST_TIME", "", 420, 200, 220);

        // Two tabs: the controls and the sound. (Streaming is a phone's: no tab here.)
        var inputTab = Control(sm, MenuButton(panel, "InputTab", "Controls", "MENU_TAB_INPUT", 24, 148, 180, 40, sm.goToInput));
        var avTab = Control(sm, MenuButton(panel, "AVTab", "Sound", "MENU_TAB_AV", 216, 148, 180, 40, sm.goToAV));
        sm.inputText = Caption(inputTab);
        sm.AVText = Caption(avTab);
        var rule = InterfaceKit.Panel(panel, "Rule", InterfaceKit.ControlColor, 0);
        Place(rule.RectTransform, 24, 192, PanelWidth - 48, 2);

        var input = panel.Child("InputPanel");
        Place(input, 0, 204, PanelWidth, 200);
        sm.inputPanel = input.GameObject;
        var sensitivity = Control(sm, SliderRow(input, "Sensitivity", "Pointer sensitivity", "MENU_SENSITIVITY", 0, SensitivityMin, SensitivityMax, 1, SensitivityStep, SliderReadout.Style.Times));
        sm.mouseSensitivitySlider = sensitivity;
        var languageCaption = Term(InterfaceKit.Text(input, "LanguageCaption", "Language", 22), "MENU_LANGUAGE");
        Place(languageCaption.RectTransform, 24, 62, 260, 44);
        var language = Control(sm, InterfaceKit.Dropdown(input, "Language", InterfaceTestScene.LanguageNames, 0));
        Place(language.RectTransform, 300, 62, 300, 44);
        sm.LanguageDropdown = language;
        var subtitles = Control(sm, InterfaceKit.Toggle(input, "Subtitles", "Subtitles", true));
        Term(Caption(subtitles), "MENU_SUBTITLES");
        Place(subtitles.RectTransform, 24, 124, 400, 40);
        sm.subtitleToggle = subtitles;
        // The speedrun timer, beside the subtitles: the tab keeps its three rows.
        sm.speedrunToggle = Control(sm, InterfaceKit.Toggle(input, "SpeedrunTimer", "Speedrun timer", false));
        Term(Caption(sm.speedrunToggle), "MENU_SPEEDRUN_TIMER");
        Place(sm.speedrunToggle.RectTransform, 440, 124, 356, 40);
        // The ghost of the best confirmed climb, under the timer; the ghost's rigging wires it.
        var ghost = Control(sm, InterfaceKit.Toggle(input, GhostRigging.ToggleName, "Ghost", false));
        Term(Caption(ghost), "MENU_GHOST");
        Place(ghost.RectTransform, 440, 166, 356, 36);

        var av = panel.Child("AVPanel");
        Place(av, 0, 204, PanelWidth, 200);
        sm.AVPanel = av.GameObject;
        sm.SFXVolumeSlider = Control(sm, SliderRow(av, "Effects", "Effects", "MENU_SFX", 0, VolumeMin, VolumeMax, VolumeDefault, VolumeStep, SliderReadout.Style.Percent));
        sm.MusicVolumeSlider = Control(sm, SliderRow(av, "Music", "Music", "MENU_MUSIC", 60, VolumeMin, VolumeMax, VolumeDefault, VolumeStep, SliderReadout.Style.Percent));
        sm.VOVolumeSlider = Control(sm, SliderRow(av, "Voice", "Narrator", "MENU_VOICE", 120, VolumeMin, VolumeMax, VolumeDefault, VolumeStep, SliderReadout.Style.Percent));
        av.GameObject.SetActive(false);
        inputTab.Clicked += () => Focus(sm, sensitivity);
        avTab.Clicked += () => Focus(sm, sm.SFXVolumeSlider);

        var displayTab = Control(sm, MenuButton(panel, "DisplayTab", "Display", "MENU_TAB_DISPLAY", 408, 148, 180, 40, sm.goToDisplay));
        sm.displayText = Caption(displayTab);
        BuildDisplayTab(panel, sm);
        displayTab.Clicked += () => Focus(sm, sm.steeringDropdown);

        var keysTab = Control(sm, MenuButton(panel, "KeysTab", "Keys", "MENU_TAB_KEYS", 600, 148, 196, 40, sm.goToKeys));
        sm.keysText = Caption(keysTab);
        var firstKey = BuildKeysTab(panel, sm);
        keysTab.Clicked += () => Focus(sm, firstKey);

        // The actions.
        const float rowA = 420, rowB = 476;
        var resume = Control(sm, MenuButton(panel, "Resume", "Resume", "MENU_RESUME", 24, rowA, 180, 44, sm.ToggleMenu));
        sm.firstControl = resume;
        Control(sm, MenuButton(panel, "Share", "Share", "MENU_SHARE", 220, rowA, 180, 44, sm.shareURL));
        Control(sm, MenuButton(panel, "Leaderboards", "Leaderboards", "MENU_LEADERBOARDS", 416, rowA, 180, 44, sm.showLeaderboards));
        Control(sm, MenuButton(panel, "Quit", "Quit", "MENU_QUIT", 612, rowA, 184, 44, sm.OpenQuitConfirmationWindow));

        var reset1 = panel.Child("ResetGame1");
        Place(reset1, 0, rowB, 420, 44);
        sm.resetGame1 = reset1.GameObject;
        Control(sm, MenuButton(reset1, "NewGame", "New game", "MENU_NEW_GAME", 24, 0, 200, 44, sm.showReset2));
        var reset2 = panel.Child("ResetGame2");
        Place(reset2, 0, rowB, PanelWidth, 44);
        sm.resetGame2 = reset2.GameObject;
        var ask = Term(InterfaceKit.Text(reset2, "Question", "Start again from the beach?", 20), "MENU_NEW_GAME_ASK");
        Place(ask.RectTransform, 24, 0, 330, 44);
        Control(sm, MenuButton(reset2, "Yes", "Start over", "MENU_NEW_GAME_YES", 360, 0, 200, 44, sm.OpenResetGameConfirmationWindow));
        Control(sm, MenuButton(reset2, "No", "Keep climbing", "MENU_NEW_GAME_NO", 576, 0, 220, 44, sm.showReset1));
        reset2.GameObject.SetActive(false);

        // Offered once the summit is passed: one press to ask, a second to skip.
        var trySkip = Control(sm, MenuButton(panel, "TrySkipCredits", "Skip credits", "MENU_SKIP_CREDITS", 596, rowB, 200, 44, sm.TrySkipCredits));
        sm.TrySkipCreditsButton = trySkip.GameObject;
        var skip = Control(sm, MenuButton(panel, "SkipCredits", "Skip them now", "MENU_SKIP_CREDITS_SURE", 596, rowB, 200, 44, sm.SkipCredits));
        skip.GetComponent<Image>()!.color = new Color(0.45f, 0.3f, 0.12f, 1);
        sm.SkipCreditsButton = skip.GameObject;
        trySkip.GameObject.SetActive(false);
        skip.GameObject.SetActive(false);

        sm.statusLabel = InterfaceKit.Text(panel, "Status", "", 19);
        sm.statusLabel.color = InterfaceKit.AccentColor;
        sm.statusLabel.wrap = true;
        Place(sm.statusLabel.RectTransform, 24, 532, PanelWidth - 48, 56);
        // The address that the share button copies; not shown.
        sm.URLText = InterfaceKit.Text(panel, "URL", GameAddresses.Review, 16);
        sm.URLText.GameObject.SetActive(false);

        // The windows over the menu.
        var quit = Window(menu.RectTransform, "QuitConfirmationWindow", "Leave the mountain?", "MENU_QUIT_TITLE",
            "Your climb is saved. It will be here when you come back.", "MENU_QUIT_BODY");
        sm.QuitConfirmationWindow = quit.Window;
        // The keys start on the answer that loses nothing.
        sm.quitFirst = WindowButton(quit.Box, "No", "Stay", "MENU_QUIT_NO", 0, sm.CloseQuitConfirmationWindow);
        WindowButton(quit.Box, "Yes", "Quit", "MENU_QUIT_YES", 1, sm.QuitGame);

        var reset = Window(menu.RectTransform, "ResetGameConfirmationWindow", "Start a new climb?", "MENU_RESET_TITLE",
            "The climb you are on will be gone for good. Your summits and best time stay.", "MENU_RESET_BODY");
        sm.ResetGameConfirmationWindow = reset.Window;
        sm.resetFirst = WindowButton(reset.Box, "No", "Cancel", "MENU_RESET_NO", 0, sm.CloseResetGameConfirmationWindow);
        WindowButton(reset.Box, "Yes", "Start over", "MENU_RESET_YES", 1, sm.ResetGame);

        var rate = Window(menu.RectTransform, "RatePopupWindow", "Enjoying the climb?", "RATE_TITLE",
            "A few words in a review help other climbers find this mountain.", "RATE_BODY");
        // The window is built shut, so that building it does not count as asking.
        var popup = rate.Window.AddComponent<RatePopup>();
        popup.progressMeter = sm.progressMeter;
        popup.minProgressForRating = RatePromptProgress;
        sm.RatePopupWindow = popup;
        sm.rateFirst = WindowButton(rate.Box, "Later", "Not now", "RATE_LATER", 0, sm.CloseRatePopupWindow);
        WindowButton(rate.Box, "Review", "Write a review", "RATE_REVIEW", 1, popup.ReviewGame);

        sm.goToInput();
        menu.GameObject.SetActive(false);
    }

    /// <summary>
    /// How the mouse steers and the marker shows, and the window: its mode, pace and vertical sync, the
    /// render scale, whether leaving it pauses the climb, and the looks. Six rows, the short choices side by side.
    /// </summary>
    // Six rows in the tab's 212 units, down to just above the menu's actions.
    const float RowHeight = 32, RowStep = 35;

    static void BuildDisplayTab(RectTransform panel, SettingsManager sm)
    {
        var display = panel.Child("DisplayPanel");
        Place(display, 0, 204, PanelWidth, 212);
        sm.displayPanel = display.GameObject;

        sm.steeringDropdown = Control(sm, DropdownRow(display, "Steering", "Steering", "MENU_STEERING", 0, 380,
            ["Hold the button and drag", "Follow the mouse"]));
        sm.windowModeDropdown = Control(sm, DropdownRow(display, "WindowMode", "Screen", "MENU_WINDOW_MODE", RowStep, 300,
            ["Window", "Borderless full screen", "Exclusive full screen"]));
        // Which monitor, beside the mode; shown only where there are two or more.
        sm.monitorDropdown = Control(sm, InterfaceKit.Dropdown(display, "Monitor", ["Display 1"], 0, 20));
        Place(sm.monitorDropdown.RectTransform, 616, RowStep, 180, RowHeight);
        sm.monitorDropdown.GameObject.SetActive(false);
        var caps = DesktopOptions.FrameCaps.Select(c => c > 0 ? c.ToString(System.Globalization.CultureInfo.InvariantCulture) : "Unlimited");
        sm.frameCapDropdown = Control(sm, DropdownRow(display, "FrameCap", "Frame-rate cap", "MENU_FRAME_CAP", 2 * RowStep, 180, caps));

        sm.vSyncToggle = Control(sm, InterfaceKit.Toggle(display, "VSync", "Vertical sync", true, 20));
        Term(Caption(sm.vSyncToggle), "MENU_VSYNC");
        Place(sm.vSyncToggle.RectTransform, 500, 2 * RowStep, 296, RowHeight);
        var scales = DesktopOptions.RenderScales.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %");
        sm.renderScaleDropdown = Control(sm, DropdownRow(display, "RenderScale", "Render scale", "MENU_RENDER_SCALE", 3 * RowStep, 180, scales));
        sm.strongMarkerToggle = Control(sm, InterfaceKit.Toggle(display, "StrongMarker", "Stronger hammer marker", false, 20));
        Term(Caption(sm.strongMarkerToggle), "MENU_MARKER_STRONG");
        Place(sm.strongMarkerToggle.RectTransform, 24, 4 * RowStep, 376, RowHeight);
        sm.pauseOnFocusLossToggle = Control(sm, InterfaceKit.Toggle(display, "PauseOnFocusLoss", "Pause when the window loses focus", true, 20));
        Term(Caption(sm.pauseOnFocusLossToggle), "MENU_PAUSE_ON_FOCUS_LOSS");
        Place(sm.pauseOnFocusLossToggle.RectTransform, 410, 4 * RowStep, 386, RowHeight);
        DisplayModeRow(display, sm);
        display.GameObject.SetActive(false);
    }

    /// <summary>
    /// The keys the game uses, a row each: the menu's and full screen's on the left with the reset
    /// and a word on how it works, the development run's five on the right.
    /// </summary>
    static Button BuildKeysTab(RectTransform panel, SettingsManager sm)
    {
        var keys = panel.Child("KeysPanel");
        Place(keys, 0, 204, PanelWidth, 212);
        sm.keysPanel = keys.GameObject;
        var note = Term(InterfaceKit.Text(keys, "KeysNote", "Choose a row, then press the new key. Escape keeps the old one.", 18, TextAnchor.UpperLeft), "MENU_KEYS_HINT");
        note.wrap = true;
        note.color = InterfaceKit.AccentColor;
        Place(note.RectTransform, 24, 3 * RowStep + 4, 370, 3 * RowStep - 8);
        var rows = new List<KeyBindingRow>();
        Button? first = null;
        void Row(GameAction action, string caption, float x, float y)
        {
            var label = Term(InterfaceKit.Text(keys, action + "Caption", caption, 20), KeyBindingRow.ActionTerm(action));
            Place(label.RectTransform, x, y, 236, RowHeight);
            var b = Control(sm, InterfaceKit.Button(keys, "Key" + action, KeyBindings.DisplayName(KeyBindings.Default(action)), 20));
            Place(b.RectTransform, x + 240, y, 142, RowHeight);
            var row = b.GameObject.AddComponent<KeyBindingRow>();
            row.action = action;
            row.button = b;
            row.keyLabel = Caption(b);
            row.note = note;
            row.noteTerm = "MENU_KEYS_HINT";
            row.rows = rows;
            rows.Add(row);
            first ??= b;
        }
        Row(GameAction.Menu, "Menu", 24, 0);
        Row(GameAction.FullScreen, "Full screen", 24, RowStep);
        Control(sm, MenuButton(keys, "KeysReset", "Default keys", "MENU_KEYS_RESET", 24, 2 * RowStep, 200, RowHeight,
            () => KeyBindingRow.ResetAll(rows, sm.Settings, note, "MENU_KEYS_HINT")));
        var dev = Term(InterfaceKit.Text(keys, "DevCaption", "Development runs (--dev)", 18), "MENU_KEYS_DEV");
        dev.color = InterfaceKit.TextColor.WithAlpha(0.7f);
        Place(dev.RectTransform, 414, 0, 382, RowHeight);
        Row(GameAction.LoadSave, "Load the last save", 414, RowStep);
        Row(GameAction.ResetClimber, "Back to the beach", 414, 2 * RowStep);
        Row(GameAction.DeleteSaves, "Delete the saves", 414, 3 * RowStep);
        Row(GameAction.PreviousSpot, "Previous spot", 414, 4 * RowStep);
        Row(GameAction.NextSpot, "Next spot", 414, 5 * RowStep);
        keys.GameObject.SetActive(false);
        return first!;
    }

    /// <summary>
    /// The looks: four buttons for the device manager's modes, each with a bar beneath that the
    /// manager lights for the mode in force. Sixty and a hundred and twenty share one bar, as they
    /// share one stored value.
    /// </summary>
    static void DisplayModeRow(RectTransform display, SettingsManager sm)
    {
        var manager = sm.Engine.FindWithTag("MobileManager")?.GetComponent<MobileManager>();
        const float y = 5 * RowStep;
        var caption = Term(InterfaceKit.Text(display, "DisplayModeCaption", "Looks", 22), "MENU_DISPLAY_MODE");
        Place(caption.RectTransform, 24, y, 260, RowHeight);
        Control(sm, MenuButton(display, "Beautiful", "Beautiful", "MENU_MODE_BEAUTIFUL", 300, y, 120, RowHeight, sm.setBeautiful));
        Control(sm, MenuButton(display, "Sixty", "60 fps", "MENU_MODE_SIXTY", 428, y, 120, RowHeight, sm.setSixty));
        Control(sm, MenuButton(display, "OneTwenty", "120 fps", "MENU_MODE_ONE_TWENTY", 556, y, 120, RowHeight, sm.setOneTwenty));
        Control(sm, MenuButton(display, "BatterySaver", "Saver", "MENU_MODE_SAVER", 684, y, 112, RowHeight, sm.setBatterySave));
        GameObject Bar(string name, float x, float w)
        {
            var bar = InterfaceKit.Panel(display, name, InterfaceKit.AccentColor, 2);
            bar.raycastTarget = false;
            Place(bar.RectTransform, x, y + RowHeight + 1, w, 3);
            bar.GameObject.SetActive(false);
            return bar.GameObject;
        }
        var pretty = Bar("BeautifulOn", 300, 120);
        var sixty = Bar("SixtyOn", 428, 248);
        var saver = Bar("SaverOn", 684, 112);
        if (manager == null) return;
        manager.PrettyButton = pretty;
        manager.SixtyFPSButton = sixty;
        manager.BatterySaverButton = saver;
        // Streaming has no button on the desktop; its indicator is left unset.
    }

    static Dropdown DropdownRow(RectTransform parent, string name, string caption, string term, float y, float width, IEnumerable<string> options)
    {
        var label = Term(InterfaceKit.Text(parent, name + "Caption", caption, 22), term);
        Place(label.RectTransform, 24, y, 260, RowHeight);
        var dropdown = InterfaceKit.Dropdown(parent, name, options, 0, 20);
        Place(dropdown.RectTransform, 300, y, width, RowHeight);
        return dropdown;
    }

    /// <summary>A caption, a slider and its readout in one row of a tab.</summary>
    static Slider SliderRow(RectTransform parent, string name, string caption, string term, float y, float min, float max, float value, float step, SliderReadout.Style style)
    {
        var label = Term(InterfaceKit.Text(parent, name + "Caption", caption, 22), term);
        Place(label.RectTransform, 24, y, 260, 44);
        var slider = InterfaceKit.Slider(parent, name, min, max, value);
        slider.keyStep = step;
        Place(slider.RectTransform, 300, y + 15, 360, 14);
        var readout = InterfaceKit.Text(parent, name + "Value", "", 22);
        Place(readout.RectTransform, 684, y, 112, 44);
        var r = readout.GameObject.AddComponent<SliderReadout>();
        r.slider = slider;
        r.label = readout;
        r.style = style;
        return slider;
    }

    static Button MenuButton(RectTransform parent, string name, string caption, string term, float x, float y, float w, float h, Action click)
    {
        var b = InterfaceKit.Button(parent, name, caption, 21);
        Term(Caption(b), term);
        Place(b.RectTransform, x, y, w, h);
        b.Clicked += click;
        return b;
    }

    /// <summary>A window over the menu: a veil that stops the pointer, and a box with a title and a text.</summary>
    static (GameObject Window, RectTransform Box) Window(RectTransform menu, string name, string title, string titleTerm, string body, string bodyTerm)
    {
        var (veil, box) = InterfaceKit.Dialog(menu, name, new Color(0, 0, 0, 0.5f), new Vector2(600, 250), InterfaceKit.DialogColor);
        var t = Term(InterfaceKit.Text(box, "Title", title, 28), titleTerm);
        Place(t.RectTransform, 28, 20, 544, 44);
        var b = Term(InterfaceKit.Text(box, "Body", body, 20, TextAnchor.UpperLeft), bodyTerm);
        b.wrap = true;
        Place(b.RectTransform, 28, 74, 544, 80);
        veil.GameObject.SetActive(false);
        return (veil.GameObject, box);
    }

    static Button WindowButton(RectTransform box, string name, string caption, string term, int slot, Action click) =>
        MenuButton(box, name, caption, term, 28 + slot * 282, 180, 262, 46, click);

    static T Control<T>(SettingsManager sm, T s) where T : Selectable
    {
        sm.menuControls.Add(s);
        return s;
    }

    static void Focus(SettingsManager sm, Selectable? s)
    {
        if (s != null && sm.Interface.FocusFromKeys) sm.Interface.Focus(s);
    }

    static Label Caption(Selectable s) => s.GameObject.Transform.FindDeep("Caption")!.GameObject.GetComponent<Label>()!;

    static Label Term(Label label, string term)
    {
        label.term = term;
        return label;
    }

    /// <summary>A child placed from its parent's top-left corner, y down, in canvas units.</summary>
    /// <summary>A figure of the climb under its caption: the caption's object (hidden until there is something to say) and the value.</summary>
    static (GameObject Caption, Label Value) Figure(RectTransform panel, string captionName, string name, string caption, string term, string value, float x, float captionWidth, float valueWidth)
    {
        var captionLabel = Term(InterfaceKit.Text(panel, captionName, caption, 20), term);
        Place(captionLabel.RectTransform, x, 72, captionWidth, 30);
        var valueLabel = InterfaceKit.Text(panel, name, value, 24);
        valueLabel.color = InterfaceKit.AccentColor;
        Place(valueLabel.RectTransform, x, 100, valueWidth, 32);
        return (captionLabel.GameObject, valueLabel);
    }

    static void Place(RectTransform r, float x, float y, float w, float h) =>
        r.Pin(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h)).pivot = new Vector2(0, 1);
}
