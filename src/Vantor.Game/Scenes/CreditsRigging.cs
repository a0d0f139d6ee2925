using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The credits that roll after the win: a canvas over the climb and, kept aside until the win, the
/// display that rises through it, written from <c>content/credits/credits.txt</c>.
/// </summary>
public static class CreditsRigging
{
    public const string CanvasName = "Credits canvas", TemplateName = "Credits";
    public const string CreditsFile = "credits.txt";
    public const string MusicFile = "credits.ogg";

    /// <summary>The canvas to roll the credits in, and the display to copy into it at the win.</summary>
    public static (RectTransform Parent, GameObject Template) Install(Host engine)
    {
        var canvas = Canvas.Create(engine, CanvasName, sortingOrder: 50);
        var template = Display(engine, ReadLines(engine));
        template.SetActive(false);
        return (canvas.RectTransform, template);
    }

    static GameObject Display(Host engine, IReadOnlyList<string> lines)
    {
        var display = RectTransform.Create(engine, TemplateName);
        // Hanging from the bottom of the screen, so it starts just out of sight below it.
        display.anchorMin = display.anchorMax = new Vector2(0.5f, 0);
        display.pivot = new Vector2(0.5f, 1);
        display.sizeDelta = new Vector2(900, 100);
        display.anchoredPosition = Vector2.Zero;
        var stack = display.GameObject.AddComponent<StackLayout>();
        stack.spacing = 6;
        stack.fitHeight = true;
        int n = 0;
        foreach (var line in lines)
        {
            bool heading = line.StartsWith("= ", StringComparison.Ordinal);
            string text = heading ? line[2..] : line;
            float size = heading ? 34 : 24;
            var label = InterfaceKit.Text(display, $"Line {n++}", text, size, TextAnchor.MiddleCenter);
            label.RectTransform.sizeDelta = new Vector2(0, text.Length == 0 ? 18 : size * 1.4f);
            label.color = heading ? new Color(0.98f, 0.86f, 0.55f) : new Color(0.95f, 0.95f, 0.93f);
            label.shadowColor = new Color(0, 0, 0, 0.7f);
        }
        var music = display.GameObject.AddComponent<AudioSource>();
        music.OutputGroup = engine.Audio.Mixer.GetOrCreateGroup("Music");
        var scroller = display.GameObject.AddComponent<Scroller>();
        scroller.endgameClipSource = MusicSource(engine);
        return display.GameObject;
    }

    /// <summary>The credits' lines; a missing or unreadable file gives a short stand-in, never a crash.</summary>
    static IReadOnlyList<string> ReadLines(Host engine)
    {
        try
        {
            var path = ContentFolder.File("credits", CreditsFile);
            return File.ReadAllLines(path).Where(l => !l.StartsWith('#')).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"[Credits] cannot read the credits ({e.Message})");
            return ["= VANTOR", "", "Thank you for climbing."];
        }
    }

    // A hundred seconds of stereo take about a second to decode, and the music is heard only at the
    // summit: it is decoded on a worker from the moment the climb is built, once a process. A clip
    // never changes once made, so every engine may share it.
    static readonly object musicLock = new();
    static (string Path, Task<(AudioClip? Clip, string? Problem)> Decode)? music;

    /// <summary>The credits' music, asked for as the credits start; null when there is none or it cannot be played.</summary>
    static Func<AudioClip?> MusicSource(Host engine)
    {
        string path;
        try
        {
            path = ContentFolder.File("audio", Path.Combine("music", MusicFile));
            if (!File.Exists(path)) return () => null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"[Credits] no credits music ({e.Message})");
            return () => null;
        }
        Task<(AudioClip? Clip, string? Problem)> decode;
        lock (musicLock)
        {
            if (music is { } m && m.Path == path) decode = m.Decode;
            else
            {
                decode = Task.Run<(AudioClip?, string?)>(() =>
                {
                    try { return (AudioClip.LoadOgg(path), null); }
                    catch (AudioLoadException e) { return (null, e.Message); }
                });
                music = (path, decode);
            }
        }
        bool told = false;
        return () =>
        {
            // Long decoded by the time anyone reaches the summit; a test that wins at once waits for it.
            var (clip, problem) = decode.GetAwaiter().GetResult();
            if (problem != null && !told)
            {
                told = true;
                engine.Log.Warning($"[Credits] no credits music ({problem})");
            }
            return clip;
        };
    }
}
