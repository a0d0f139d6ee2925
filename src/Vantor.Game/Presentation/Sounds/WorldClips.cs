using System.Collections.Concurrent;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Audio;

namespace Vantor.Presentation.Sounds;

/// <summary>
/// The recorded sounds of the world, found by family: every <c>content/audio/FOLDER/FAMILY_NN.ogg</c> is one
/// take of that family. A family's takes are decoded together (in parallel, off the game thread's own work)
/// the first time any scene asks for them, and kept for the life of the program: the clips never change, and a
/// scene built again (a restart, every test) then costs nothing. A family with no files, or a file that will
/// not decode, is said once in the log and simply has fewer takes; nothing here throws for missing content.
/// </summary>
public static class WorldClips
{
    static readonly ConcurrentDictionary<string, Lazy<Result>> cache = new(StringComparer.Ordinal);

    /// <summary>Overrides where the audio folder is (tests); null looks for the game's content folder.</summary>
    public static string? AudioRoot { get; set; }

    /// <summary>The takes of <paramref name="family"/> in <paramref name="folder"/>, in file-name order; empty when there are none.</summary>
    public static AudioClip[] Family(Host engine, string folder, string family)
    {
        string root = Root;
        var result = cache.GetOrAdd(Key(root, folder, family), _ => new Lazy<Result>(() => Decode(root, folder, family))).Value;
        if (result.Problems.Length > 0 && result.Told.TryAdd(engine, true))
            foreach (var p in result.Problems) engine.Log.Warning($"sounds: {p}");
        return result.Clips;
    }

    /// <summary>
    /// The takes of a family, decoded on the content loader's worker and handed to <paramref name="arrived"/> on the
    /// game thread (at once when they are decoded already). For long sounds a scene can start without: the places'
    /// loops fade in over seconds, so they need not hold up the first frame.
    /// </summary>
    public static void FamilyInBackground(Host engine, string folder, string family, Action<AudioClip[]> arrived)
    {
        string root = Root;
        if (cache.TryGetValue(Key(root, folder, family), out var known) && known.IsValueCreated)
        {
            arrived(Family(engine, folder, family));
            return;
        }
        engine.ContentLoader.Run(() => Family(engine, folder, family), arrived);
    }

    static string Root => AudioRoot ?? (ContentFolder.Find("audio") is { } c ? Path.Combine(c, "audio") : "");

    static string Key(string root, string folder, string family) => root + "|" + folder + "/" + family;

    /// <summary>Decodes several families at once, so a scene's sounds load side by side rather than one after another.</summary>
    public static void Preload(Host engine, params (string Folder, string Family)[] families) =>
        Parallel.ForEach(families, f => Family(engine, f.Folder, f.Family));

    sealed record Result(AudioClip[] Clips, string[] Problems)
    {
        // Which engines have heard about the problems, so each log says them once.
        public readonly System.Runtime.CompilerServices.ConditionalWeakTable<Host, object> Told = new();
    }

    static Result Decode(string root, string folder, string family)
    {
        string dir = Path.Combine(root, folder);
        string[] files = Directory.Exists(dir)
            ? Directory.GetFiles(dir, family + "_*.ogg").Where(f => IsTake(Path.GetFileNameWithoutExtension(f), family)).Order(StringComparer.Ordinal).ToArray()
            : [];
        if (files.Length == 0) return new Result([], [$"no recordings of '{folder}/{family}' in {dir}; it stays silent"]);
        var clips = new AudioClip?[files.Length];
        var problems = new ConcurrentBag<string>();
        Parallel.For(0, files.Length, i =>
        {
            try
            {
                var clip = AudioClip.LoadOgg(files[i]);
                clip.Family = folder + "/" + family;
                clips[i] = clip;
            }
            catch (AudioLoadException e)
            {
                problems.Add($"'{e.File}' cannot be played: {e.Reason}");
            }
        });
        return new Result([.. clips.OfType<AudioClip>()], [.. problems.Order(StringComparer.Ordinal)]);
    }

    // "strain_01" is a take of "strain"; "hardstrain_01" is not, nor is "strain_old".
    static bool IsTake(string stem, string family) =>
        stem.Length > family.Length + 1 && stem[family.Length] == '_' && stem[(family.Length + 1)..].All(char.IsAsciiDigit);
}
