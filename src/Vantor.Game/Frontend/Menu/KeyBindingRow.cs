using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;

namespace Vantor.Frontend;

/// <summary>
/// One action's key in the menu: the button shows the key; pressed, it waits for the next key and
/// binds it. Escape (or the pad's B) leaves the old key, a key that works the menu is refused with
/// a word why, and a key another action had moves that action to the key this one gave up.
/// </summary>
public sealed class KeyBindingRow : Behaviour
{
    public GameAction action;
    public Button? button;
    /// <summary>The key's name on the button.</summary>
    public Label? keyLabel;
    /// <summary>Where the tab says what just happened (its hint when nothing did).</summary>
    public Label? note;
    public string? noteTerm;
    /// <summary>The tab's rows, which all show anew after a swap.</summary>
    public List<KeyBindingRow> rows = new();

    long listenedFrom = -1;

    public bool IsListening => KeyBindings.Listener(Engine) == this;

    public override void Start()
    {
        if (button != null) button.Clicked += Pressed;
        Show();
    }

    void Pressed()
    {
        if (IsListening)
        {
            StopListening();
            return;
        }
        // Another row still waiting gives up: one row listens at a time.
        if (KeyBindings.Listener(Engine) is KeyBindingRow other) other.StopListening();
        KeyBindings.Listen(Engine, this);
        // The key or click that pressed this row is not the new key.
        listenedFrom = Time.FrameCount;
        if (keyLabel != null) keyLabel.text = Text("MENU_KEY_PRESS", "Press a key");
        Note(null);
    }

    public override void Update()
    {
        if (!IsListening || Time.FrameCount == listenedFrom) return;
        for (int k = 1; k < KeyCodes.Count; k++)
        {
            var key = (KeyCode)k;
            if (!Input.GetKeyDown(key)) continue;
            if (key == KeyCode.Escape)
            {
                StopListening();
                return;
            }
            if (KeyBindings.IsReserved(key))
            {
                Note(Text("MENU_KEY_RESERVED", "{0} works the menu; choose another key").Replace("{0}", KeyBindings.DisplayName(key), StringComparison.Ordinal));
                return;
            }
            var swapped = KeyBindings.Bind(Settings, action, key);
            StopListening();
            foreach (var row in rows) row.Show();
            if (swapped is { } other)
                Note(Text("MENU_KEY_SWAPPED", "{0} moves to {1}")
                    .Replace("{0}", ActionName(other), StringComparison.Ordinal)
                    .Replace("{1}", KeyBindings.DisplayName(KeyBindings.Get(Settings, other)), StringComparison.Ordinal));
            return;
        }
    }

    // A menu shut while a row listens must not leave the keys held.
    public override void OnDisable()
    {
        if (IsListening) StopListening();
    }

    void StopListening()
    {
        KeyBindings.StopListening(Engine, this);
        Show();
    }

    /// <summary>Shows the key the action is on now.</summary>
    public void Show()
    {
        if (keyLabel != null && !IsListening) keyLabel.text = KeyBindings.DisplayName(KeyBindings.Get(Settings, action));
    }

    /// <summary>Every action back on its own key, the rows showing it.</summary>
    public static void ResetAll(List<KeyBindingRow> rows, SettingsStore settings, Label? note, string? noteTerm)
    {
        foreach (var row in rows)
            if (row.IsListening) row.StopListening();
        KeyBindings.ResetAll(settings);
        foreach (var row in rows) row.Show();
        if (note == null) return;
        note.term = null;
        note.text = note.Localization.Get("MENU_KEYS_RESET_DONE") ?? "Every key is back on its own.";
    }

    void Note(string? text)
    {
        if (note == null) return;
        note.term = text == null ? noteTerm : null;
        note.text = text ?? "";
    }

    string ActionName(GameAction a) => Text(ActionTerm(a), a.ToString());

    string Text(string term, string fallback) => Localization.Get(term) ?? fallback;

    public static string ActionTerm(GameAction a) => a switch
    {
        GameAction.Menu => "MENU_KEY_MENU",
        GameAction.FullScreen => "MENU_KEY_FULL_SCREEN",
        GameAction.LoadSave => "MENU_KEY_LOAD_SAVE",
        GameAction.ResetClimber => "MENU_KEY_RESET_CLIMBER",
        GameAction.DeleteSaves => "MENU_KEY_DELETE_SAVES",
        GameAction.PreviousSpot => "MENU_KEY_PREVIOUS_SPOT",
        _ => "MENU_KEY_NEXT_SPOT",
    };
}
