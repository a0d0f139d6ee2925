namespace Vantor.Frontend;

/// <summary>
/// The system clipboard, as the program that owns the window provides it. Headless runs and tests
/// have none unless they give one, and copying then fails quietly.
/// </summary>
public static class SystemClipboard
{
    /// <summary>Puts text on the clipboard; set by the program with a window.</summary>
    public static Action<string>? Writer { get; set; }

    /// <summary>Copies <paramref name="text"/>; false when there is no clipboard or it refused.</summary>
    public static bool Copy(string text)
    {
        var writer = Writer;
        if (writer == null) return false;
        try
        {
            writer(text);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }
}
