using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Frontend;

namespace Vantor.Service;

/// <summary>
/// The menu key (Escape unless the player chose another, and a pad's Start) is the back key: it
/// shuts the window open in the menu first, and only with none open does it open or close the
/// menu itself. Escape keeps backing out of an open menu whatever the menu key is. A window that comes back after losing the focus finds
/// the menu open, so a player who switched away returns to a paused climb.
/// </summary>
public sealed class TamberBackButtonHandler : Behaviour
{
    static SettingsManager? _settingsManager;

    /// <summary>The window lost the focus (or the application was paused) and has not come back yet.</summary>
    public bool wasPaused;

    bool backPressed;
    Action onCancel = null!;

    /// <summary>The menu of the scene, looked up again once the one found before has gone with its scene.</summary>
    public SettingsManager? SettingsManager
    {
        get
        {
            if (_settingsManager == null || _settingsManager.IsDestroyed || _settingsManager.Engine != Engine)
                _settingsManager = FindSettingsManager();
            return _settingsManager;
        }
    }

    public SettingsManager? FindSettingsManager()
    {
        var found = FindWithTag(Frontend.SettingsManager.ObjectTag)?.GetComponent<SettingsManager>();
        if (found == null) Log.Error("[TamberManager] Failed to find SettingsManager");
        return found;
    }

    public bool IsPaused => SettingsManager is { IsMenuActive: true };

    /// <summary>Opens the menu if it is closed.</summary>
    public void Pause()
    {
        var menu = SettingsManager;
        if (menu != null && !menu.IsMenuActive) menu.ToggleMenu();
    }

    /// <summary>Shuts any window and closes the menu if it is open.</summary>
    public void Unpause()
    {
        var menu = SettingsManager;
        if (menu == null || !menu.IsMenuActive) return;
        if (menu.IsQuitConfirmationWindowOpen) menu.CloseQuitConfirmationWindow();
        if (menu.IsResetGameConfirmationWindowOpen) menu.CloseResetGameConfirmationWindow();
        if (menu.IsRatePopupWindowOpen) menu.CloseRatePopupWindow();
        menu.ToggleMenu();
    }

    // The interface reports Escape only when it did not spend it closing an open list, so the key
    // that shuts a drop-down does not also shut the menu under it.
    public override void OnEnable()
    {
        onCancel ??= () => backPressed = true;
        Interface.CancelPressed += onCancel;
    }

    public override void OnDisable() => Interface.CancelPressed -= onCancel;

    public override void Update()
    {
        // Escape always backs out of an open menu; it opens one only while it is the menu's key,
        // or when it came from a pad's Start, which stays the menu key whatever the keyboard's is.
        bool escapeIsMenu = KeyBindings.Get(Settings, GameAction.Menu) == KeyCode.Escape;
        bool escape = backPressed && (escapeIsMenu || IsPaused || Input.GetPadButtonDown(PadButton.Start));
        backPressed = false;
        bool key = !escapeIsMenu && KeyBindings.Pressed(Engine, GameAction.Menu);
        if (escape || key) Back();
    }

    /// <summary>What the back key does: the open window shuts first, else the menu flips.</summary>
    public void Back()
    {
        var menu = SettingsManager;
        if (menu == null) return;
        if (menu.IsMenuActive && menu.IsQuitConfirmationWindowOpen) menu.CloseQuitConfirmationWindow();
        else if (menu.IsMenuActive && menu.IsResetGameConfirmationWindowOpen) menu.CloseResetGameConfirmationWindow();
        else if (menu.IsMenuActive && menu.IsRatePopupWindowOpen) menu.CloseRatePopupWindow();
        else menu.ToggleMenu();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) wasPaused = true;
        else ComeBack();
    }

    /// <summary>
    /// A player who leaves the window finds the climb paused when he comes back: the menu opens as
    /// the focus goes (and again on its return, should it have been shut meanwhile). One who turned
    /// that off keeps the climb running behind other windows.
    /// </summary>
    public override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            if (!DesktopOptions.ReadPauseOnFocusLoss(Settings)) return;
            wasPaused = true;
            Pause();
        }
        else ComeBack();
    }

    void ComeBack()
    {
        if (!wasPaused) return;
        wasPaused = false;
        Pause();
    }
}
