using System.Runtime.CompilerServices;
using Vantor.Engine;
using Vantor.Engine.Input;

namespace Vantor.Frontend;

/// <summary>The things a key does in the game, each on a key the player can change in the menu.</summary>
public enum GameAction
{
    /// <summary>Opens and closes the menu (and backs out of its windows).</summary>
    Menu,
    FullScreen,
    // The development run's keys.
    LoadSave,
    ResetClimber,
    DeleteSaves,
    PreviousSpot,
    NextSpot,
}

/// <summary>
/// Which key does what, kept in the settings store as key names (<c>KeyMenu</c> = <c>Escape</c> …).
/// A key is read from the store each time it is asked for, so a change made in the menu, or a
/// value typed into the store by hand, counts from the next frame on; a stored name the game does
/// not know falls back to the action's own key. One key does one thing: binding a key that another
/// action has swaps the two.
/// </summary>
public static class KeyBindings
{
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    static readonly string[] settingKeys = Actions.Select(a => "Key" + a).ToArray();

    /// <summary>Keys that work the menu's own controls (and Escape, which cancels a binding): never bound to an action.</summary>
    public static bool IsReserved(KeyCode key) => key is KeyCode.Tab or KeyCode.Return or KeyCode.Space or KeyCode.None;

    public static KeyCode Default(GameAction action) => action switch
    {
        GameAction.Menu => KeyCode.Escape,
        GameAction.FullScreen => KeyCode.F11,
        GameAction.LoadSave => KeyCode.L,
        GameAction.ResetClimber => KeyCode.R,
        GameAction.DeleteSaves => KeyCode.Minus,
        GameAction.PreviousSpot => KeyCode.LeftArrow,
        GameAction.NextSpot => KeyCode.RightArrow,
        _ => KeyCode.None,
    };

    public static string SettingKey(GameAction action) => settingKeys[(int)action];

    /// <summary>The action's key: the stored one, else its own.</summary>
    public static KeyCode Get(SettingsStore settings, GameAction action)
    {
        string stored = settings.GetString(SettingKey(action), "");
        return stored.Length > 0 && KeyCodes.TryParse(stored, out var key) && !IsReserved(key) ? key : Default(action);
    }

    /// <summary>
    /// Puts <paramref name="action"/> on <paramref name="key"/>. An action that had the key takes
    /// the one <paramref name="action"/> leaves, and is returned, so the menu can say so.
    /// </summary>
    public static GameAction? Bind(SettingsStore settings, GameAction action, KeyCode key)
    {
        if (IsReserved(key) || !Enum.IsDefined(key)) throw new ArgumentException($"{key} cannot be bound", nameof(key));
        var old = Get(settings, action);
        if (old == key) return null;
        GameAction? swapped = null;
        foreach (var other in Actions)
        {
            if (other == action || Get(settings, other) != key) continue;
            Store(settings, other, old);
            swapped = other;
        }
        Store(settings, action, key);
        return swapped;
    }

    /// <summary>Every action back on its own key.</summary>
    public static void ResetAll(SettingsStore settings)
    {
        foreach (var a in Actions) settings.DeleteKey(SettingKey(a));
    }

    static void Store(SettingsStore settings, GameAction action, KeyCode key)
    {
        // The action's own key is not written down, so a later change of the defaults reaches it.
        if (key == Default(action)) settings.DeleteKey(SettingKey(action));
        else settings.SetString(SettingKey(action), key.ToString());
    }

    /// <summary>The action's key went down this frame, and no menu row is waiting for a key to bind.</summary>
    public static bool Pressed(Host engine, GameAction action) =>
        !KeysTaken(engine) && engine.Input.GetKeyDown(Get(engine.Settings, action));

    // ---- a menu row listening for its new key ----------------------------------------------------

    sealed class Listening
    {
        public object? Owner;
        public long UntilFrame = -1;
    }

    static readonly ConditionalWeakTable<Host, Listening> listening = new();

    /// <summary>
    /// The keys belong to a row waiting for its new key (from the frame it started listening to the
    /// frame the key was taken, that one included): nothing else acts on them.
    /// </summary>
    public static bool KeysTaken(Host engine) =>
        listening.TryGetValue(engine, out var l) && (l.Owner != null || l.UntilFrame >= engine.Time.FrameCount);

    internal static void Listen(Host engine, object owner)
    {
        var l = listening.GetOrCreateValue(engine);
        l.Owner = owner;
        engine.Interface.KeysCaptured = true;
    }

    /// <summary>The row is done listening; the keys of this frame still count as taken.</summary>
    internal static void StopListening(Host engine, object owner)
    {
        if (!listening.TryGetValue(engine, out var l) || l.Owner != owner) return;
        l.Owner = null;
        l.UntilFrame = engine.Time.FrameCount;
        engine.Interface.KeysCaptured = false;
    }

    internal static object? Listener(Host engine) => listening.TryGetValue(engine, out var l) ? l.Owner : null;

    /// <summary>A key's name as the menu shows it.</summary>
    public static string DisplayName(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Backquote => "`",
        KeyCode.KeypadMinus => "Num -",
        KeyCode.KeypadPlus => "Num +",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.LeftShift => "L Shift",
        KeyCode.RightShift => "R Shift",
        KeyCode.LeftControl => "L Ctrl",
        KeyCode.RightControl => "R Ctrl",
        KeyCode.LeftAlt => "L Alt",
        KeyCode.RightAlt => "R Alt",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        _ => key.ToString(),
    };
}
