using Vantor.Engine;
using Vantor.Progress;
using Vantor.Rig;

namespace Vantor.Hosting;

/// <summary>
/// Follows a run across its scenes, so the report can tell what happened in a climb that has since
/// given way to the credits' end and the reward scene: the narration of the last climb, and the win.
/// Looks only at references it holds, so watching costs nothing a frame.
/// </summary>
public sealed class RunWatch
{
    Narrator? narrator;
    GravityControl? summit;
    string scene = "";
    int calls;

    /// <summary>The narration record of the latest climb scene, kept after the scene is gone.</summary>
    public NarrationRecord? Narration { get; private set; }

    /// <summary>The climb was won during the run.</summary>
    public bool Won { get; private set; }

    /// <summary>The frames' wall times against the timer application's link, when the run feeds one.</summary>
    public TimerOutputWatch? TimerOutput { get; private set; }

    public void AfterFrame(Host engine)
    {
        TimerOutput?.AfterFrame();
        bool newScene = engine.Scenes.ActiveSceneName != scene;
        if (newScene)
        {
            // A new scene: find its narrator and summit once.
            scene = engine.Scenes.ActiveSceneName;
            narrator = engine.FindWithTag("Narrator")?.GetComponent<Narrator>();
            summit = engine.FindWithTag("GravityControl")?.GetComponent<GravityControl>();
            if (narrator != null) Narration = narrator.Record;
        }
        // The link is opened before the first scene and kept through all: looked for at the start
        // (before and after the first frame, which brings new objects in) and once a scene.
        if (TimerOutput == null && (calls < 2 || newScene) && engine.FindObjectOfType<Vantor.Speedrun.TimerLinkOwner>()?.link is { } link)
            TimerOutput = new TimerOutputWatch(link);
        calls++;
        if (summit != null && !summit.IsDestroyed && summit.creditsUp) Won = true;
    }
}
