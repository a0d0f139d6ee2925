using Vantor.Content;
using Vantor.Engine;
using Vantor.Presentation.Sounds;

namespace Vantor.Scenes;

/// <summary>
/// The climb's sounds, set going on the thread pool as the climb's build begins: the hammer's bank
/// (read from the cache or synthesised), the scenery's synthesised clips and every recorded family of
/// the climber, the pot, the props and the water, each decoded on a core of its own. The riggings
/// that ask for them later in the build find them made, or wait for the rest of one that is under
/// way, instead of decoding them one after another on the game thread while the level waits. They are
/// all kept for the life of the program, so a climb built again costs nothing here.
/// </summary>
public static class ClimbPreload
{
    static readonly string[] Folders = ["climber", "pot", "props", "water"];

    public static void Start(Host engine)
    {
        // In the order the build asks for them: the hammer's, the climber's, the pot's and the world's.
        var jobs = new List<Action> { () => _ = MaterialSounds.Shared };
        string? root = WorldClips.AudioRoot ?? (ContentFolder.Find("audio") is { } content ? Path.Combine(content, "audio") : null);
        if (root != null)
            foreach (var folder in Folders)
                foreach (var family in Families(Path.Combine(root, folder)))
                    jobs.Add(() => WorldClips.Family(engine, folder, family));
        jobs.Add(() => _ = ScenerySounds.Bats);
        jobs.Add(() => _ = ScenerySounds.GiftOpened);
        jobs.Add(() => _ = ScenerySounds.WellDone);
        // A few workers, not one per job: the game thread building the level must keep a core.
        var queue = new System.Collections.Concurrent.ConcurrentQueue<Action>(jobs);
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
        for (int w = 0; w < workers; w++)
            Task.Run(() =>
            {
                while (queue.TryDequeue(out var job)) Run(engine, job);
            });
    }

    /// <summary>The families in an audio folder: "strain_01.ogg" and "strain_02.ogg" are takes of "strain".</summary>
    internal static IEnumerable<string> Families(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.ogg")
            .Select(Path.GetFileNameWithoutExtension)
            .Select(stem => stem!.LastIndexOf('_') is int cut and > 0 && stem[(cut + 1)..].All(char.IsAsciiDigit) ? stem[..cut] : null)
            .OfType<string>()
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    // A sound made early is only a head start: one that fails here is made again, and said, where it is used.
    static void Run(Host engine, Action work)
    {
        try { work(); }
        catch (Exception e)
        {
            try { engine.Log.Info($"[Climb] a sound could not be made ahead: {e.GetType().Name}: {e.Message}"); }
            catch (ObjectDisposedException) { }
        }
    }
}
