using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Frontend;

/// <summary>Puts the fade overlay on a scene's main camera.</summary>
public static class FaderRigging
{
    /// <summary>
    /// Hangs a black quad just in front of <paramref name="mainCamera"/> (as its child, so it follows the
    /// camera) and adds the <see cref="ScreenFader"/> that drives it to the camera's object. The scene
    /// opens black until something calls <see cref="ScreenFader.StartScene"/>.
    /// </summary>
    public static ScreenFader Install(Host engine, GameObject mainCamera)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        if (mainCamera.Engine != engine) throw new ArgumentException("the camera belongs to another engine", nameof(mainCamera));

        // Just beyond the near plane, nearer than anything else the camera sees.
        float near = mainCamera.GetComponent<Camera>()?.NearClip ?? 0.3f;
        var overlay = new GameObject(engine, "Screen Fade", mainCamera.Transform) { Layer = mainCamera.Layer };
        overlay.Transform.LocalPosition = new Vector3(0, 0, near + 0.2f);

        var rend = overlay.AddComponent<MeshRenderer>();
        rend.Mesh = MeshBuilder.Quad(1, 1, Color.White, "Screen Fade");
        rend.SharedMaterial = new Material("unlit")
        {
            Name = "Screen Fade",
            Color = new Color(0, 0, 0, 1),
            RenderQueue = Material.OverlayQueue,
        };

        var fader = mainCamera.AddComponent<ScreenFader>();
        fader.rend = rend;
        return fader;
    }
}
