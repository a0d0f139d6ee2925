namespace Vantor.Device;

/// <summary>
/// What the machine tells about its display and itself: the window's scale factor (1 on an
/// ordinary monitor, 2 on one the desktop doubles) and the machine's model name where the
/// operating system gives one. The program with the window sets the scale; runs without one keep 1.
/// </summary>
public static class DeviceDisplay
{
    /// <summary>Where Linux keeps the model name the firmware reports.</summary>
    public const string ModelFile = "/sys/devices/virtual/dmi/id/product_name";
    const int MaxModel = 80;

    static float scale = 1f;
    static string? model;

    /// <summary>The window's scale factor; 1 until a window says otherwise.</summary>
    public static float scaleFactor => scale;

    /// <summary>The machine's model, or "" where the system does not say.</summary>
    public static string deviceID => model ??= ReadModel(ModelFile);

    /// <summary>Takes the window's scale; anything that is not a plain positive number leaves 1.</summary>
    public static void SetScaleFactor(float factor) => scale = float.IsFinite(factor) && factor > 0 ? factor : 1f;

    /// <summary>
    /// The first line of <paramref name="path"/>, trimmed and kept to printable characters;
    /// "" when the file is missing, unreadable or empty. Read once: the model does not change.
    /// </summary>
    public static string ReadModel(string path)
    {
        string text;
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[MaxModel * 2];
            int n = reader.ReadBlock(buffer, 0, buffer.Length);
            text = new string(buffer, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
        int end = text.IndexOfAny(['\n', '\r']);
        if (end >= 0) text = text[..end];
        var kept = new System.Text.StringBuilder();
        foreach (char c in text.Trim())
            if (!char.IsControl(c) && kept.Length < MaxModel) kept.Append(c);
        return kept.ToString().Trim();
    }
}
