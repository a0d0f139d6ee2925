using System.Globalization;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Engine.Text;
using Vantor.Progress;
using Vantor.Service;
using Color = Vantor.Engine.Color;

namespace Vantor.Frontend;

/// <summary>
/// The pause and settings menu of the climb. Open, it holds the climb still (time scale 0, the
/// rig and the narrator told to pause) and shows how far the climber is, his summits and his best
/// time; closed, everything runs again. Every option it holds is in the settings store and is put
/// back before the first frame, with the defaults written for any that are missing.
/// </summary>
public sealed class SettingsManager : Behaviour
{
    public const string ObjectTag = "SettingsManager";

    public const string SensitivityKey = "MouseSensitivity";
    public const string SubtitlesKey = "SubtitlesOn";
    public const string SfxVolumeKey = "SFXVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string VoiceVolumeKey = "VoiceVolume";
    public const string LanguageKey = "Language";
    /// <summary>1 once the player has picked a language in the menu: from then on his pick, not the system's, is used.</summary>
    public const string LanguageChosenKey = "LanguageChosen";
    public const string WinsKey = "NumWins";
    public const string BestTimeKey = "BestTime";
    public const string GoldnessProperty = "_Goldness";
    /// <summary>The music sits a little under the slider's attenuation, so that it never covers the narrator.</summary>
    public const float MusicShare = 0.9f;

    /// <summary>The menu panel. Whether it is shown is the one record of the menu being open, so nothing can disagree with it.</summary>
    public GameObject? menu;
    public Toggle? subtitleToggle;
    /// <summary>Shows the speedrun timer over the climb.</summary>
    public Toggle? speedrunToggle;
    public Vantor.Speedrun.SpeedrunTimer? speedrunTimer;
    public Slider? mouseSensitivitySlider;
    public Slider? SFXVolumeSlider;
    public Slider? MusicVolumeSlider;
    public Slider? VOVolumeSlider;
    /// <summary>The climber rig: hears "SetSensitivity", "Pause" and "UnPause".</summary>
    public GameObject? player;
    public Narrator? narrator;
    public Dropdown? LanguageDropdown;
    public AudioMixer? mixer;
    public float mouseSensitivity = 1;
    /// <summary>The two stages of the new-game panel: the offer, then the question.</summary>
    public GameObject? resetGame1, resetGame2;
    public Label? progressLabel;
    public ProgressMeter? progressMeter;
    public bool canMenu;
    /// <summary>The language in force; −1 until the first is applied.</summary>
    public int currentLanguageNum = -1;
    public Label? inputText, AVText, streamingText, displayText, keysText;
    public GameObject? inputPanel, AVPanel, streamingPanel, displayPanel, keysPanel;
    /// <summary>The desktop's own options, on the display tab.</summary>
    public Dropdown? steeringDropdown, windowModeDropdown, frameCapDropdown, monitorDropdown, renderScaleDropdown;
    public Toggle? strongMarkerToggle, vSyncToggle, pauseOnFocusLossToggle;
    public GameObject? SkipCreditsButton, TrySkipCreditsButton;
    public Toggle? camToggle, micToggle;
    public Label? URLText;
    public MobileManager? mobileMan;
    public ScreenFader? ScreenFader;
    public GameObject? QuitConfirmationWindow, ResetGameConfirmationWindow;
    public RatePopup? RatePopupWindow;
    public Label? BestTime;
    public GameObject? BestTimeLabel;
    public Label? NumberOfWins;
    public GameObject? NumberOfWinsLabel;
    public Material? potMat;
    /// <summary>The pot's own renderer: the pot shares its material with the man and the hammer, so its tint goes here.</summary>
    public Renderer? potRenderer;
    /// <summary>What the copper turns to at full gold, as a tint over the pot's own colours.</summary>
    public Color goldTint = new(1.1f, 1.6f, 0.55f);

    /// <summary>A line under the menu that says what the last action did (the address copied, the leaderboards' state).</summary>
    public Label? statusLabel;
    /// <summary>The control the keys start on when the menu opens, and each window's first button.</summary>
    public Selectable? firstControl, quitFirst, resetFirst, rateFirst;
    /// <summary>The controls behind the windows: no input while a window is open over them.</summary>
    public readonly List<Selectable> menuControls = new();
    /// <summary>Copies text to the system clipboard; false when it could not. Null where there is no clipboard.</summary>
    public Func<string, bool>? clipboard;
    /// <summary>The language the system asks for (0..4).</summary>
    public Func<int> systemLanguage = LocalizedText.SystemLanguage;

    static readonly Color ActiveTab = new(1, 1, 1, 1);
    static readonly Color InactiveTab = new(0.7f, 0.7f, 0.7f, 1);

    public bool IsMenuActive => menu != null && menu.ActiveSelf;
    public bool IsQuitConfirmationWindowOpen => QuitConfirmationWindow != null && QuitConfirmationWindow.ActiveSelf;
    public bool IsResetGameConfirmationWindowOpen => ResetGameConfirmationWindow != null && ResetGameConfirmationWindow.ActiveSelf;
    public bool IsRatePopupWindowOpen => RatePopupWindow != null && RatePopupWindow.GameObject.ActiveSelf;

    // ---- before the first frame ---------------------------------------------------------------

    public override void Start()
    {
        mobileMan ??= FindWithTag("MobileManager")?.GetComponent<MobileManager>();
        UpdateGoldPot();
        mixer ??= Audio.Mixer;
        ScreenFader ??= FindWithTag("MainCamera")?.GetComponent<ScreenFader>();

        Settings.SetInt("NativeWidth", Screen.Width);
        Settings.SetInt("NativeHeight", Screen.Height);
        Settings.SetInt("NativeRefresh", Screen.RefreshRate);

        canMenu = true;
        currentLanguageNum = -1;

        // The system's language, unless the player picked one here: a choice made in the menu is
        // kept across restarts, as every other one is.
        int lang = Settings.GetInt(LanguageChosenKey) == 1 && Settings.HasKey(LanguageKey)
            ? Settings.GetInt(LanguageKey)
            : systemLanguage();
        if (lang < 0 || lang >= Localization.Languages.Count) lang = 0;
        Settings.SetInt(LanguageKey, lang);
        SetLanguage(lang);
        if (LanguageDropdown != null) LanguageDropdown.ValueChanged += ChooseLanguage;

        if (Settings.HasKey(SensitivityKey)) mouseSensitivity = Sane(mouseSensitivitySlider, Settings.GetFloat(SensitivityKey, 1), 1);
        else
        {
            mouseSensitivity = 1;
            Settings.SetFloat(SensitivityKey, 1);
        }
        SetMouseSensitivity(mouseSensitivity);
        if (mouseSensitivitySlider != null) mouseSensitivitySlider.ValueChanged += SetMouseSensitivity;

        bool subtitles = true;
        if (Settings.HasKey(SubtitlesKey)) subtitles = Settings.GetInt(SubtitlesKey) == 1;
        else Settings.SetInt(SubtitlesKey, 1);
        subtitleToggle?.SetIsOnWithoutNotify(subtitles);
        ToggleSubtitles();
        if (subtitleToggle != null) subtitleToggle.ValueChanged += _ => ToggleSubtitles();

        speedrunToggle?.SetIsOnWithoutNotify(Vantor.Speedrun.SpeedrunSettings.TimerOn(Settings));
        if (speedrunToggle != null) speedrunToggle.ValueChanged += SetSpeedrunTimer;

        if (Settings.HasKey(SfxVolumeKey))
        {
            float v = Sane(SFXVolumeSlider, Settings.GetFloat(SfxVolumeKey), SFXVolumeSlider?.Value ?? 0);
            SetEffects(v);
            SFXVolumeSlider?.SetValueWithoutNotify(v);
        }
        else Settings.SetFloat(SfxVolumeKey, SFXVolumeSlider?.Value ?? 0);

        if (Settings.HasKey(MusicVolumeKey))
        {
            float v = Sane(MusicVolumeSlider, Settings.GetFloat(MusicVolumeKey), MusicVolumeSlider?.Value ?? 0);
            SetMusic(v);
            MusicVolumeSlider?.SetValueWithoutNotify(v);
        }
        else Settings.SetFloat(MusicVolumeKey, MusicVolumeSlider?.Value ?? 0);

        if (Settings.HasKey(VoiceVolumeKey)) VOVolumeSlider?.SetValueWithoutNotify(Sane(VOVolumeSlider, Settings.GetFloat(VoiceVolumeKey), VOVolumeSlider.Value));
        SetVoiceoverVolume(VOVolumeSlider?.Value ?? Settings.GetFloat(VoiceVolumeKey, 0));

        if (SFXVolumeSlider != null) SFXVolumeSlider.ValueChanged += SetSFXVolume;
        if (MusicVolumeSlider != null) MusicVolumeSlider.ValueChanged += SetMusicVolume;
        if (VOVolumeSlider != null) VOVolumeSlider.ValueChanged += SetVoiceoverVolume;

        StartDisplayOptions();

        if (URLText != null && string.IsNullOrEmpty(URLText.text)) URLText.text = GameAddresses.Review;
        Settings.Flush();
    }

    void StartDisplayOptions()
    {
        DesktopOptions.ReadAll(Settings);
        LocalizeDisplayChoices();
        ShowDisplayOptions();
        if (steeringDropdown != null) steeringDropdown.ValueChanged += SetSteering;
        if (strongMarkerToggle != null) strongMarkerToggle.ValueChanged += SetStrongMarker;
        if (windowModeDropdown != null) windowModeDropdown.ValueChanged += v => DesktopOptions.SetWindowMode(Settings, (WindowMode)v);
        if (vSyncToggle != null) vSyncToggle.ValueChanged += on => DesktopOptions.SetVSync(Settings, on);
        if (frameCapDropdown != null) frameCapDropdown.ValueChanged += i => DesktopOptions.SetFrameCapIndex(Settings, i);
        if (pauseOnFocusLossToggle != null) pauseOnFocusLossToggle.ValueChanged += SetPauseOnFocusLoss;
        if (monitorDropdown != null) monitorDropdown.ValueChanged += m => DesktopOptions.SetMonitor(Settings, m);
        if (renderScaleDropdown != null) renderScaleDropdown.ValueChanged += i => DesktopOptions.SetRenderScaleIndex(Settings, i);
        player?.SendMessage("SetSteering", (int)DesktopOptions.ReadSteering(Settings));
        player?.SendMessage("SetMarkerStrong", DesktopOptions.ReadStrongMarker(Settings));
    }

    /// <summary>The display tab's controls as the store has them (F11 changes the window mode behind the menu's back).</summary>
    void ShowDisplayOptions()
    {
        steeringDropdown?.SetValueWithoutNotify((int)DesktopOptions.ReadSteering(Settings));
        strongMarkerToggle?.SetIsOnWithoutNotify(DesktopOptions.ReadStrongMarker(Settings));
        windowModeDropdown?.SetValueWithoutNotify((int)DesktopOptions.ReadWindowMode(Settings));
        vSyncToggle?.SetIsOnWithoutNotify(DesktopOptions.ReadVSync(Settings));
        frameCapDropdown?.SetValueWithoutNotify(DesktopOptions.ReadFrameCapIndex(Settings));
        pauseOnFocusLossToggle?.SetIsOnWithoutNotify(DesktopOptions.ReadPauseOnFocusLoss(Settings));
        renderScaleDropdown?.SetValueWithoutNotify(DesktopOptions.RenderScaleIndex(DesktopOptions.ReadRenderScale(Settings)));
        ShowMonitors();
    }

    /// <summary>The monitor list, there only when there is a choice (monitors come and go while the game runs).</summary>
    void ShowMonitors()
    {
        if (monitorDropdown == null) return;
        int count = DesktopDisplay.MonitorCount;
        bool choice = count > 1;
        monitorDropdown.GameObject.SetActive(choice);
        if (!choice) return;
        string format = Localization.Get(MonitorTerm) ?? "Display {0}";
        if (monitorDropdown.options.Count != count) monitorDropdown.options.Clear();
        for (int i = 0; i < count; i++)
        {
            string name = format.Replace("{0}", (i + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            if (i < monitorDropdown.options.Count) monitorDropdown.options[i] = name;
            else monitorDropdown.options.Add(name);
        }
        monitorDropdown.SetValueWithoutNotify(DesktopOptions.ReadMonitor(Settings, count));
    }

    public override void Update()
    {
        if (!IsMenuActive || windowModeDropdown == null || windowModeDropdown.IsOpen) return;
        int mode = (int)DesktopOptions.ReadWindowMode(Settings);
        if (windowModeDropdown.Value != mode) windowModeDropdown.SetValueWithoutNotify(mode);
    }

    // The choices of the display tab's lists, by term; the numbers of the frame caps need none.
    static readonly string[] SteeringTerms = ["MENU_STEER_DRAG", "MENU_STEER_FOLLOW"];
    static readonly string[] WindowModeTerms = ["MENU_WINDOWED", "MENU_BORDERLESS", "MENU_EXCLUSIVE"];
    const string UnlimitedTerm = "MENU_FRAME_CAP_NONE";
    const string MonitorTerm = "MENU_MONITOR";
    const string PercentTerm = "MENU_PERCENT";

    /// <summary>Puts the display tab's lists into the language in force.</summary>
    void LocalizeDisplayChoices()
    {
        Localize(steeringDropdown, SteeringTerms);
        Localize(windowModeDropdown, WindowModeTerms);
        if (frameCapDropdown != null)
        {
            var caps = DesktopOptions.FrameCaps;
            for (int i = 0; i < caps.Count && i < frameCapDropdown.options.Count; i++)
                frameCapDropdown.options[i] = caps[i] > 0
                    ? caps[i].ToString(CultureInfo.InvariantCulture)
                    : Localization.Get(UnlimitedTerm) ?? frameCapDropdown.options[i];
            frameCapDropdown.ShowCaption();
        }
        if (renderScaleDropdown != null)
        {
            var scales = DesktopOptions.RenderScales;
            string format = Localization.Get(PercentTerm) ?? "{0} %";
            for (int i = 0; i < scales.Count && i < renderScaleDropdown.options.Count; i++)
                renderScaleDropdown.options[i] = format.Replace("{0}", scales[i].ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            renderScaleDropdown.ShowCaption();
        }
        ShowMonitors();
    }

    void Localize(Dropdown? d, string[] terms)
    {
        if (d == null) return;
        for (int i = 0; i < terms.Length && i < d.options.Count; i++)
            d.options[i] = Localization.Get(terms[i]) ?? d.options[i];
        d.ShowCaption();
    }

    public void SetSteering(int mode)
    {
        var steering = mode == (int)Steering.Follow ? Steering.Follow : Steering.Drag;
        Settings.SetInt(DesktopOptions.SteeringKey, (int)steering);
        Settings.Flush();
        player?.SendMessage("SetSteering", (int)steering);
    }

    public void SetStrongMarker(bool strong)
    {
        Settings.SetInt(DesktopOptions.StrongMarkerKey, strong ? 1 : 0);
        Settings.Flush();
        player?.SendMessage("SetMarkerStrong", strong);
    }

    public void SetPauseOnFocusLoss(bool on)
    {
        Settings.SetInt(DesktopOptions.PauseOnFocusLossKey, on ? 1 : 0);
        Settings.Flush();
    }

    /// <summary>A stored value as the control can hold it: a damaged or hand-edited store must not blast the mix or freeze the hammer.</summary>
    static float Sane(Slider? slider, float v, float fallback)
    {
        if (!float.IsFinite(v)) return fallback;
        return slider == null ? v : Math.Clamp(v, slider.minValue, slider.maxValue);
    }

    // ---- language -----------------------------------------------------------------------------

    public void SetLanguage(int newLang)
    {
        if (newLang >= 0 && newLang < Localization.Languages.Count) Localization.Language = newLang;
        OnLanguageChanged(newLang);
    }

    public void OnLanguageChanged(int newLanguage)
    {
        if (newLanguage == currentLanguageNum) return;
        currentLanguageNum = newLanguage;
        Settings.SetInt(LanguageKey, newLanguage);
        Settings.Flush();
        narrator?.GameObject.SendMessage("SetLanguage", newLanguage);
        LanguageDropdown?.SetValueWithoutNotify(newLanguage);
        LocalizeDisplayChoices();
    }

    /// <summary>The player picked a language in the drop-down: it is in force from now on and at every start.</summary>
    public void ChooseLanguage(int newLang)
    {
        if (newLang == currentLanguageNum) return;
        Settings.SetInt(LanguageChosenKey, 1);
        SetLanguage(newLang);
    }

    // ---- options ------------------------------------------------------------------------------

    public void SetMouseSensitivity(float newSensitivity)
    {
        mouseSensitivity = newSensitivity;
        player?.SendMessage("SetSensitivity", newSensitivity);
        mouseSensitivitySlider?.SetValueWithoutNotify(newSensitivity);
        Settings.SetFloat(SensitivityKey, newSensitivity);
        Settings.Flush();
    }

    public void SetSpeedrunTimer(bool on)
    {
        Vantor.Speedrun.SpeedrunSettings.SetTimerOn(Settings, on);
        speedrunTimer?.SetShown(on);
    }

    public void ToggleSubtitles()
    {
        bool on = subtitleToggle?.IsOn ?? true;
        narrator?.GameObject.SendMessage("ToggleSubtitles", on);
        Settings.SetInt(SubtitlesKey, on ? 1 : 0);
        Settings.Flush();
    }

    public void SetSFXVolume(float newVolume)
    {
        SetEffects(newVolume);
        Settings.SetFloat(SfxVolumeKey, newVolume);
        Settings.Flush();
    }

    public void SetMusicVolume(float newVolume)
    {
        SetMusic(newVolume);
        Settings.SetFloat(MusicVolumeKey, newVolume);
        Settings.Flush();
    }

    public void SetVoiceoverVolume(float newVolume)
    {
        mixer?.SetFloat(MixerGroups.VoiceVol, Attenuation(VOVolumeSlider, newVolume));
        Settings.SetFloat(VoiceVolumeKey, newVolume);
        Settings.Flush();
    }

    // The places' loops are heard as effects: one slider moves both.
    void SetEffects(float v)
    {
        float dB = Attenuation(SFXVolumeSlider, v);
        mixer?.SetFloat(MixerGroups.SfxVol, dB);
        mixer?.SetFloat(MixerGroups.AmbienceVol, dB);
    }

    void SetMusic(float v) => mixer?.SetFloat(MixerGroups.MusicVol, Attenuation(MusicVolumeSlider, v, MusicShare));

    /// <summary>
    /// The sliders hold attenuations in decibels. Their far left is silence, not merely quiet: a
    /// player who pulls a slider all the way down means to hear none of it.
    /// </summary>
    static float Attenuation(Slider? slider, float v, float share = 1) =>
        slider != null && slider.minValue < 0 && v <= slider.minValue ? AudioMixer.SilenceDb : share * v;

    /// <summary>Tints the pot gold by the summits reached, fully gold from the fiftieth.</summary>
    public void UpdateGoldPot()
    {
        if (!Settings.HasKey(WinsKey) || (potMat == null && potRenderer == null)) return;
        float w = Math.Max(0, Math.Min(Settings.GetInt(WinsKey), 50) / 50f);
        float goldness = w * w;
        potMat?.SetFloat(GoldnessProperty, goldness);
        if (potRenderer != null)
        {
            var block = new MaterialPropertyBlock();
            block.SetFloat(GoldnessProperty, goldness);
            block.SetColor("_Color", Color.Lerp(Color.White, goldTint, goldness));
            potRenderer.SetPropertyBlock(block);
        }
    }

    /// <summary>How gold the pot is, 0 to 1, as last set.</summary>
    public float Goldness => potRenderer != null && potRenderer.HasPropertyBlock ? PotBlockGoldness() : potMat?.GetFloat(GoldnessProperty) ?? 0;

    float PotBlockGoldness()
    {
        var block = new MaterialPropertyBlock();
        potRenderer!.GetPropertyBlock(block);
        return block.GetFloat(GoldnessProperty);
    }

    // ---- opening and closing ------------------------------------------------------------------

    public void ToggleMenu()
    {
        if (!canMenu || menu == null) return;
        menu.SetActive(!menu.ActiveSelf);
        if (menu.ActiveSelf)
        {
            Input.CursorLockState = CursorLockMode.None;
            Input.CursorVisible = true;
            Time.TimeScale = 0;
            narrator?.GameObject.SendMessage("Pause");
            player?.SendMessage("Pause");
            if (progressLabel != null) progressLabel.text = FormatProgress(progressMeter?.progress ?? 0);
            showBestWinsIfWon();
            ShowDisplayOptions();
            if (statusLabel != null) statusLabel.text = "";
            if (RatePopupWindow != null && RatePopupWindow.ShouldPrompt()) RatePopupWindow.GameObject.SetActive(true);
        }
        else
        {
            // A window left open would greet the player at the next pause; leaving the menu answers it.
            QuitConfirmationWindow?.SetActive(false);
            ResetGameConfirmationWindow?.SetActive(false);
            RatePopupWindow?.GameObject.SetActive(false);
            Input.CursorLockState = CursorLockMode.Locked;
            Input.CursorVisible = false;
            Time.TimeScale = 1;
            narrator?.GameObject.SendMessage("UnPause");
            player?.SendMessage("UnPause");
        }
        showReset1();
        WindowsChanged();
    }

    public static string FormatProgress(float progress) => progress.ToString("0.0", CultureInfo.InvariantCulture);

    public void showBestWinsIfWon()
    {
        int wins = Settings.GetInt(WinsKey);
        bool show = wins > 0;
        if (NumberOfWins != null)
        {
            NumberOfWins.GameObject.SetActive(show);
            if (show) NumberOfWins.text = wins.ToString(CultureInfo.InvariantCulture);
        }
        if (BestTime != null)
        {
            BestTime.GameObject.SetActive(show);
            if (show) BestTime.text = FormatBestTime(Settings.GetFloat(BestTimeKey));
        }
        NumberOfWinsLabel?.SetActive(show);
        BestTimeLabel?.SetActive(show);
    }

    /// <summary>Hours (of the day: whole days are dropped), minutes and seconds, two digits each.</summary>
    public static string FormatBestTime(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m:{2:D2}s", t.Hours, t.Minutes, t.Seconds);
    }

    // ---- new game -----------------------------------------------------------------------------

    public void showReset1()
    {
        if (resetGame1 == null || resetGame2 == null) return;
        bool keys = resetGame2.ActiveSelf && Interface.FocusFromKeys;
        resetGame1.SetActive(true);
        resetGame2.SetActive(false);
        if (keys) FocusFirst(resetGame1);
    }

    public void showReset2()
    {
        if (resetGame1 == null || resetGame2 == null) return;
        bool keys = Interface.FocusFromKeys;
        resetGame1.SetActive(false);
        resetGame2.SetActive(true);
        if (keys) FocusFirst(resetGame2);
    }

    public void OpenResetGameConfirmationWindow()
    {
        ResetGameConfirmationWindow?.SetActive(true);
        WindowsChanged();
    }

    public void CloseResetGameConfirmationWindow()
    {
        ResetGameConfirmationWindow?.SetActive(false);
        WindowsChanged();
    }

    public void ResetGame()
    {
        CloseResetGameConfirmationWindow();
        newGame();
    }

    /// <summary>
    /// Forgets the saved climb, for good and on disk, before the fade to a fresh one begins: the
    /// climb on screen can no longer be stored, so neither the fade nor a kill during it brings it back.
    /// </summary>
    public void newGame()
    {
        var saviour = FindWithTag("Player")?.GetComponent<Saviour>();
        if (saviour != null) saviour.ForgetSavedClimb();
        else
        {
            Settings.DeleteKey(Saviour.CountKey);
            Settings.DeleteKey(Saviour.SaveKey0);
            Settings.DeleteKey(Saviour.SaveKey1);
            Settings.Flush();
        }
        Time.TimeScale = 0;
        if (ScreenFader != null) ScreenFader.EndScene(ScreenFaderExitType.ReloadMain);
        else Scenes.LoadScene(ScreenFader.ClimbScene);
        canMenu = false;              // the fade belongs to the new climb now
        menu?.SetActive(!menu.ActiveSelf);
        WindowsChanged();
    }

    // ---- quitting and the rate window ---------------------------------------------------------

    public void OpenQuitConfirmationWindow()
    {
        QuitConfirmationWindow?.SetActive(true);
        WindowsChanged();
    }

    public void CloseQuitConfirmationWindow()
    {
        QuitConfirmationWindow?.SetActive(false);
        WindowsChanged();
    }

    public void QuitGame() => Engine.RequestQuit();

    public void CloseRatePopupWindow()
    {
        RatePopupWindow?.GameObject.SetActive(false);
        WindowsChanged();
    }

    /// <summary>
    /// A window open over the menu takes the keys and the pointer: the controls behind it stop
    /// listening (and are drawn faded), and the keys start on its first button.
    /// </summary>
    void WindowsChanged()
    {
        Selectable? first = IsQuitConfirmationWindowOpen ? quitFirst
            : IsResetGameConfirmationWindowOpen ? resetFirst
            : IsRatePopupWindowOpen ? rateFirst
            : null;
        bool blocked = first != null;
        foreach (var s in menuControls) s.interactable = !blocked;
        if (!IsMenuActive) return;
        if (first != null) Interface.Focus(first);
        else if (Interface.Focused == null || !Interface.Focused.IsInteractable) Interface.Focus(firstControl);
    }

    void FocusFirst(GameObject stage)
    {
        var s = stage.GetComponentInChildren<Selectable>();
        if (s != null) Interface.Focus(s);
    }

    // ---- credits ------------------------------------------------------------------------------

    public void EnableSkipCredits() => TrySkipCreditsButton?.SetActive(true);

    public void DisableSkipCredits()
    {
        TrySkipCreditsButton?.SetActive(false);
        SkipCreditsButton?.SetActive(false);
    }

    public void TrySkipCredits()
    {
        TrySkipCreditsButton?.SetActive(false);
        SkipCreditsButton?.SetActive(true);
        if (SkipCreditsButton != null) FocusFirst(SkipCreditsButton);
    }

    public void SkipCredits()
    {
        Time.TimeScale = 1;
        Scenes.LoadScene(ScreenFader.RewardScene);
    }

    // ---- tabs ---------------------------------------------------------------------------------

    public void goToInput() => ShowTab(inputPanel, inputText);
    public void goToAV() => ShowTab(AVPanel, AVText);
    public void goToStreaming() => ShowTab(streamingPanel, streamingText);
    public void goToDisplay() => ShowTab(displayPanel, displayText);
    public void goToKeys() => ShowTab(keysPanel, keysText);

    void ShowTab(GameObject? panel, Label? title)
    {
        inputPanel?.SetActive(panel == inputPanel);
        AVPanel?.SetActive(panel == AVPanel);
        streamingPanel?.SetActive(panel == streamingPanel);
        displayPanel?.SetActive(panel == displayPanel);
        keysPanel?.SetActive(panel == keysPanel);
        if (inputText != null) inputText.color = title == inputText ? ActiveTab : InactiveTab;
        if (AVText != null) AVText.color = title == AVText ? ActiveTab : InactiveTab;
        if (streamingText != null) streamingText.color = title == streamingText ? ActiveTab : InactiveTab;
        if (displayText != null) displayText.color = title == displayText ? ActiveTab : InactiveTab;
        if (keysText != null) keysText.color = title == keysText ? ActiveTab : InactiveTab;
    }

    // The display modes belong to the device manager, which stores the choice and lights its bar.
    public void setBeautiful() => mobileMan?.BeautifulOn();
    public void setSixty() => mobileMan?.SixtyFramesOn();
    public void setOneTwenty() => mobileMan?.OneTwentyFramesOn();
    public void setBatterySave() => mobileMan?.BatterySaverOn();

    // Streaming is a phone's feature: the desktop builds no streaming tab, and its switches only
    // remember what they were set to.
    public void toggleCamera(bool camera) => camToggle?.SetIsOnWithoutNotify(camera);
    public void toggleMicrophone(bool microphone) => micToggle?.SetIsOnWithoutNotify(microphone);
    public void startStreaming() { }
    public void stopStreaming() { }

    // ---- share and leaderboards ---------------------------------------------------------------

    /// <summary>Copies the game's address to the clipboard and says so.</summary>
    public void shareURL()
    {
        string address = URLText?.text is { Length: > 0 } t ? t : GameAddresses.Review;
        bool copied = clipboard != null && clipboard(address);
        if (!copied) Log.Info($"share: {address}");
        Say(copied ? "MENU_SHARE_COPIED" : "MENU_SHARE_NO_CLIPBOARD", address);
    }

    /// <summary>The boards of the game service, through the device manager's object; nothing before the player is signed in.</summary>
    public void showLeaderboards() => (mobileMan?.GetComponent<GamecenterManager>() ?? FindWithTag("MobileManager")?.GetComponent<GamecenterManager>())?.showLeaderboards();

    void Say(string term, string argument)
    {
        if (statusLabel == null) return;
        var text = Localization.Get(term) ?? term;
        statusLabel.text = text.Replace("{0}", argument, StringComparison.Ordinal);
    }
}
