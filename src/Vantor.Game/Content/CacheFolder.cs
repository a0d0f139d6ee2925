using System.Security.Cryptography;
using System.Text;

namespace Vantor.Content;

/// <summary>
/// Where what is costly to make at start (terrain meshes, synthesised sounds) is kept between runs:
/// $XDG_CACHE_HOME/vantor, else ~/.cache/vantor. Nothing in it is precious: a missing, damaged or
/// stale file is made again. The program chooses it once as it starts; until then (tests, tools)
/// there is none and everything is made in memory as before.
/// </summary>
public static class CacheFolder
{
    static volatile string? current;

    /// <summary>The folder in use, or null when nothing is kept on disk.</summary>
    public static string? Current => current;

    /// <summary>Keeps what is made in <paramref name="folder"/> from now on (null: keep nothing).</summary>
    public static void Use(string? folder) => current = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);

    /// <summary>The user's cache folder for the game: $XDG_CACHE_HOME/vantor when that is an absolute path, else ~/.cache/vantor.</summary>
    public static string Resolve() =>
        Resolve(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>As <see cref="Resolve()"/>, from the variable's value and the home folder (a relative variable is ignored, as the base directory rules say).</summary>
    internal static string Resolve(string? xdgCacheHome, string? home)
    {
        if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome)) return Path.Combine(xdgCacheHome, "vantor");
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".cache", "vantor");
    }

    static readonly Lazy<byte[]> codeVersion = new(() =>
    {
        // The build of the code that makes the cached things: a deterministic build gives the same
        // module id for the same source, and any change to it a new one, so a file made by other
        // code is never taken for this code's.
        var text = string.Join('|', typeof(CacheFolder).Assembly.ManifestModule.ModuleVersionId, typeof(Engine.Rendering.Mesh).Assembly.ManifestModule.ModuleVersionId);
        return SHA256.HashData(Encoding.UTF8.GetBytes(text))[..16];
    });

    /// <summary>Sixteen bytes that change with the code of the game and the engine.</summary>
    public static ReadOnlySpan<byte> CodeVersion => codeVersion.Value;
}
