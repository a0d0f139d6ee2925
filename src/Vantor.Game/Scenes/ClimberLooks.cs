using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>The climber's visible parts, hung on the rig's bodies: a copper pot, a man, a sledgehammer.</summary>
public static class ClimberLooks
{
    static readonly Color Copper = new(0.72f, 0.42f, 0.26f);
    static readonly Color Skin = new(0.86f, 0.66f, 0.52f);
    static readonly Color Shirt = new(0.30f, 0.36f, 0.52f);
    static readonly Color Wood = new(0.55f, 0.38f, 0.22f);
    static readonly Color Iron = new(0.32f, 0.33f, 0.36f);

    public static void Dress(ClimberRig rig)
    {
        var e = rig.Player.Engine;
        var potOutline = ClimberRig.PotOutline();
        SceneKit.Visual(e, "PotMesh", rig.Player.Transform, MeshBuilder.ExtrudePolygon(potOutline, 1.3f, Copper, Copper * 0.8f), Color.White, new Vector3(0, 0, 0.2f));
        SceneKit.Visual(e, "Torso", rig.Player.Transform, MeshBuilder.Box(new Vector3(0.62f, 0.7f, 0.45f), Shirt), Color.White, new Vector3(0, 0.75f, 0));
        SceneKit.Visual(e, "Head", rig.Player.Transform, MeshBuilder.Sphere(0.26f, 10, 8, Skin), Color.White, new Vector3(0, 1.32f, -0.05f));

        float shaftLength = ClimberRig.HeadOffset - ClimberRig.ButtOffset;
        SceneKit.Visual(e, "Shaft", rig.Handle.Transform, MeshBuilder.Box(new Vector3(shaftLength, 0.09f, 0.09f), Wood), Color.White, new Vector3(-shaftLength / 2, 0, -0.3f));
        SceneKit.Visual(e, "HeadMesh", rig.Tip.Transform, MeshBuilder.Box(new Vector3(0.4f, 0.72f, 0.4f), Iron), Color.White, new Vector3(0, 0, -0.3f));
    }
}
