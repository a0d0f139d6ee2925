using System.Globalization;
using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Frontend;
using Vantor.Scenes;
using Color = Vantor.Engine.Color;

namespace Vantor.Debug;

/// <summary>
/// The climb's testing tools: the spawn points strung along the climb path, the drag tool (off)
/// with its tap element tucked into a corner of the pause menu, the debug panel's holder and the
/// shader tour (which tours only when the command line asks). Nothing here has a body or a
/// collider, and the drag tool's object is inactive, so the climb plays exactly as without them.
/// </summary>
public static class DebugRigging
{
    public const string SpawnerName = "DebugSpawner", DragToolName = "CheatDragRuntime", TapName = "DragToolTap";
    /// <summary>The spawn points besides the start: with it, a pass of the shader tour visits each once and comes home.</summary>
    public const int Points = ShaderTour.Stops - 1;
    /// <summary>How far above the climb path a spawn point sits, so the climber drops onto the rock rather than into it.</summary>
    public const float Lift = 1.5f;

    public static void Attach(Host engine, ClimberRig rig, LevelObjects objects)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(objects);
        Spawners(engine, rig, objects);

        var tool = new GameObject(engine, DragToolName);
        var drag = tool.AddComponent<CheatDragRuntime>();
        drag.player = rig.Control;
        tool.SetActive(false);
        TapElement(engine, drag);

        new GameObject(engine, "DebugPanel").AddComponent<DebugPanel>().player = rig.Control;
        new GameObject(engine, "ShaderTour").AddComponent<ShaderTour>();
    }

    static void Spawners(Host engine, ClimberRig rig, LevelObjects objects)
    {
        // The parent is the first point, where the climber starts; the others follow the path up.
        var parent = new GameObject(engine, SpawnerName) { Tag = DebugSpawn.ObjectTag };
        parent.Transform.Position = rig.Player.Transform.Position;
        for (int k = 1; k <= Points; k++)
        {
            var p = objects.ClimbPath.GetPosition(k / (float)Points);
            // Two digits, so the points' text order is their order up the mountain.
            var point = new GameObject(engine, "Spawn " + k.ToString("00", CultureInfo.InvariantCulture), parent.Transform);
            point.Transform.Position = new Vector3(p.X, p.Y + Lift, 0);
        }
        parent.AddComponent<DebugSpawn>().player = rig.Player;
    }

    /// <summary>A small faint square in the menu panel's bottom-right corner; the climb's cursor is only free while the menu is open.</summary>
    static void TapElement(Host engine, CheatDragRuntime tool)
    {
        var panel = engine.FindWithTag(SettingsManager.ObjectTag)?.GetComponent<SettingsManager>()?.menu?.Transform.Find("Panel");
        var parent = panel?.GameObject.GetComponent<RectTransform>();
        if (parent == null) return;
        var dot = InterfaceKit.Panel(parent, TapName, InterfaceKit.TextColor.WithAlpha(0.12f), 3);
        dot.raycastTarget = false;
        dot.RectTransform.Pin(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 12), new Vector2(14, 14));
        dot.GameObject.AddComponent<CheatDragControl>().cheatDragRuntime = tool;
    }
}
