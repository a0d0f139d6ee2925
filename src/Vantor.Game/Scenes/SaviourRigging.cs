using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Frontend;
using Vantor.Progress;
using Vantor.Rig;

namespace Vantor.Scenes;

/// <summary>Puts the save driver on the climber, with the narrator and gravity control it talks to.</summary>
public static class SaviourRigging
{
    /// <summary>
    /// Adds the <see cref="Saviour"/> to the player object and wires it to the rig and to the spine
    /// bones of the climber's figure, if it has them. The scene's
    /// narrator (tag "Narrator") is used when the scene has one, otherwise one is made; its gravity
    /// control (tag "GravityControl", the summit) when it has one. The fader is taken from the main camera when
    /// <paramref name="fader"/> is not given, once the scene starts.
    /// </summary>
    public static Saviour Install(Host engine, ClimberRig rig, ScreenFader? fader = null)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var narrator = engine.FindWithTag("Narrator")?.GetComponent<Narrator>()
            ?? new GameObject(engine, "Narrator") { Tag = "Narrator" }.AddComponent<Narrator>();
        // The summit's gravity control, where the scene has a summit; without one nothing ends the climb.
        var gravity = engine.FindWithTag("GravityControl")?.GetComponent<GravityControl>();

        var saviour = rig.Player.AddComponent<Saviour>();
        saviour.narrator = narrator;
        saviour.gc = gravity;
        saviour.pc = rig.Control;
        saviour.sf = fader;
        saviour.hammer = rig.Tip.GetComponent<Rigidbody2D>();
        saviour.cursor = rig.Cursor.GetComponent<Rigidbody2D>();
        saviour.hinge = rig.Hinge;
        saviour.slider = rig.Slider;
        saviour.hubJoint = rig.HubJoint;
        saviour.playerTransform = rig.Player.Transform;
        saviour.spine1 = rig.Player.Transform.FindDeep("spine1");
        saviour.spine2 = rig.Player.Transform.FindDeep("spine2");
        return saviour;
    }
}
