namespace Vantor.Hosting;

/// <summary>Where the player's settings, saved climb and log live.</summary>
public static class DataFolder
{
    /// <summary>The folder to use: the override if given, else $XDG_DATA_HOME/vantor, else ~/.local/share/vantor.</summary>
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "vantor");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "vantor");
    }

    public static string SettingsPath(string folder) => Path.Combine(folder, "settings.db");
    public static string LogPath(string folder) => Path.Combine(folder, "vantor.log");
}
