using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Interface;
using Vantor.Engine.Splines;
using Vantor.Progress;

namespace Vantor.Game.Tests.Progress;

/// <summary>
/// The smallest narrator scene: a straight level path along x (so a distance along it is its x),
/// key-line markers every <see cref="Spacing"/> units from x = 10, and observation and condolence
/// lists, with the three sources and a subtitle label.
/// </summary>
static class NarratorKit
{
    public const float Spacing = 10f;

    /// <param name="order">Where each marker goes, as its place in path order; the container order otherwise.</param>
    /// <param name="texts">Give every line a text, so that none is reported missing.</param>
    public static Narrator Build(Host engine, int keys, int observations, int condolences, int[]? order = null, bool texts = false)
    {
        var path = new GameObject(engine, "Level path").AddComponent<SplinePath>();
        path.Spline = Spline.Through(new Vector2(0, 0), new Vector2(Spacing * (keys + 2), 0));
        var container = new GameObject(engine, "Key lines");
        for (int i = 0; i < keys; i++)
        {
            int place = order?[i] ?? i;
            var marker = new GameObject(engine, $"K{i}", container.Transform);
            marker.Transform.Position = new Vector3(KeyX(place), 3f, 0);
            marker.AddComponent<DialogLine>().subtitles = $"K{i}";
        }

        var go = new GameObject(engine, "Narrator") { Tag = "Narrator" };
        var n = go.AddComponent<Narrator>();
        n.levelSpline = path;
        n.keyDialogContainer = container.Transform;
        n.VO = new GameObject(engine, "VO", go.Transform).AddComponent<AudioSource>();
        n.DJ = new GameObject(engine, "DJ", go.Transform).AddComponent<AudioSource>();
        n.Piano = new GameObject(engine, "Piano", go.Transform).AddComponent<AudioSource>();
        n.Piano.Loop = true;
        n.Piano.Volume = 0;
        n.Piano.Clip = Clip(4f, "piano");
        n.Subtitles = new GameObject(engine, "Subtitles", go.Transform).AddComponent<Label>();
        for (int i = 0; i < observations; i++) n.Observations2.Add(new Narrator.DialogBit($"O{i}") { isObservation = true });
        for (int i = 0; i < condolences; i++) n.Condolences2.Add(new Narrator.DialogBit($"C{i}"));
        if (texts)
            foreach (var term in Enumerable.Range(0, keys).Select(i => $"K{i}")
                .Concat(n.Observations2.Concat(n.Condolences2).Select(b => b.textLine)).Append(Narrator.AntennaTerm))
                engine.Localization.Set(term, $"Words of {term}.");
        return n;
    }

    /// <summary>The distance along the path of the key line in place <paramref name="place"/>.</summary>
    public static float KeyX(int place) => Spacing * (place + 1);

    /// <summary>Silence of the given length: what matters to the narrator is how long a recording is.</summary>
    public static AudioClip Clip(float seconds, string name = "clip") =>
        AudioClip.FromSamples(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>Gives every key line, observation and condolence a recording of <paramref name="seconds"/>.</summary>
    public static void Voice(Narrator n, float seconds)
    {
        var lines = new List<DialogLine>();
        n.keyDialogContainer!.GameObject.GetComponentsInChildren(lines);
        foreach (var line in lines) line.clip = Clip(seconds);
        foreach (var o in n.Observations2) o.audioLine = Clip(seconds);
        foreach (var c in n.Condolences2) c.audioLine = Clip(seconds);
    }
}
