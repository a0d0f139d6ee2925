/*
 * Creates an engine on a null render backend, fills it with cameras, blocks and sprites, and reads
 * back what a camera will draw. Engine comes first, as the other helpers put their objects into
 * the host they are given. The tests then run a frame before DrawOrder, which reads the engine's
 * render list.
 */
using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Rendering;

/// <summary>Builds the small scenes the rendering tests look at.</summary>
internal static class RenderScene
{
    public static Host Engine(int width = 1280, int height = 720) =>
        new(new EngineOptions { ScreenWidth = width, ScreenHeight = height, ThreadedBackground = false, Renderer = new NullRenderBackend() });

    /// <summary>The game's main camera: at z = −20 looking along +z.</summary>
    public static Camera MainCamera(Host engine, float size = 5f, Vector2 at = default, string name = "Main Camera")
    {
        var go = new GameObject(engine, name) { Tag = "MainCamera" };
        // With z at −20 and a far clip of 200, the view ends at z = 180.
        go.Transform.Position = new Vector3(at, -20f);
        var cam = go.AddComponent<Camera>();
        // Half the view's height: 5 at 1280x720 shows y in ±5.
        cam.OrthographicSize = size;
        cam.NearClip = 0.1f;
        cam.FarClip = 200f;
        return cam;
    }

    public static MeshRenderer Block(Host engine, string name, Vector3 position, Material? material = null, float size = 1f)
    {
        var go = new GameObject(engine, name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(size), Color.White);
        // Blocks made without a material do not share one; pass the same instance where they must.
        r.SharedMaterial = material ?? new Material("lit");
        return r;
    }

    public static SpriteRenderer Sprite(Host engine, string name, Vector3 position, string layer = SortingLayers.Default, int order = 0)
    {
        var go = new GameObject(engine, name);
        go.Transform.Position = position;
        var s = go.AddComponent<SpriteRenderer>();
        // Written in full because this method's own name hides the type.
        s.Sprite = Vantor.Engine.Rendering.Sprite.Circle;
        s.SortingLayerName = layer;
        s.SortingOrder = order;
        return s;
    }

    /// <summary>Names of the renderers' objects in the order the camera draws them.</summary>
    public static string[] DrawOrder(Host engine, int camera = 0)
    {
        var list = engine.Rendering.List;
        var items = list.Items(list.Cameras[camera]);
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++) names[i] = items[i].Renderer.GameObject.Name;
        return names;
    }
}
