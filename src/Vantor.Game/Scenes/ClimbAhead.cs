using Vantor.Content;
using Vantor.Engine;

namespace Vantor.Scenes;

/// <summary>
/// The climb's level file read and its meshes read from the cache (or made) on a worker while the
/// program is still opening its window, for the first build of the climb to take instead of doing
/// that work itself: the climb started straight away, or from the title a moment later. Taken once;
/// a climb built again, a level that failed to load or a build that comes before the work is done
/// for another file simply does the work itself, exactly as it would have.
/// </summary>
public static class ClimbAhead
{
    public sealed record Work(string Path, Level Level, TerrainMeshCache Meshes);

    static Task<Work>? pending;

    /// <summary>Starts reading the climb ahead; a level that cannot be found is left to the build to say.</summary>
    public static void Start(Log? log)
    {
        string path;
        try { path = MianScene.LevelPath(); }
        catch (FileNotFoundException) { return; }
        pending = Task.Run(() =>
        {
            var level = LevelLoader.Load(path);
            return new Work(path, level, LevelBuilder.PrepareMeshes(level, log));
        });
    }

    /// <summary>The work done ahead for <paramref name="levelPath"/>, waited for; null when there is none to take.</summary>
    public static Work? Take(string levelPath)
    {
        var task = Interlocked.Exchange(ref pending, null);
        if (task == null) return null;
        try
        {
            var work = task.GetAwaiter().GetResult();
            return Path.GetFullPath(work.Path) == Path.GetFullPath(levelPath) ? work : null;
        }
        catch (Exception e) when (e is LevelException or IOException or UnauthorizedAccessException)
        {
            // The build loads the file again and says what is wrong with it.
            return null;
        }
    }
}
