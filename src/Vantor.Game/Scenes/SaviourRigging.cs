using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Frontend;
using Vantor.Progress;
using Vantor.Rig;

namespace Vantor.Scenes;

using Engine = Vantor.Engine.Engine;

/// <summary>Puts the save driver on the climber, with the narrator and gravity control it talks to.</summary>
public static class SaviourRigging
{
    /// <summary>
    /// Adds the <see cref="Saviour"/> to the player object and wires it to the rig and to the spine
    /// bones of the climber's figure, if it has them. The scene's
    /// narrator (tag "Narrator") and gravity control (tag "GravityControl") are used when the scene
    /// has them; otherwise an object with each is made. The fader is taken from the main camera when
    /// <paramref name="fader"/> is not given, once the scene starts.
    /// </summary>
    public static Saviour Install(Engine engine, ClimberRig rig, ScreenFader? fader = null)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var narrator = engine.FindWithTag("Narrator")?.GetComponent<Narrator>()
            ?? new GameObject(engine, "Narrator") { Tag = "Narrator" }.AddComponent<Narrator>();
        var gravity = engine.FindWithTag("GravityControl")?.GetComponent<GravityControl>()
            ?? new GameObject(engine, "GravityControl") { Tag = "GravityControl" }.AddComponent<GravityControl>();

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
