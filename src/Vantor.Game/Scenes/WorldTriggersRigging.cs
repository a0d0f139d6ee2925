using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Rig;

namespace Vantor.Scenes;

/// <summary>
/// The level's special places come alive: every deadly piece and the deep sea restart the climb,
/// each portal sends the climber to its partner, and the crane sways.
/// </summary>
public static class WorldTriggersRigging
{
    public const string DeepWaterName = "Deep water";

    /// <summary>How far under the surface the climber may sink before the sea takes him: the pot's height and a little.</summary>
    public const float DeepWaterBelowSurface = 1.2f;

    public static void Install(Host engine, Level level, LevelObjects objects, ClimberRig rig, ScreenFader fader)
    {
        foreach (var go in engine.Objects)
            if (go.Tag == LevelBuilder.DeadlyTag && go.GetComponent<RestartOnContact>() == null)
                go.AddComponent<RestartOnContact>().ScreenFader = fader;

        DeepWater(engine, level.Water, objects.Root.Transform).AddComponent<RestartOnContact>().ScreenFader = fader;

        // The crane's look sways, its body stays: with the body swaying a hundredth of a unit the
        // committed, machine-found climb no longer reaches the summit (tried), and a hundredth of a
        // unit between what is drawn and what is hit cannot be felt.
        foreach (var crane in level.Objects.OfType<LevelCrane>())
            if (objects.Root.Transform.FindDeep(crane.Name)?.GameObject is { } go) SwayLook(engine, go);

        var portals = level.Objects.OfType<LevelPortal>().ToList();
        foreach (var portal in portals)
        {
            var here = objects.Root.Transform.FindDeep(portal.Name);
            var there = objects.Root.Transform.FindDeep(portal.To);
            if (here == null || there == null)
            {
                engine.Log.Error($"[Mian] portal '{portal.Name}' or its partner '{portal.To}' is not in the scene");
                continue;
            }
            var t = here.GameObject.AddComponent<Teleporter>();
            t.targetX = there;
            t.player = rig.Player;
            t.cursor = rig.Cursor.Transform;
        }
    }

    /// <summary>
    /// A sensor filling the sea below the depth at which the climber is under for good. The sea
    /// floor by the beach is deadly too, but further out there is no floor to touch: without this he
    /// would sink out of sight and drift there for ever.
    /// </summary>
    static GameObject DeepWater(Host engine, WaterBody w, Transform parent)
    {
        float top = w.Top - DeepWaterBelowSurface;
        // Far below the drawn sea as well: a climber flung hard enough goes a long way down.
        float bottom = Math.Min(w.Bottom, top) - 1000;
        var go = new GameObject(engine, DeepWaterName, parent);
        go.Layer = engine.Physics.Layers.NameToLayer(LevelBuilder.ZoneLayer);
        go.Transform.Position = new Vector3((w.Left + w.Right) / 2, (top + bottom) / 2, 0);
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        // Wider than the drawn sea: the sides of the level are sea too.
        box.Size = new Vector2(w.Right - w.Left + 2000, top - bottom);
        return go;
    }

    /// <summary>Moves the crane's drawing onto a child of its own and sets that swaying.</summary>
    static void SwayLook(Host engine, GameObject crane)
    {
        if (crane.GetComponent<MeshRenderer>() is not { } drawn) return;
        var look = new GameObject(engine, crane.Name + " sway", crane.Transform);
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = drawn.Mesh;
        r.SharedMaterial = drawn.SharedMaterial;
        drawn.Enabled = false;
        look.AddComponent<Presentation.CraneMove>();
    }
}
