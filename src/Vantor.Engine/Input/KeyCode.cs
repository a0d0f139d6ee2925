namespace Vantor.Engine.Input;

/// <summary>The keyboard keys the game can ask about. Names are those used in input files.</summary>
public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Space, Return, Backspace, Tab,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, KeypadMinus, KeypadPlus,
    Home, End, PageUp, PageDown, Delete, Insert, Backquote,
}

/// <summary>Key names and the size of per-key tables.</summary>
public static class KeyCodes
{
    /// <summary>One more than the largest key value: the length of a table indexed by key.</summary>
    public static readonly int Count = Enum.GetValues<KeyCode>().Length;

    static readonly Dictionary<string, KeyCode> byName = BuildNames();

    static Dictionary<string, KeyCode> BuildNames()
    {
        var names = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<KeyCode>())
            if (key != KeyCode.None) names[key.ToString()] = key;
        return names;
    }

    /// <summary>The key with this name, ignoring case. Numbers and <c>None</c> are not key names.</summary>
    public static bool TryParse(string name, out KeyCode key) => byName.TryGetValue(name, out key);

    internal static bool IsValid(KeyCode key) => key > KeyCode.None && (int)key < Count;
}
