using System.Globalization;
using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Progress;
using Vantor.Rig;
using Vantor.Speedrun;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The speedrun timer over the climb: a small panel in the top-left corner, clear of the subtitles
/// at the bottom and the pause icon at the top right, under the menu; and the link to a timer
/// application when one is wanted, kept through scene loads.
/// </summary>
public static class SpeedrunRigging
{
    public const string CanvasName = "Speedrun", LinkName = "Timer link";
    const float Width = 300, Height = 128;

    public static SpeedrunTimer Install(Host engine, Level level, LevelObjects objects)
    {
        var host = new GameObject(engine, "SpeedrunTimer");
        var timer = host.AddComponent<SpeedrunTimer>();
        timer.narrator = engine.FindWithTag("Narrator")?.GetComponent<Narrator>();
        timer.summit = engine.FindWithTag("GravityControl")?.GetComponent<GravityControl>();
        timer.menu = engine.FindWithTag(SettingsManager.ObjectTag)?.GetComponent<SettingsManager>();
        timer.sink = Link(engine)?.link;

        // The sections in the order the narrator tells them: by distance along the climb path.
        var path = objects.ClimbPath;
        var order = Enumerable.Range(0, level.Sections.Count)
            .OrderBy(i => path.GetDistance(path.GetClosestParameter(level.Sections[i].KeyLine.Position))).ToArray();
        int n = order.Length;
        timer.splitCount = Math.Max(1, n);
        timer.sectionNames = order.Select(i => level.Sections[i].Name).ToArray();
        timer.sectionTerms = order.Select(i => "SECTION_" + NarratorRigging.Stem(level.Sections[i].Name)).ToArray();
        timer.sectionNumbers = Enumerable.Range(1, n).Select(i => string.Create(CultureInfo.InvariantCulture, $"{i}/{n}")).ToArray();

        // The panel is made the first time it is shown: a climb without the timer carries none of it.
        timer.buildOverlay = t => Overlay(engine, t);
        if (timer.menu != null) timer.menu.speedrunTimer = timer;
        return timer;
    }

    /// <summary>The corner panel: the section, the clock, the difference to the best, the real time and the sum of the best.</summary>
    static void Overlay(Host engine, SpeedrunTimer timer)
    {
        var canvas = Canvas.Create(engine, CanvasName, sortingOrder: 20);
        var panel = InterfaceKit.Panel(canvas.RectTransform, "Panel", new Color(0.03f, 0.04f, 0.06f, 0.62f), 10);
        panel.raycastTarget = false;
        panel.RectTransform.Pin(new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(Width, Height)).pivot = new Vector2(0, 1);
        var r = panel.RectTransform;
        timer.sectionNumberLabel = Text(r, "SectionNumber", 19, 14, 8, 60, 24, SpeedrunTimer.Plain.WithAlpha(0.75f));
        timer.sectionLabel = Text(r, "Section", 19, 74, 8, 212, 24, SpeedrunTimer.Plain);
        timer.timeLabel = Text(r, "Time", 34, 14, 32, 272, 42, SpeedrunTimer.Plain);
        timer.deltaLabel = Text(r, "Delta", 21, 14, 76, 130, 24, SpeedrunTimer.Ahead);
        var realCaption = Text(r, "RealCaption", 15, 150, 78, 60, 22, SpeedrunTimer.Plain.WithAlpha(0.7f));
        realCaption.text = "real";
        realCaption.term = "SPEEDRUN_REAL_TIME";
        timer.realLabel = Text(r, "Real", 18, 212, 77, 80, 24, SpeedrunTimer.Plain.WithAlpha(0.85f));
        var sobCaption = Text(r, "SumOfBestCaption", 15, 14, 102, 136, 20, SpeedrunTimer.Gold.WithAlpha(0.8f));
        sobCaption.text = "sum of best";
        sobCaption.term = "SPEEDRUN_SUM_OF_BEST";
        timer.sumOfBestLabel = Text(r, "SumOfBest", 16, 150, 101, 136, 22, SpeedrunTimer.Gold.WithAlpha(0.9f));
        timer.overlay = canvas.GameObject;

    }

    /// <summary>
    /// The link to the timer application: the one opened for this run (the command line), else one
    /// from the settings when the player has switched it on, else none.
    /// </summary>
    public static TimerLinkOwner? Link(Host engine)
    {
        if (engine.FindObjectOfType<TimerLinkOwner>() is { } open) return open;
        if (!SpeedrunSettings.OutputOn(engine.Settings)) return null;
        var (host, port) = SpeedrunSettings.Endpoint(engine.Settings);
        return Connect(engine, host, port);
    }

    /// <summary>Opens a link to <paramref name="host"/>:<paramref name="port"/> that lives until the game quits.</summary>
    public static TimerLinkOwner Connect(Host engine, string host, int port)
    {
        var go = new GameObject(engine, LinkName);
        engine.DontDestroyOnLoad(go);
        var owner = go.AddComponent<TimerLinkOwner>();
        owner.link = new TimerLink(host, port, engine.Log);
        engine.Log.Info($"[Timer] sending splits to {host}:{port}");
        return owner;
    }

    static Label Text(RectTransform parent, string name, float size, float x, float y, float w, float h, Color color)
    {
        var label = InterfaceKit.Text(parent, name, "", size, TextAnchor.MiddleLeft);
        label.wrap = false;
        label.color = color;
        label.shadowColor = new Color(0, 0, 0, 0.85f);
        label.shadowOffset = new Vector2(0, 1.5f);
        label.shadowSoftness = 1.5f;
        label.RectTransform.Pin(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h)).pivot = new Vector2(0, 1);
        return label;
    }
}
