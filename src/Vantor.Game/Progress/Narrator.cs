using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantor.Service;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Interface;
using Vantor.Engine.Splines;

namespace Vantor.Progress;

/// <summary>
/// The voice that talks to the climber: a key line the first time he gets past each section's
/// marker, musings when he stalls, a word of comfort after a fall, each with timed subtitle pages,
/// over a piano bed that swells under the key lines. It also keeps the climb's clock.
/// </summary>
/// <remarks>
/// Lines wait in a queue and play one at a time; a key line cuts short anything but another key
/// line. Which lines have been heard is kept in three lists of flags (key lines, observations,
/// condolences, one byte per line) that the save driver stores; restored lists take effect on the
/// next frame, and only when each has exactly as many bytes as the scene has lines, so a save made
/// with another script never marks the wrong lines. The sections are the stretches between two key
/// lines in path order, and observations come three to a section.
/// A source counts as busy while it plays and also while it is paused: the menu pausing a line
/// must neither mark it heard nor let the next one start over it.
/// </remarks>
public sealed class Narrator : Behaviour
{
    /// <summary>One narration line.</summary>
    public sealed class DialogBit
    {
        /// <summary>The term of the subtitle text.</summary>
        public string textLine = "";
        public AudioClip? audioLine;
        public bool heard;
        /// <summary>Key lines: the distance along the level path past which the line is told.</summary>
        public float splinePos;
        /// <summary>A piece of music, not speech: it goes to the music player, so the piano bed steps aside for it.</summary>
        public bool isMusic;
        /// <summary>
        /// Set the first time the line is asked for and left set, so a climber who keeps tripping the
        /// same place never hears the narrator start the line over.
        /// </summary>
        public bool inUse;
        public bool isObservation;
        /// <summary>The recording on disk, when it is read on demand rather than set up front.</summary>
        public NarrationClip? audioFile;

        public DialogBit() { }

        public DialogBit(string term, AudioClip? clip = null, NarrationClip? file = null)
        {
            textLine = term;
            audioLine = clip;
            audioFile = file;
        }

        /// <summary>The samples to play: the clip set up front, else the file's, decoded now if need be.</summary>
        internal AudioClip? Clip(Log log) => audioLine ?? audioFile?.Get(log);

        public override string ToString() => textLine;
    }

    public const string ClicksKey = "Clicks";
    public const string MouseTerm = "DIALOG_MOUSE_CLICKED";
    public const string AntennaTerm = "DIALOG_STUCK_ANTENNA";
    public const string CheckpointEvent = "Checkpoint";

    /// <summary>Seconds a music line's subtitle stays up.</summary>
    const float MusicPageTime = 8f;
    /// <summary>A page read faster than this is joined to a neighbour.</summary>
    const float ShortPage = 2.5f;
    /// <summary>...unless the joined page would take this long to read.</summary>
    const float LongPage = 10f;
    const float PianoFadeRate = 0.1f;
    const float SubtitleFadeStep = 0.1f;
    /// <summary>Below this the pointer counts as idle and a stall brings no musing.</summary>
    const float ActivePointer = 0.05f;

    // ---- scene-set ----------------------------------------------------------------------------

    /// <summary>Where the subtitle pages show.</summary>
    public Label? Subtitles;
    public List<string> currentSubtitleBuffer = new(16);
    public List<float> currentSubtitleTimeBuffer = new(16);
    /// <summary>Comfort after falls, in the order they are used.</summary>
    public List<DialogBit> Condolences2 = new();
    /// <summary>Musings, three for each section in path order.</summary>
    public List<DialogBit> Observations2 = new();
    /// <summary>The key lines in path order, built from the markers on the first frame.</summary>
    public List<DialogBit>? KeyDialog;
    public SplinePath? levelSpline;
    /// <summary>Parent of the key-line markers: one <see cref="DialogLine"/> on each direct child.</summary>
    public Transform? keyDialogContainer;
    public float currentDistance;
    public bool showSubtitles;
    public float subtitleTimer;
    public float wordsPerSecond = 2.6f;
    /// <summary>Characters to a word in each language: scripts that pack more into a character read slower per character.</summary>
    public int[] charactersPerWord = [5, 5, 3, 3, 3];
    public int lang;
    public List<DialogBit> dialogueQueue = new(64);
    public DialogBit? lastBit;
    public bool paused;
    /// <summary>Music lines.</summary>
    public AudioSource? DJ;
    /// <summary>Spoken lines.</summary>
    public AudioSource? VO;
    /// <summary>The bed under the narration, looping.</summary>
    public AudioSource? Piano;
    /// <summary>The piano bed on disk, started when the piano is first wanted.</summary>
    public NarrationClip? pianoFile;
    public AudioClip? mouseClip, antennaClip;
    public NarrationClip? antennaFile;
    /// <summary>The climb's clock, on game time.</summary>
    public float timePlayedThisGame;
    /// <summary>Lines are marked heard without playing (all but the antenna line).</summary>
    public bool speedrun;

    // ---- state --------------------------------------------------------------------------------

    float targetPianoVolume;
    float pianoVolumeTimer;
    bool pianoWanted;
    byte[]? newKeyDialogDone, newObservationDialogDone, newCondolenceDialogDone;
    internal float averageMouse;
    internal int maxKey;
    internal int currentKey;
    DialogBit mouseBit = new(MouseTerm);
    DialogBit antennaBit = new(AntennaTerm);
    int mouseClicks;
    byte[] CondoluenceReturnval = [], DialogDoneReturnval = [], ObservationReturnval = [];

    // Subtitle pages by text, one table per language, made once per text so showing a line later allocates nothing.
    readonly Dictionary<string, string[]>[] pageCache = new Dictionary<string, string[]>[5];
    readonly List<string> splitScratch = new(16);
    readonly CheckpointValues checkpoint = new();

    /// <summary>Every line started and heard in this scene, for run reports.</summary>
    public NarrationRecord Record { get; } = new();

    public int MaxKey => maxKey;
    public int CurrentKey => currentKey;
    public float AverageMouse => averageMouse;
    public float TargetPianoVolume => targetPianoVolume;
    public DialogBit AntennaBit => antennaBit;
    public DialogBit MouseBit => mouseBit;
    public int MouseClicks => mouseClicks;

    // ---- creation -----------------------------------------------------------------------------

    public override void Awake()
    {
        charactersPerWord = [5, 5, 3, 3, 3];
        lang = 0;
        timePlayedThisGame = 0;
        speedrun = false;
        showSubtitles = false;
        subtitleTimer = 0;
        if (Subtitles != null) Subtitles.text = "";
        currentDistance = 0;
        averageMouse = 0;
        dialogueQueue.Clear();
        currentSubtitleBuffer.Clear();
        currentSubtitleTimeBuffer.Clear();

        // A new climb applies all-zero lists on its first frame; a restore replaces them before then.
        // Lists handed over even before this creation are kept rather than lost.
        if (newKeyDialogDone == null)
        {
            newKeyDialogDone = new byte[keyDialogContainer?.ChildCount ?? 0];
            newObservationDialogDone = new byte[Observations2.Count];
            newCondolenceDialogDone = new byte[Condolences2.Count];
        }
        ObservationReturnval = new byte[Observations2.Count];
        CondoluenceReturnval = new byte[Condolences2.Count];

        targetPianoVolume = 0;
        pianoVolumeTimer = 1;

        antennaBit = new DialogBit(AntennaTerm, antennaClip, antennaFile);
        mouseBit = new DialogBit(MouseTerm, mouseClip);

        if (Settings.HasKey(ClicksKey)) mouseClicks = Settings.GetInt(ClicksKey);
        else
        {
            mouseClicks = 0;
            Settings.SetInt(ClicksKey, 0);
            Settings.Flush();
        }

        // Nothing clears these, so the clicks line stays silent; the observation's mark is undone by the first frame's lists.
        mouseBit.heard = true;
        if (Observations2.Count > 5) Observations2[5].heard = true;
    }

    public override void Start()
    {
        pianoFile?.Prefetch(ContentLoader, Log);
        antennaBit.audioFile?.Prefetch(ContentLoader, Log);
    }

    // ---- every frame --------------------------------------------------------------------------

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        StartPiano();
        FadePiano(dt);

        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        averageMouse += (mx * mx + my * my - averageMouse) * 0.01f;

        if (KeyDialog == null) BuildKeyLines();
        ApplyPendingLists();
        FindSection();

        if (subtitleTimer > 0 && !paused) subtitleTimer = Math.Max(subtitleTimer - dt, 0);
        FadeSubtitles();

        TriggerKeyLine();

        if (lastBit != null && !VoiceBusy)
        {
            if (!lastBit.heard)
            {
                MarkHeard(lastBit);
                int k = KeyDialog!.IndexOf(lastBit);
                if (k >= 0) maxKey = Math.Max(maxKey, k);
            }
            // Its samples are not needed again: heard lines do not play twice.
            if (!MusicBusy) lastBit.audioFile?.Release();
        }

        if (dialogueQueue.Count > 0 && subtitleTimer <= 0 && !VoiceBusy && !MusicBusy) StartNextLine();

        if (currentSubtitleBuffer.Count > 0 && subtitleTimer <= 0)
        {
            if (Subtitles != null) Subtitles.text = currentSubtitleBuffer[0];
            subtitleTimer = currentSubtitleTimeBuffer[0];
            currentSubtitleBuffer.RemoveAt(0);
            currentSubtitleTimeBuffer.RemoveAt(0);
        }

        if (!VoiceBusy && !MusicBusy && dialogueQueue.Count == 0 && Piano != null && Piano.Volume == 1f) FadePianoTo(0);

        timePlayedThisGame += dt;
    }

    static bool Busy(AudioSource? s) => s != null && (s.IsPlaying || s.IsPaused);
    bool VoiceBusy => Busy(VO);
    bool MusicBusy => Busy(DJ);

    void FadePiano(float dt)
    {
        if (pianoVolumeTimer <= 0) return;
        pianoVolumeTimer = Math.Max(pianoVolumeTimer - PianoFadeRate * dt, 0);
        if (Piano == null) return;
        float t = Math.Clamp(pianoVolumeTimer, 0f, 1f);
        float w = t * t * (3 - 2 * t);
        // The curve follows the timer, not the volume the fade started from.
        if (Piano.Volume < targetPianoVolume) Piano.Volume = 1 - w;
        else if (Piano.Volume > targetPianoVolume) Piano.Volume = w;
    }

    void FadePianoTo(float target)
    {
        targetPianoVolume = target;
        pianoVolumeTimer = 1;
        if (target > 0) pianoWanted = true;
        StartPiano();
    }

    /// <summary>
    /// The bed starts the first time it is wanted, from the top of its loop, or as soon as the
    /// worker has it after that: it is two minutes of stereo, half a second to decode, and a fade
    /// that starts from silence hides a late start where a stalled frame would not.
    /// </summary>
    void StartPiano()
    {
        if (!pianoWanted || Piano == null || Piano.IsPlaying || Piano.IsPaused) return;
        Piano.Clip ??= pianoFile?.Clip;
        if (Piano.Clip == null) return;
        Piano.Loop = true;
        Piano.Play();
    }

    /// <summary>The key lines from the markers, in order of their distance along the path.</summary>
    void BuildKeyLines()
    {
        var lines = new List<DialogLine>();
        keyDialogContainer?.GameObject.GetComponentsInChildren(lines);
        KeyDialog = new List<DialogBit>(lines.Count);
        if (levelSpline == null && lines.Count > 0) Log.Warning($"{this}: no level path; every key line is told at the start");
        foreach (var line in lines)
        {
            var p = line.Transform.Position;
            float t = levelSpline?.GetClosestParameter(new Vector2(p.X, p.Y)) ?? -1;
            KeyDialog.Add(new DialogBit(line.subtitles, line.clip, line.clipFile)
            {
                splinePos = levelSpline?.GetDistance(t) ?? 0,
            });
        }
        // A stable sort: markers at the same distance keep the container's order.
        var sorted = KeyDialog.OrderBy(b => b.splinePos).ToList();
        KeyDialog.Clear();
        KeyDialog.AddRange(sorted);
        DialogDoneReturnval = new byte[KeyDialog.Count];
        WarmPages();
    }

    void ApplyPendingLists()
    {
        var keys = KeyDialog!;
        if (newKeyDialogDone == null || newObservationDialogDone == null || newCondolenceDialogDone == null) return;
        if (newKeyDialogDone.Length != keys.Count || newObservationDialogDone.Length != Observations2.Count
            || newCondolenceDialogDone.Length != Condolences2.Count) return;
        Apply(newKeyDialogDone, keys);
        Apply(newObservationDialogDone, Observations2);
        Apply(newCondolenceDialogDone, Condolences2);
        for (int i = 1; i < keys.Count; i++)
            if (keys[i - 1].heard && !keys[i].heard) maxKey = i - 1;
        newKeyDialogDone = newObservationDialogDone = newCondolenceDialogDone = null;
        PrefetchAhead();
    }

    static void Apply(byte[] flags, List<DialogBit> lines)
    {
        for (int i = 0; i < lines.Count; i++) lines[i].heard = flags[i] == 1;
    }

    void FindSection()
    {
        var keys = KeyDialog!;
        for (int i = 1; i < keys.Count; i++)
        {
            if (currentDistance > keys[i - 1].splinePos && currentDistance < keys[i].splinePos)
            {
                if (currentKey != i - 1)
                {
                    currentKey = i - 1;
                    PrefetchAhead();
                }
                return;
            }
        }
    }

    void FadeSubtitles()
    {
        if (Subtitles == null) return;
        var c = Subtitles.color;
        float target = subtitleTimer < 1 ? 0f : 1f;
        Subtitles.color = c with { A = showSubtitles ? c.A + (target - c.A) * SubtitleFadeStep : 0f };
    }

    void TriggerKeyLine()
    {
        var keys = KeyDialog!;
        for (int i = 0; i < keys.Count; i++)
        {
            var line = keys[i];
            if (!(currentDistance > line.splinePos) || line.heard || line.inUse) continue;
            if ((VoiceBusy || MusicBusy) && lastBit != null && !keys.Contains(lastBit)) Interrupt();
            SayDialog(line);
            if (SendCheckpoint(i)) return;
        }
    }

    /// <summary>Cuts the line that is playing short: its pages go and both sources stop.</summary>
    void Interrupt()
    {
        currentSubtitleBuffer.Clear();
        currentSubtitleTimeBuffer.Clear();
        DJ?.Stop();
        VO?.Stop();
        subtitleTimer = 0;
    }

    /// <summary>Tells the service manager a key line was reached; false when that failed.</summary>
    bool SendCheckpoint(int index)
    {
        checkpoint.Set(index, timePlayedThisGame);
        try
        {
            if (TamberManager.Instance is { } manager) manager.SubmitTamberEvent(CheckpointEvent, checkpoint);
            else TamberManager.Submit(CheckpointEvent, checkpoint);
            Record.Checkpoints++;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Analytics failed");
            return false;
        }
    }

    void StartNextLine()
    {
        var bit = dialogueQueue[0];
        var clip = bit.Clip(Log);
        var text = Localization.Has(bit.textLine) ? Localization.Get(bit.textLine) : null;
        if (text != null) SetPages(text, bit, clip);

        if (!bit.isMusic && clip != null && VO != null)
        {
            VO.Clip = clip;
            VO.Play();
            bool lastKey = KeyDialog!.Count > 0 && ReferenceEquals(bit, KeyDialog[^1]);
            if (Piano != null && Piano.Volume < 1 && !bit.isObservation && !lastKey) FadePianoTo(1);
            else if (Piano != null && Piano.Volume > 0 && bit.isObservation) FadePianoTo(0);
        }
        else if (bit.isMusic && clip != null && DJ != null)
        {
            DJ.Clip = clip;
            DJ.Play();
            if (Piano != null && Piano.Volume > 0) FadePianoTo(0);
        }

        lastBit = bit;
        dialogueQueue.RemoveAt(0);
        var kind = KindOf(bit);
        Record.LineStarted(new NarrationEvent(bit.textLine, kind, Time.TimeSinceStart, currentKey));
        if (kind == NarrationKind.Key) PrefetchAhead();
    }

    // ---- subtitle pages -----------------------------------------------------------------------

    /// <summary>Seconds to read a page: a word takes 1/<see cref="wordsPerSecond"/>, and a word is so many characters in this language.</summary>
    float ReadingTime(string page) => ReadingTime(page.Length);

    float ReadingTime(int length) => (length + 2) * (1f / wordsPerSecond) / charactersPerWord[Math.Clamp(lang, 0, charactersPerWord.Length - 1)];

    void SetPages(string text, DialogBit bit, AudioClip? clip)
    {
        var pages = PagesOf(text);
        currentSubtitleBuffer.Clear();
        currentSubtitleTimeBuffer.Clear();
        for (int i = 0; i < pages.Length; i++)
        {
            var page = pages[i];
            float time;
            if (clip == null) time = ReadingTime(page);
            else if (bit.isMusic) time = MusicPageTime;
            else
            {
                time = Math.Max((float)page.Length / Math.Max(text.Length, 1) * clip.Length, 2f);
                if (i == pages.Length - 1) time += 2f;
            }
            currentSubtitleBuffer.Add(page);
            currentSubtitleTimeBuffer.Add(time);
        }
    }

    /// <summary>The text cut into pages at its line feeds, with pages too short to read alone joined to a neighbour.</summary>
    internal string[] PagesOf(string text)
    {
        int l = Math.Clamp(lang, 0, pageCache.Length - 1);
        var cache = pageCache[l] ??= new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (cache.TryGetValue(text, out var made)) return made;
        made = PagesUncached(text);
        cache[text] = made;
        return made;
    }

    internal string[] PagesUncached(string text)
    {
        var pages = splitScratch;
        pages.Clear();
        pages.AddRange(text.Split('\n'));
        int i = 0;
        while (i < pages.Count - 1)
        {
            float prev = i == 0 ? 100f : ReadingTime(pages[i - 1]);
            float next = ReadingTime(pages[i + 1]);
            if (ReadingTime(pages[i]) < ShortPage)
            {
                if (next < LongPage)
                {
                    pages[i + 1] = pages[i] + "\n" + pages[i + 1];
                    pages.RemoveAt(i);
                    continue;
                }
                if (prev < LongPage)
                {
                    pages[i - 1] = pages[i - 1] + "\n" + pages[i];
                    pages.RemoveAt(i);
                    continue;
                }
            }
            i++;
        }
        return pages.ToArray();
    }

    /// <summary>Cuts every line's text into pages now, so the climb itself never has to.</summary>
    void WarmPages()
    {
        int missing = 0;
        string? example = null;
        foreach (var list in new[] { KeyDialog!, Observations2, Condolences2 })
            foreach (var bit in list)
            {
                if (Localization.Has(bit.textLine))
                {
                    if (Localization.Get(bit.textLine) is { } text) PagesOf(text);
                }
                else if (!string.IsNullOrEmpty(bit.textLine))
                {
                    missing++;
                    example ??= bit.textLine;
                }
            }
        if (Localization.Has(AntennaTerm) && Localization.Get(AntennaTerm) is { } antenna) PagesOf(antenna);
        if (missing > 0) Log.Warning($"[Narrator] {missing} narration terms have no text (the first is {example}); those lines play without subtitles");
    }

    // ---- lines asked for --------------------------------------------------------------------

    /// <summary>Queues a line, unless it was queued before in this scene; in speedrun mode only marks it heard.</summary>
    public void SayDialog(DialogBit bit)
    {
        ArgumentNullException.ThrowIfNull(bit);
        if (speedrun && !ReferenceEquals(bit, antennaBit))
        {
            MarkHeard(bit);
            return;
        }
        if (bit.inUse) return;
        dialogueQueue.Add(bit);
        bit.inUse = true;
        bit.audioFile?.Prefetch(ContentLoader, Log);
    }

    void MarkHeard(DialogBit bit)
    {
        if (bit.heard) return;
        bit.heard = true;
        Record.LineHeard(new NarrationEvent(bit.textLine, KindOf(bit), Time.TimeSinceStart, currentKey));
    }

    /// <summary>Which list a line belongs to, told by the lists themselves so a scene may fill them in any order.</summary>
    NarrationKind KindOf(DialogBit bit)
    {
        if (ReferenceEquals(bit, antennaBit)) return NarrationKind.Antenna;
        if (ReferenceEquals(bit, mouseBit)) return NarrationKind.Mouse;
        if (KeyDialog != null && KeyDialog.Contains(bit)) return NarrationKind.Key;
        if (Condolences2.Contains(bit)) return bit.isMusic ? NarrationKind.Music : NarrationKind.Condolence;
        return NarrationKind.Observation;
    }

    /// <summary>Progress has stalled: a musing about this section, if the player is still trying.</summary>
    public void SlowProgress()
    {
        var keys = KeyDialog;
        if (keys == null || keys.Count == 0) return;
        if (Condolences2.Count > 0 && Condolences2[^1].heard) return;
        // Past the last key line he is at the top, and there is nothing left to muse about.
        if (keys[^1].heard) return;
        if (averageMouse < ActivePointer) return;
        if (dialogueQueue.Count > 0 || VoiceBusy || MusicBusy) return;

        if (!keys[0].heard)
        {
            SayDialog(keys[0]);
            maxKey = 0;
            SendCheckpoint(0);
            return;
        }
        int k = currentKey;
        for (int j = 0; j < 2; j++)
        {
            if (ObservationAt(3 * k + j) is not { } o) continue;
            if (!o.heard && !o.inUse)
            {
                SayDialog(o);
                MarkHeard(o);
                return;
            }
        }
        // The third musing of a section is kept for coming back to it after losing it.
        if (ObservationAt(3 * k + 2) is not { } third || third.heard || third.inUse) return;
        if (currentKey < maxKey)
        {
            SayDialog(third);
            MarkHeard(third);
        }
    }

    DialogBit? ObservationAt(int i) => i >= 0 && i < Observations2.Count ? Observations2[i] : null;

    /// <summary>He has lost ground fast: a word of comfort, unless something else is being said.</summary>
    public void FastRetreat()
    {
        if (dialogueQueue.Count > 0) return;
        // While a musing plays the comfort waits behind it; over a key line or another comfort, none.
        if ((VoiceBusy || MusicBusy) && (lastBit == null || !Observations2.Contains(lastBit))) return;
        foreach (var c in Condolences2)
        {
            if (c.heard) continue;
            SayDialog(c);
            MarkHeard(c);
            PrefetchAhead();
            return;
        }
    }

    /// <summary>He is stuck on the antenna: told once per scene, even in speedrun mode.</summary>
    public void StuckOnAntenna()
    {
        SayDialog(antennaBit);
        MarkHeard(antennaBit);
    }

    public void UpdateDistance(float d) => currentDistance = d;

    public void Pause()
    {
        paused = true;
        if (DJ != null && DJ.IsPlaying) DJ.Pause();
        if (VO != null && VO.IsPlaying) VO.Pause();
    }

    public void UnPause()
    {
        DJ?.UnPause();
        VO?.UnPause();
        paused = false;
    }

    /// <summary>The language in force for reading times, 0..4; others are taken as the nearest.</summary>
    public void SetLanguage(int newlang) => lang = Math.Clamp(newlang, 0, charactersPerWord.Length - 1);

    public void ToggleSubtitles(bool show) => showSubtitles = show;

    /// <summary>
    /// Has the recordings that can come next decoded ahead: the next key line, the next word of
    /// comfort and this section's musings.
    /// </summary>
    void PrefetchAhead()
    {
        if (KeyDialog == null) return;
        foreach (var k in KeyDialog)
            if (!k.heard && !k.inUse)
            {
                k.audioFile?.Prefetch(ContentLoader, Log);
                break;
            }
        foreach (var c in Condolences2)
            if (!c.heard)
            {
                c.audioFile?.Prefetch(ContentLoader, Log);
                break;
            }
        for (int j = 0; j < 3; j++)
            if (ObservationAt(3 * currentKey + j) is { heard: false } o) o.audioFile?.Prefetch(ContentLoader, Log);
    }

    // ---- heard flags for the save driver ------------------------------------------------------

    /// <summary>The key lines' heard flags; empty before the first frame. The buffer is reused by the next call.</summary>
    public byte[] getKeyDialogDoneList() => Fill(KeyDialog, ref DialogDoneReturnval);

    public byte[] getObservationDialogDoneList() => Fill(Observations2, ref ObservationReturnval);

    public byte[] getCondolenceDialogDoneList() => Fill(Condolences2, ref CondoluenceReturnval);

    static byte[] Fill(List<DialogBit>? lines, ref byte[] result)
    {
        if (lines == null) return result;
        if (result.Length != lines.Count) result = new byte[lines.Count];
        for (int i = 0; i < lines.Count; i++) result[i] = lines[i].heard ? (byte)1 : (byte)0;
        return result;
    }

    /// <summary>Restored heard flags; they take effect on the next frame, and only if each list's size fits the scene.</summary>
    public void setDialogDoneLists(byte[] keyDialogDone, byte[] observationDialogDone, byte[] condolenceDialogDone)
    {
        newKeyDialogDone = keyDialogDone;
        newObservationDialogDone = observationDialogDone;
        newCondolenceDialogDone = condolenceDialogDone;
    }

    /// <summary>
    /// The values of a "Checkpoint" event: the key line's index and the climb's clock. They are
    /// turned into text only if someone reads them; nothing is connected, so in play nothing does.
    /// </summary>
    sealed class CheckpointValues : IReadOnlyDictionary<string, string>
    {
        static readonly string[] Names = ["index", "time"];
        int index;
        float time;

        public void Set(int i, float t)
        {
            index = i;
            time = t;
        }

        public string this[string key] => TryGetValue(key, out var v) ? v : throw new KeyNotFoundException(key);
        public IEnumerable<string> Keys => Names;
        public IEnumerable<string> Values => Names.Select(n => this[n]);
        public int Count => Names.Length;
        public bool ContainsKey(string key) => Array.IndexOf(Names, key) >= 0;

        public bool TryGetValue(string key, out string value)
        {
            value = key switch
            {
                "index" => index.ToString(CultureInfo.InvariantCulture),
                "time" => time.ToString(CultureInfo.InvariantCulture),
                _ => null!,
            };
            return value != null;
        }

        public IEnumerator<KeyValuePair<string, string>> GetEnumerator()
        {
            foreach (var n in Names) yield return new(n, this[n]);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
