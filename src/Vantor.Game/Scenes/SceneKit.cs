using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>Small building blocks shared by the scene builders.</summary>
public static class SceneKit
{
    /// <summary>The main camera, looking along +z from z = −20.</summary>
    public static GameObject MainCamera(Host engine, Vector3 position, float orthographicSize)
    {
        var go = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position with { Z = -20 };
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = orthographicSize;
        cam.ClearFlags = CameraClearFlags.Color;
        cam.BackgroundColor = new Color(0.62f, 0.72f, 0.86f);
        cam.NearClip = 0.1f;
        cam.FarClip = 200f;
        return go;
    }

    /// <summary>A static terrain piece: an extruded polygon with its collider on the "Terrain" layer.</summary>
    public static GameObject Terrain(Host engine, string name, Vector2[] outline, Color color, float depth, Transform? parent = null)
    {
        var go = new GameObject(engine, name, parent) { Layer = engine.Physics.Layers.NameToLayer("Terrain") };
        var col = go.AddComponent<PolygonCollider2D>();
        col.SetPath(outline);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.ExtrudePolygon(outline, depth, color, Shade(color, 0.8f), backFace: false, bevel: 0.25f);
        r.SharedMaterial = LitMaterial();
        r.IsStatic = true;
        return go;
    }

    /// <summary>A loose round rock.</summary>
    public static GameObject Boulder(Host engine, string name, Vector2 position, float radius, Color color)
    {
        var go = new GameObject(engine, name) { Layer = engine.Physics.Layers.NameToLayer("Terrain") };
        go.Transform.Position = new Vector3(position, 0);
        var outline = new Vector2[9];
        for (int i = 0; i < outline.Length; i++)
        {
            float a = i * MathF.Tau / outline.Length;
            float wobble = 1 + 0.08f * MathF.Sin(i * 2.7f);
            outline[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * wobble;
        }
        var body = go.AddComponent<Rigidbody2D>();
        var col = go.AddComponent<PolygonCollider2D>();
        col.SetPath(outline);
        body.Mass = 3f;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.ExtrudePolygon(outline, radius * 1.6f, color, Shade(color, 0.85f), backFace: false, bevel: radius * 0.3f);
        r.SharedMaterial = LitMaterial();
        return go;
    }

    /// <summary>A particle emitter that only gives off what it is asked to (no steady rate, not on awake).</summary>
    public static ParticleSystem Emitter(Host engine, GameObject parent, string name, int max)
    {
        var go = new GameObject(engine, name, parent.Transform);
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = max;
        ps.PlayOnAwake = false;
        ps.Emission.RateOverTime = 0f;
        return ps;
    }

    /// <summary>A static sensor box, as the level's zones are: it reports what enters it and stops nothing.</summary>
    public static GameObject Zone(Host engine, string name, Vector2 at, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(engine, name, parent);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = size;
        return go;
    }

    /// <summary>The lit terrain material: vertex colours with a stony surface detail.</summary>
    public static Material LitMaterial()
    {
        var m = new Material("lit") { Color = Color.White };
        m.SetFloat("_Detail", 0.25f);
        m.SetFloat("_DetailScale", 0.9f);
        return m;
    }

    /// <summary>A darker shade of an opaque colour (alpha kept).</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);


}

/// <summary>A line of interface text shown in a screen corner while its object is active.</summary>
public sealed class OverlayLabel : Behaviour
{
    public string text = "";
    public Vector2 position = new(16, 16);
    public float size = 18;
    public Color color = new(1, 1, 1, 0.8f);

    public override void LateUpdate()
    {
        Engine.Rendering.Overlay.DrawText(text, position.X, position.Y, size, color);
    }
}
