using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Vantor.Progress;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The narrator of the climb: its three sources, the subtitle label, a key line on each section's
/// marker, the musings three to a section and the words of comfort, with their recordings; and the
/// progress meter on the climb path that tells it how the climb goes.
/// </summary>
public static class NarratorRigging
{
    public const string KeyPrefix = "DIALOG_KEY_";
    public const string ObservationPrefix = "DIALOG_OBS_";
    public const string CondolencePrefix = "DIALOG_CONDOLENCE_";
    public const string MusicPrefix = "DIALOG_MUSIC_";
    public const string PianoBedFile = "piano-bed.ogg";

    /// <summary>Musings per section.</summary>
    public const int ObservationsPerSection = 3;
    /// <summary>How many words of comfort there are when the tables are not there to say.</summary>
    public const int DefaultCondolences = 24;
    /// <summary>A long run of falls is answered with music once in so many times.</summary>
    const int CondolencesPerMusicLine = 8;
    const int MusicLines = 3;

    /// <summary>
    /// Builds the narrator (tag "Narrator") for <paramref name="level"/> as <paramref name="objects"/>
    /// put it in the scene, and the progress meter on the climb path fed by <paramref name="camera"/>.
    /// Recordings are looked for under content/audio; a missing one leaves its line silent.
    /// </summary>
    public static Narrator Install(Host engine, Level level, LevelObjects objects, CameraControl camera)
    {
        var go = new GameObject(engine, "Narrator") { Tag = "Narrator" };
        var narrator = go.AddComponent<Narrator>();
        go.AddComponent<NarratorPreferences>().narrator = narrator;
        var voice = engine.Audio.Mixer.GetOrCreateGroup("Voice");
        var music = engine.Audio.Mixer.GetOrCreateGroup("Music");
        narrator.VO = Source(engine, go, "VO", voice);
        narrator.DJ = Source(engine, go, "DJ", music);
        narrator.Piano = Source(engine, go, "Piano", music);
        narrator.Piano.Loop = true;
        narrator.Piano.Volume = 0;

        // Low in the middle of the screen, over everything but the fade; the narrator fades it by its alpha.
        var canvas = Canvas.Create(engine, "Narration", sortingOrder: 10);
        var subtitles = InterfaceKit.Text(canvas.RectTransform, "Subtitles", "", 28, TextAnchor.LowerCenter);
        Subtitles.Style(subtitles);
        subtitles.RectTransform.Pin(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(1000, 160));
        subtitles.color = new Color(1f, 0.98f, 0.93f, 0f);
        narrator.Subtitles = subtitles;
        canvas.GameObject.AddComponent<SubtitlesUnderMenu>().canvas = canvas;

        var clips = new ClipFinder(ContentFolder.Find("audio"));
        var path = objects.ClimbPath;
        narrator.levelSpline = path;
        var container = objects.Root.Transform.Find(LevelBuilder.KeyLinesName);
        narrator.keyDialogContainer = container;

        // The markers were made in section order; each takes its section's key line.
        var sections = level.Sections;
        var distance = new float[sections.Count];
        for (int i = 0; i < sections.Count; i++)
        {
            var at = sections[i].KeyLine.Position;
            distance[i] = path.GetDistance(path.GetClosestParameter(at));
            if (container == null || i >= container.ChildCount) continue;
            string term = KeyPrefix + Stem(sections[i].Name);
            var line = container.GetChild(i).GameObject.AddComponent<DialogLine>();
            line.subtitles = term;
            line.clipFile = clips.Voice(term);
            line.splinePosition = distance[i];
            line.spline = path;
        }

        // Musings go with the sections in the order the narrator will sort its key lines: by distance along the path.
        var order = Enumerable.Range(0, sections.Count).OrderBy(i => distance[i]).ToArray();
        foreach (int i in order)
        {
            string stem = Stem(sections[i].Name);
            for (int j = 1; j <= ObservationsPerSection; j++)
            {
                string term = $"{ObservationPrefix}{stem}_{j}";
                narrator.Observations2.Add(new Narrator.DialogBit(term, file: clips.Voice(term)) { isObservation = true });
            }
        }

        int spoken = CondolenceCount(engine, clips);
        int musicNext = 1;
        for (int n = 1; n <= spoken; n++)
        {
            string term = CondolenceTerm(n);
            narrator.Condolences2.Add(new Narrator.DialogBit(term, file: clips.Voice(term)));
            if (n % CondolencesPerMusicLine == 0 && musicNext <= MusicLines)
            {
                string m = MusicPrefix + musicNext++;
                narrator.Condolences2.Add(new Narrator.DialogBit(m, file: clips.Music(m)) { isMusic = true });
            }
        }

        narrator.antennaFile = clips.Voice(Narrator.AntennaTerm);
        // The clicks line never plays, so its recording is not read at all.
        narrator.pianoFile = clips.Music(PianoBedFile, extension: false);

        var meter = path.GameObject.AddComponent<ProgressMeter>();
        meter.camControl = camera;
        meter.narrator = narrator;
        meter.player = camera.player?.Transform;

        if (clips.Missing > 0)
            engine.Log.Warning($"[Narrator] {clips.Missing} of {clips.Asked} narration recordings are missing under {clips.Where}; those lines play without sound");
        return narrator;
    }

    /// <summary>The term stem of a section: its name in capitals, spaces as underscores ("Summit rocks" → SUMMIT_ROCKS).</summary>
    public static string Stem(string sectionName) =>
        sectionName.Trim().ToUpperInvariant().Replace(' ', '_');

    /// <summary>
    /// Words of comfort numbered from 01 for as long as the tables or the recordings have them;
    /// the default count when there are neither. The count sizes a heard-flag list, so a script
    /// that grows makes older saves' lists not fit, and they are not applied.
    /// </summary>
    static int CondolenceCount(Host engine, ClipFinder clips)
    {
        int written = 0, recorded = 0;
        while (engine.Localization.Has(CondolenceTerm(written + 1))) written++;
        while (clips.HasVoice(CondolenceTerm(recorded + 1))) recorded++;
        int n = Math.Max(written, recorded);
        return n > 0 ? n : DefaultCondolences;
    }

    static string CondolenceTerm(int n) => CondolencePrefix + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    static AudioSource Source(Host engine, GameObject parent, string name, AudioMixerGroup group)
    {
        var source = new GameObject(engine, name, parent.Transform).AddComponent<AudioSource>();
        source.OutputGroup = group;
        return source;
    }

    /// <summary>Where the recordings are, counting the ones that are not there.</summary>
    sealed class ClipFinder(string? root)
    {
        public int Asked, Missing;
        public string Where => root == null ? "content/audio (not found)" : Path.Combine(root, "audio");

        public NarrationClip? Voice(string term) => Find("voice", term + ".ogg");

        public NarrationClip? Music(string name, bool extension = true) => Find("music", extension ? name + ".ogg" : name);

        public bool HasVoice(string term) => root != null && File.Exists(Path.Combine(root, "audio", "voice", term + ".ogg"));

        NarrationClip? Find(string folder, string file)
        {
            Asked++;
            if (root != null)
            {
                var full = Path.Combine(root, "audio", folder, file);
                if (File.Exists(full)) return new NarrationClip(full);
            }
            Missing++;
            return null;
        }
    }
}

/// <summary>
/// Takes the subtitles off the screen while the pause menu is open. The narrator waits with the menu,
/// so nothing is missed; left up, the line would stick out from under the panel's lower edge.
/// </summary>
public sealed class SubtitlesUnderMenu : Behaviour
{
    public Canvas? canvas;
    Vantor.Frontend.SettingsManager? menu;

    public override void Start() => menu = FindWithTag("SettingsManager")?.GetComponent<Vantor.Frontend.SettingsManager>();

    public override void LateUpdate()
    {
        if (canvas == null || menu == null) return;
        bool show = !menu.IsMenuActive;
        if (canvas.Enabled != show) canvas.Enabled = show;
    }
}
