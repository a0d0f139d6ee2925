namespace Vantor.Content;

/// <summary>
/// Finds the game's content folder: the copy next to the program when there is one, otherwise the
/// nearest "content" folder up the tree from the working directory or the program (a run from the
/// source tree, a test).
/// </summary>
public static class ContentFolder
{
    /// <summary>
    /// The content folder that holds <paramref name="subfolder"/> ("levels", "shaders" …), or null
    /// when none is found.
    /// </summary>
    public static string? Find(string subfolder)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, subfolder))) return candidate;
            }
        }
        return null;
    }

    /// <summary>A file under the content folder that holds its first folder, e.g. ("levels", "mian.json").</summary>
    /// <exception cref="FileNotFoundException">No content folder holds that folder.</exception>
    public static string File(string folder, string name)
    {
        var root = Find(folder)
            ?? throw new FileNotFoundException($"there is no content/{folder} folder next to the program or above '{Environment.CurrentDirectory}'");
        return Path.Combine(root, folder, name);
    }
}
