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
        Run(engine, () => _ = MaterialSounds.Shared);
        Run(engine, () => _ = ScenerySounds.Bats);
        Run(engine, () => _ = ScenerySounds.GiftOpened);
        Run(engine, () => _ = ScenerySounds.WellDone);
        string? root = WorldClips.AudioRoot ?? (ContentFolder.Find("audio") is { } content ? Path.Combine(content, "audio") : null);
        if (root == null) return;
        foreach (var folder in Folders)
            foreach (var family in Families(Path.Combine(root, folder)))
                Run(engine, () => WorldClips.Family(engine, folder, family));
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
    static void Run(Host engine, Action work) => Task.Run(() =>
    {
        try { work(); }
        catch (Exception e) { engine.Log.Info($"[Climb] a sound could not be made ahead: {e.GetType().Name}: {e.Message}"); }
    });
}
