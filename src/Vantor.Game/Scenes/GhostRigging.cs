using System.Runtime.CompilerServices;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Ghost;
using Vantor.Presentation;
using Vantor.Presentation.Climber;
using Vantor.Progress;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The ghost on the climb: a second pot, man and hammer in a pale see-through blue, following the
/// poses of the best confirmed climb, and the menu's "Ghost" row that shows or hides it. The poses
/// are read on the background worker the first time the ghost is wanted; the drawn parts are made
/// with the scene, hidden, so showing the ghost later costs the frame nothing.
/// </summary>
public static class GhostRigging
{
    /// <summary>1 shows the ghost; off at first.</summary>
    public const string SettingKey = "Ghost";
    /// <summary>The menu row's object, in the Controls tab.</summary>
    public const string ToggleName = "Ghost";
    /// <summary>A pale blue, faint enough to see the climb through it.</summary>
    public static readonly Color Tint = new(0.72f, 0.86f, 1f, 0.38f);

    static readonly ConditionalWeakTable<Host, string> folders = new();

    /// <summary>The climbs this engine builds take their ghost from the best climb kept in <paramref name="recordingsFolder"/>.</summary>
    public static void Use(Host engine, string recordingsFolder) => folders.AddOrUpdate(engine, recordingsFolder);

    public static bool On(SettingsStore settings) => settings.GetInt(SettingKey, 0) == 1;

    /// <summary>The ghost for the climb just built; null where the engine keeps no recordings to take one from.</summary>
    public static GhostClimber? Install(Host engine)
    {
        if (!folders.TryGetValue(engine, out var folder)) return null;
        var path = Vantor.Speedrun.VerifiedBest.RecordingPath(folder);
        var host = new GameObject(engine, "Ghost");
        var ghost = host.AddComponent<GhostClimber>();
        ghost.narrator = engine.FindWithTag("Narrator")?.GetComponent<Narrator>();
        Dress(engine, ghost);
        ghost.load = g =>
        {
            // Only a climb the check confirmed: its time is kept beside the recording.
            if (Vantor.Speedrun.VerifiedBest.Time(engine.Settings) == null || !File.Exists(path)) return;
            engine.Background.Run(() => GhostTrack.Read(path), track =>
            {
                if (g.IsDestroyed) return;
                g.Use(track);
                engine.Log.Info(track != null ? $"[Ghost] following the best climb: {track.Count} poses" : "[Ghost] the best climb has no poses to follow");
            }, e => engine.Log.Warning($"[Ghost] the best climb could not be read: {e.Message}"));
        };
        // A best confirmed during this climb takes over the ghost at once.
        if (engine.FindObjectOfType<Vantor.Recording.ClaimDesk>() is { } desk)
        {
            void Booked(string session, Vantor.Recording.Verdict verdict, float time, bool best)
            {
                if (best) ghost.BestChanged();
            }
            desk.BookedClaim += Booked;
            ghost.gone = () => desk.BookedClaim -= Booked;
        }
        Menu(engine, ghost);
        ghost.SetShown(On(engine.Settings));
        return ghost;
    }

    /// <summary>The parts, built as the climber's are but on plain transforms and in the ghost's own see-through material.</summary>
    static void Dress(Host engine, GhostClimber ghost)
    {
        var material = new Material("lit") { Name = "ghost", Color = Tint, RenderQueue = Material.TransparentQueue };
        var root = new GameObject(engine, "GhostParts");
        var body = new GameObject(engine, "GhostBody", root.Transform).Transform;
        var (potHub, _) = PotModel.Build(engine, body, ClimberRig.PotOutline(), material);
        // The pot's rattle belongs to the real one: the ghost is silent.
        foreach (var quiet in new Component?[] { potHub.GetComponent<RattlePot>(), potHub.GetComponent<AudioSource>() })
            if (quiet != null) engine.Destroy(quiet);
        var dudeHub = new GameObject(engine, "GhostFigure", body).Transform;
        var model = ClimberFigure.Build(engine, dudeHub, material);
        var handle = new GameObject(engine, "GhostHandle", root.Transform).Transform;
        var (hammerHub, gripLeft, gripRight) = HammerModel.Build(engine, handle, ClimberRig.HeadOffset - ClimberRig.ButtOffset, material);
        model.hammerMeshHub = hammerHub;
        model.gripCenterLeft = gripLeft;
        model.gripCenterRight = gripRight;
        model.potMeshHub = potHub;
        root.SetActive(false);
        ghost.root = root;
        ghost.body = body;
        ghost.dude = dudeHub;
        ghost.pot = potHub;
        ghost.handle = handle;
        ghost.hammerHub = hammerHub;
        ghost.model = model;
    }

    /// <summary>The Controls tab's row: it keeps the setting and shows or hides the ghost at once.</summary>
    static void Menu(Host engine, GhostClimber ghost)
    {
        var menu = engine.FindWithTag(SettingsManager.ObjectTag)?.GetComponent<SettingsManager>();
        var toggle = menu?.inputPanel?.Transform.Find(ToggleName)?.GetComponent<Toggle>();
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(On(engine.Settings));
        toggle.ValueChanged += on =>
        {
            engine.Settings.SetInt(SettingKey, on ? 1 : 0);
            ghost.SetShown(on);
        };
    }
}
