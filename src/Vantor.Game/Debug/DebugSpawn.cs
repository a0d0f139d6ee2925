using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Physics;

namespace Vantor.Debug;

/// <summary>
/// Numbered places along the climb to jump the climber between while testing: the left and right
/// arrows step through them in a development run (<c>--dev</c>), and the shader tour steps with
/// <see cref="GoRight"/>. The points are this object and its active children, in the order of
/// their names as text, so "10" comes before "9". Outside a development run a step only changes
/// the index; the climber is never moved.
/// </summary>
public sealed class DebugSpawn : Behaviour
{
    public const string ObjectTag = "DebugSpawner";

    public List<Transform> spawners = new();
    public int currentSpawner;
    public GameObject? player;
    public int prevSpawner;
    public bool timeToGo;
    /// <summary>Steps move the climber: in a development run, or when the shader tour asks.</summary>
    public bool jumps;

    readonly List<Rigidbody2D> bodies = new();

    public override void Start()
    {
        player ??= FindWithTag("Player");
        jumps |= Engine.Development;
        spawners.Clear();
        spawners.Add(Transform);
        AddActiveDescendants(Transform);
        spawners.Sort((a, b) => string.Compare(a.GameObject.Name, b.GameObject.Name, StringComparison.CurrentCulture));
        foreach (var s in spawners)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[DebugSpawn] {0} at ({1:0.##}, {2:0.##})", s.GameObject.Name, s.Position.X, s.Position.Y));
        currentSpawner = Nearest();
        prevSpawner = currentSpawner;
    }

    void AddActiveDescendants(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            spawners.Add(child);
            AddActiveDescendants(child);
        }
    }

    int Nearest()
    {
        if (player == null) return 0;
        var p = player.Transform.Position;
        int best = 0;
        float bestDistance = 9999;
        for (int i = 0; i < spawners.Count; i++)
        {
            float d = Vector3.DistanceSquared(spawners[i].Position, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    public override void Update()
    {
        if (!jumps) return;
        if (currentSpawner != prevSpawner && timeToGo)
        {
            MovePlayer(spawners[currentSpawner].Position);
            timeToGo = false;
        }
        prevSpawner = currentSpawner;
        if (!Engine.Development) return;
        if (Vantor.Frontend.KeyBindings.Pressed(Engine, Vantor.Frontend.GameAction.PreviousSpot)) GoLeft();
        else if (Vantor.Frontend.KeyBindings.Pressed(Engine, Vantor.Frontend.GameAction.NextSpot)) GoRight();
    }

    public void GoLeft()
    {
        if (spawners.Count == 0) return;
        timeToGo = true;
        currentSpawner = (spawners.Count + currentSpawner - 1) % spawners.Count;
    }

    public void GoRight()
    {
        if (spawners.Count == 0) return;
        timeToGo = true;
        currentSpawner = (currentSpawner + 1) % spawners.Count;
    }

    /// <summary>
    /// The whole climber goes: every body of his rig and the hammer's marker move by the same step
    /// and come to rest, and the camera is put over him at once rather than left to chase him up
    /// the mountain.
    /// </summary>
    void MovePlayer(Vector3 to)
    {
        if (player == null) return;
        var step = new Vector2(to.X, to.Y) - new Vector2(player.Transform.Position.X, player.Transform.Position.Y);
        bodies.Clear();
        player.GetComponentsInChildren(bodies);
        if (player.GetComponent<Vantor.Rig.PlayerControl>()?.fakeCursor?.GameObject.GetComponent<Rigidbody2D>() is { } marker && !bodies.Contains(marker))
            bodies.Add(marker);
        foreach (var b in bodies)
        {
            b.Position += step;
            b.Velocity = Vector2.Zero;
            b.AngularVelocity = 0;
        }
        player.Transform.Position = new Vector3(to.X, to.Y, player.Transform.Position.Z);
        var cam = FindWithTag("MainCamera");
        if (cam != null)
        {
            float scale = Time.TimeScale;
            cam.SendMessage("Teleport", new Vector3(to.X, to.Y, cam.Transform.Position.Z));
            // The camera's teleport slows the clock for a restored climb's fade-in; a jump has none.
            Time.TimeScale = scale;
        }
    }
}
