using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;
using Vantor.Engine.Particles;
using Vantor.Progress;
using Color = Vantor.Engine.Color;

namespace Vantor.Frontend;

/// <summary>
/// The title screen "Loader": it fades in after the maker's logo, reveals the game's name and the
/// menu once the hammer has swung up onto its rock, shows how far the loading has come behind the
/// two game buttons, moves the name and the rock out of the way of the settings, and fades out
/// before the credits or quitting. Every sequence here steps once a frame by a fixed amount, so
/// its length is a count of frames and not of seconds.
/// </summary>
public sealed class Loader : Behaviour
{
    public const string TrackpadKey = "Trackpad";
    public const string ClimbScene = ScreenFader.ClimbScene;
    public const string CreditsScene = "Credits";
    public const string TitleScene = "Loader";
    /// <summary>The height of the name's mask, in canvas units; its width goes from 0 toward <see cref="TitleWidth"/>.</summary>
    public const float TitleHeight = 216, TitleWidth = 700;
    /// <summary>How far the name slides off to the left for the settings, in canvas units.</summary>
    public const float TitleShunt = 900;
    /// <summary>How far the rock slides aside for the settings, in world units.</summary>
    public const float RockShunt = 2;
    public const string LoadingTerm = "LOADING", ContinueTerm = "CONTINUE_GAME", NewGameTerm = "START_NEW_GAME";

    public float progress;
    public float lerpProgress;
    /// <summary>The maker's logo, shown before the title.</summary>
    public GameObject? pellow;
    public Button? continueButton;
    public Button? newgameButton;
    public Image? continueBar;
    public Image? newgameBar;
    public Gradient loadingGradient = new();
    public Image? fader;
    public bool canContinue;
    public ParticleSystem? scrapeParticles;
    public Animator? hammerAnim;
    /// <summary>The menu; every label below it is a menu item, in the order of the tree.</summary>
    public RectTransform? menu;
    /// <summary>A menu item's alpha through its reveal (0 to 1).</summary>
    public Curve appearCurve = Curve.Linear(0, 0, 1, 1);
    public RectTransform? titleMask;
    public Transform? rock;
    public Transform? hammer;
    public Vector3 rockStartPos;
    /// <summary>The name's place when the intro ended, as the mask's anchored position (canvas units).</summary>
    public Vector3 titleStartPos;
    public bool introAnimDone;
    public int menuItemClicked = -1;
    public GameObject? fog;
    public AudioClip? attachSound;
    public AudioClip? releaseSound;
    public GameObject? settingsMenuLeft;
    public GameObject? settingsMenuRight;
    /// <summary>The question of how the player points (trackpad or mouse).</summary>
    public GameObject? mouseQuery;
    /// <summary>The pointer question's answer the keys start on.</summary>
    public Selectable? pointerAnswer;
    public bool shouldShowMouseQuery;
    public bool safeToClick;
    /// <summary>The climb's settings menu, shown here as the settings panel.</summary>
    public SettingsManager? settingsManager;

    AudioSource? source;
    readonly List<Label> items = new();
    /// <summary>The settings panel is up (between the end of the slide left and the start of the slide right).</summary>
    bool settingsShown;
    bool shunting;

    public override void Start()
    {
        safeToClick = false;
        shouldShowMouseQuery = !Settings.HasKey(TrackpadKey);
        progress = lerpProgress = 0;
        menuItemClicked = -1;
        canContinue = !string.IsNullOrEmpty(Settings.GetString(Saviour.SaveKey0, ""))
            || !string.IsNullOrEmpty(Settings.GetString(Saviour.SaveKey1, ""));
        source = GetComponent<AudioSource>();
        settingsManager ??= FindWithTag(SettingsManager.ObjectTag)?.GetComponent<SettingsManager>();

        foreach (var item in MenuItems()) item.color = item.color.WithAlpha(0);
        if (continueBar != null) continueBar.color = Color.Clear;
        if (newgameBar != null) newgameBar.color = Color.Clear;

        scrapeParticles?.GameObject.SetActive(true);
        fog?.SetActive(true);
        introAnimDone = false;
        if (titleMask != null) titleMask.sizeDelta = new Vector2(0, TitleHeight);

        Input.CursorLockState = CursorLockMode.None;
        Input.CursorVisible = true;
        safeToClick = true;
        hammerAnim?.Play("HammerUp");
    }

    public override void Update()
    {
        if (!canContinue && continueButton != null)
        {
            continueButton.interactable = false;
            continueButton.GameObject.SetActive(false);
        }
        lerpProgress += (progress - lerpProgress) * 0.1f;

        bool loaded = progress >= 1;
        if (canContinue && continueButton != null)
        {
            SetCaption(continueButton, loaded ? ContinueTerm : LoadingTerm);
            continueButton.interactable = !QuestionUp;
            ShowBar(continueBar);
        }
        if (newgameButton != null)
        {
            SetCaption(newgameButton, loaded ? NewGameTerm : LoadingTerm);
            newgameButton.interactable = loaded && !QuestionUp;
        }
        ShowBar(newgameBar);
        WatchSettings();
    }

    bool QuestionUp => mouseQuery != null && mouseQuery.ActiveSelf;

    void ShowBar(Image? bar)
    {
        if (bar == null) return;
        // The bar's width is its share of the button: the anchors stretch it from the left edge.
        bar.RectTransform.anchorMax = new Vector2(Math.Clamp(lerpProgress, 0, 1), 1);
        if (introAnimDone) bar.color = loadingGradient.Evaluate(lerpProgress);
    }

    void SetCaption(Button button, string term)
    {
        var label = button.GetComponentInChildren<Label>();
        if (label != null && label.term != term) label.term = term;
    }

    /// <summary>
    /// The settings panel is the climb's menu, which its own buttons and the back key close: when it
    /// has gone, the title comes back. One opened by anything but the title's settings button (the
    /// back key, the window losing the focus) is shut again, since the title has no climb to pause.
    /// </summary>
    void WatchSettings()
    {
        var panel = settingsManager?.menu;
        if (panel == null) return;
        if (settingsShown && !panel.ActiveSelf) HideSettings();
        else if (!settingsShown && !shunting && panel.ActiveSelf)
        {
            panel.SetActive(false);
            FreePointer();
        }
    }

    void FreePointer()
    {
        Input.CursorLockState = CursorLockMode.None;
        Input.CursorVisible = true;
        Time.TimeScale = 1;
    }

    /// <summary>The menu items: every label shown under the menu, in the order of the tree.</summary>
    public List<Label> MenuItems()
    {
        items.Clear();
        menu?.GameObject.GetComponentsInChildren(items);
        return items;
    }

    static void SetAlpha(Label item, float alpha) => item.color = item.color.WithAlpha(alpha);

    // ---- the logo and the fade-in -------------------------------------------------------------

    /// <summary>Ends the logo: on a first start the pointer is taken for a trackpad until the player says otherwise.</summary>
    public IEnumerator FadeInPellow()
    {
        yield return null;
        if (shouldShowMouseQuery)
        {
            Settings.SetInt(TrackpadKey, 1);
            Settings.Flush();
            var sm = FindWithTag(SettingsManager.ObjectTag)?.GetComponent<SettingsManager>();
            sm?.SetMouseSensitivity(1.0f);
        }
        StartCoroutine(nameof(FadeInTitle));
        pellow?.SetActive(false);
    }

    IEnumerator FadeInTitle()
    {
        while (mouseQuery != null && mouseQuery.ActiveSelf) yield return null;
        if (fader != null) fader.color = new Color(0, 0, 0, 1);
        float f = 1;
        do
        {
            if (fader != null) fader.color = fader.color.WithAlpha(Math.Max(f, 0));
            yield return null;
            f -= 0.05f;
        } while (f >= -0.001f);
        safeToClick = true;
        hammerAnim?.Play("HammerUp");
    }

    // ---- the reveal ---------------------------------------------------------------------------

    /// <summary>The hammer has swung up onto the rock: the name and the menu appear.</summary>
    public void EndIntroAnim()
    {
        StartCoroutine(nameof(RevealMenu));
        StartCoroutine(nameof(RevealTitle));
        if (rock != null) rockStartPos = rock.Position;
        if (titleMask != null) titleStartPos = new Vector3(titleMask.anchoredPosition, 0);
        if (attachSound != null) source?.PlayOneShot(attachSound);
    }

    IEnumerator RevealMenu()
    {
        var list = MenuItems();
        int n = list.Count;
        var continueParent = continueBar?.Transform.Parent;
        var newgameParent = newgameBar?.Transform.Parent;
        for (float t = 0; t <= (n - 1) * 0.1f + 1.0001f; t += 0.01f)
        {
            for (int i = 0; i < n; i++)
            {
                var item = list[i];
                SetAlpha(item, appearCurve.Evaluate(Math.Clamp(t - 0.1f * i, 0, 1)));
                var parent = item.Transform.Parent;
                if (continueBar != null && parent == continueParent) continueBar.color = loadingGradient.Evaluate(lerpProgress);
                else if (newgameBar != null && parent == newgameParent) newgameBar.color = loadingGradient.Evaluate(lerpProgress);
            }
            yield return null;
        }
        introAnimDone = true;
    }

    IEnumerator RevealTitle()
    {
        for (float t = 0; t <= 1.0001f; t += 0.15f)
        {
            if (titleMask != null) titleMask.sizeDelta = new Vector2(TitleWidth * t, TitleHeight);
            yield return null;
        }
    }

    // ---- the settings -------------------------------------------------------------------------

    public void ShowSettings()
    {
        if (!safeToClick || shunting || settingsShown) return;
        FindItem("Settings");
        shunting = true;
        StartCoroutine(nameof(ShuntEverythingLeft));
        hammerAnim?.Play("HammerDown");
    }

    IEnumerator ShuntEverythingLeft()
    {
        StopCoroutine(nameof(RevealMenu));
        var list = MenuItems();
        float t = 0;
        do
        {
            float s = Smooth(t);
            if (titleMask != null) titleMask.anchoredPosition = new Vector2(titleStartPos.X - TitleShunt * s, titleStartPos.Y);
            if (rock != null) rock.Position = rockStartPos + new Vector3(-RockShunt * s, 0, 0);
            float a = Math.Clamp(1 - t, 0, 1);
            foreach (var item in list) SetAlpha(item, a * a);
            // The bars go with their buttons, or they would hang beside the panel; the next
            // reveal gives them their colour back.
            FadeBar(continueBar, a * a);
            FadeBar(newgameBar, a * a);
            yield return null;
            t += 0.05f;
        } while (t <= 1.0001f);
        settingsMenuLeft?.SetActive(true);
        settingsMenuRight?.SetActive(true);
        OpenSettingsPanel();
        introAnimDone = false;
        FadeBar(continueBar, 0);
        FadeBar(newgameBar, 0);
        settingsShown = true;
        shunting = false;
    }

    /// <summary>
    /// The climb's menu opened as it opens in the climb (its figures and options read afresh), but
    /// the title keeps its clock going: the hammer and the dust move while the panel is up.
    /// </summary>
    void OpenSettingsPanel()
    {
        if (settingsManager == null || settingsManager.IsMenuActive) return;
        settingsManager.ToggleMenu();
        FreePointer();
    }

    public void HideSettings()
    {
        settingsShown = false;
        // The panel's own buttons leave the pointer locked, as they would in the climb.
        if (settingsManager is { IsMenuActive: true }) settingsManager.ToggleMenu();
        FreePointer();
        shunting = true;
        StartCoroutine(nameof(ShuntEverythingRight));
        hammerAnim?.Play("HammerUp");
    }

    IEnumerator ShuntEverythingRight()
    {
        if (titleMask != null) titleMask.sizeDelta = new Vector2(0, TitleHeight);
        settingsMenuLeft?.SetActive(false);
        settingsMenuRight?.SetActive(false);
        float t = 1;
        do
        {
            float s = Smooth(t);
            if (titleMask != null) titleMask.anchoredPosition = new Vector2(titleStartPos.X - TitleShunt * s, titleStartPos.Y);
            if (rock != null) rock.Position = rockStartPos + new Vector3(-RockShunt * s, 0, 0);
            yield return null;
            t -= 0.05f;
        } while (t >= -0.0001f);
        shunting = false;
    }

    void FadeBar(Image? bar, float alpha)
    {
        if (bar != null) bar.color = loadingGradient.Evaluate(lerpProgress).WithAlpha(loadingGradient.Evaluate(lerpProgress).A * alpha);
    }

    static float Smooth(float t)
    {
        float c = Math.Clamp(t, 0, 1);
        return 3 * c * c - 2 * c * c * c;
    }

    // ---- leaving ------------------------------------------------------------------------------

    public void ShowCredits()
    {
        if (!safeToClick || shunting || settingsShown) return;
        safeToClick = false;
        FindItem("Credits");
        StartCoroutine(nameof(FadeOutAnd), nameof(DoCredits));
    }

    public void QuitGame()
    {
        if (!safeToClick || shunting || settingsShown) return;
        safeToClick = false;
        FindItem("Quit");
        StartCoroutine(nameof(FadeOutAnd), nameof(DoQuit));
    }

    /// <summary>
    /// The chosen item, found by the name of the button it sits on: the buttons keep their English
    /// names whatever language their captions are in, so the item stays lit in every language.
    /// </summary>
    void FindItem(string name)
    {
        var list = MenuItems();
        for (int i = 0; i < list.Count; i++)
            if (list[i].Transform.Parent?.GameObject.Name == name) menuItemClicked = i;
    }

    IEnumerator FadeOutAnd(string cbName)
    {
        hammerAnim?.Play("HammerDown");
        if (releaseSound != null) source?.PlayOneShot(releaseSound);
        scrapeParticles?.Play();
        var list = MenuItems();
        float f = 0;
        do
        {
            if (fader != null) fader.color = new Color(0, 0, 0, Math.Min(f, 1));
            for (int i = 0; i < list.Count; i++)
                if (i != menuItemClicked) SetAlpha(list[i], appearCurve.Evaluate(1 - f));
            yield return null;
            f += 0.05f;
        } while (f <= 1.001f);
        scrapeParticles?.GameObject.SetActive(false);
        fog?.SetActive(false);
        GameObject.SendMessage(cbName);
    }

    public void DoCredits() => Scenes.LoadScene(CreditsScene);

    public void DoQuit() => Engine.RequestQuit();

    /// <summary>Into the saved climb.</summary>
    public void ContinueGame()
    {
        // Like the button, this works while the bars still fill: the climb is built on its own load.
        if (!safeToClick || !canContinue || QuestionUp) return;
        safeToClick = false;
        Scenes.LoadScene(ClimbScene);
    }

    /// <summary>
    /// A fresh climb from the beach. The saved one is forgotten first, as the menu's new game does:
    /// going in through this button and finding the old climb waiting would be plainly wrong.
    /// </summary>
    public void StartGame()
    {
        if (!safeToClick || QuestionUp) return;
        safeToClick = false;
        Settings.DeleteKey(Saviour.CountKey);
        Settings.DeleteKey(Saviour.SaveKey0);
        Settings.DeleteKey(Saviour.SaveKey1);
        Settings.Flush();
        Scenes.LoadScene(ClimbScene);
    }

    // ---- the pointer question and the language ------------------------------------------------

    /// <summary>
    /// Puts the pointer question up. Like the menu's own windows, it takes the keys: the title's items
    /// under it stop listening (they are not shown yet, and Return on one would start a climb the
    /// player never chose), and the keys start on its answer.
    /// </summary>
    public void ShowPointerQuestion()
    {
        if (mouseQuery == null) return;
        mouseQuery.SetActive(true);
        SetMenuListening(false);
        if (pointerAnswer != null) Interface.Focus(pointerAnswer);
    }

    public void Resume()
    {
        if (mouseQuery == null || !mouseQuery.ActiveSelf) return;
        mouseQuery.SetActive(false);
        SetMenuListening(true);
    }

    // The game buttons follow the loading in Update; the other items just listen again.
    void SetMenuListening(bool on)
    {
        if (menu == null) return;
        var items = new List<Selectable>();
        menu.GameObject.GetComponentsInChildren(items, includeInactive: true);
        foreach (var s in items)
            if (s != continueButton && s != newgameButton) s.interactable = on;
    }

    public void SaveTrackpadSetting(int trackpad)
    {
        Settings.SetInt(TrackpadKey, trackpad);
        Settings.Flush();
    }

    /// <summary>
    /// The player's answer: a trackpad is hard to hold a button on while moving, so it steers by
    /// following the pointer; a mouse steers by dragging, as the game always has.
    /// </summary>
    public void AnswerPointerQuestion(bool trackpad)
    {
        SaveTrackpadSetting(trackpad ? 1 : 0);
        var steering = trackpad ? Steering.Follow : Steering.Drag;
        if (settingsManager != null) settingsManager.SetSteering((int)steering);
        else
        {
            Settings.SetInt(DesktopOptions.SteeringKey, (int)steering);
            Settings.Flush();
        }
        Resume();
    }

    public void SetLanguage(int newLang)
    {
        if (newLang >= 0 && newLang < Localization.Languages.Count) Localization.Language = newLang;
    }
}
