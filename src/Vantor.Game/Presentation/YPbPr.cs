using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Presentation;

/// <summary>
/// A full-screen colour pass on the camera of its object: after the camera has drawn, its picture goes
/// through the "Hidden/YPbPr" shader, which takes it into luma and colour difference and back with a
/// gentle grade on the way. Switching the behaviour off takes the pass off the camera.
/// </summary>
public sealed class YPbPr : Behaviour
{
    public const string ShaderName = "Hidden/YPbPr";

    /// <summary>The pass drawn with the shader; made when the behaviour is.</summary>
    public FullScreenPass? material;
    Camera? cam;

    public override void Awake() => material ??= new FullScreenPass(ShaderName);

    public override void OnEnable()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null || material == null)
        {
            if (cam == null) Log.Warning($"{this}: no camera on its object to grade");
            return;
        }
        if (!cam.Passes.Contains(material)) cam.Passes.Add(material);
    }

    public override void OnDisable()
    {
        if (cam != null && material != null) cam.Passes.Remove(material);
    }

    public override void OnDestroy() => OnDisable();
}
