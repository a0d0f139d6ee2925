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

    /// <summary>The narration record of the latest climb scene, kept after the scene is gone.</summary>
    public NarrationRecord? Narration { get; private set; }

    /// <summary>The climb was won during the run.</summary>
    public bool Won { get; private set; }

    public void AfterFrame(Host engine)
    {
        if (engine.Scenes.ActiveSceneName != scene)
        {
            // A new scene: find its narrator and summit once.
            scene = engine.Scenes.ActiveSceneName;
            narrator = engine.FindWithTag("Narrator")?.GetComponent<Narrator>();
            summit = engine.FindWithTag("GravityControl")?.GetComponent<GravityControl>();
            if (narrator != null) Narration = narrator.Record;
        }
        if (summit != null && !summit.IsDestroyed && summit.creditsUp) Won = true;
    }
}
