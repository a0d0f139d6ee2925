using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// Holds the main camera at one place and size (the --camera option), for screenshots of a part of the
/// climb and for measuring how fast a view draws. The camera's follow stays on, so the fog and the rest
/// of what it does before drawing still happen; the pin puts the camera back every frame before anything
/// that trails the camera (the background layers) reads where it is.
/// </summary>
public sealed class CameraPin : Behaviour
{
    public Vector2 center;
    public float size = 7.5f;

    /// <summary>Pins the running scene's main camera; false when the scene has none.</summary>
    public static bool Install(Host engine, Vector2 center, float size)
    {
        var cam = engine.Rendering.MainCamera;
        if (cam == null) return false;
        var pin = cam.GameObject.AddComponent<CameraPin>();
        pin.center = center;
        pin.size = size;
        pin.Hold();
        return true;
    }

    public override void Start() => Hold();

    public override void Update() => Hold();

    void Hold()
    {
        var cam = GetComponent<Camera>();
        if (cam != null) cam.OrthographicSize = size;
        Transform.Position = new Vector3(center, Transform.Position.Z);
    }
}
