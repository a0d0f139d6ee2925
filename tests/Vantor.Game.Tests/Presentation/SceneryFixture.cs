using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Presentation;

/// <summary>
/// A headless engine with no gravity, a main camera and the bat camera over it, the bat template,
/// and bodies on the climber's layer that can be put into a zone and taken out again.
/// </summary>
sealed class SceneryFixture : IDisposable
{
    public static readonly Vector2 Away = new(40, 0);

    public readonly Host Engine;
    public readonly Camera Main, BatCam;
    public readonly GameObject Bat;

    public SceneryFixture(float fixedStep = 0.01f)
    {
        Engine = new Host(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend(), FixedDeltaTime = fixedStep });
        Engine.Physics.Gravity = Vector2.Zero;
        Main = SceneKit.MainCamera(Engine, Vector3.Zero, 7.5f).GetComponent<Camera>()!;
        BatCam = SceneryRigging.BatCamera(Engine, Main);
        Bat = SceneryRigging.BatTemplate(Engine);
    }

    public void Dispose() => Engine.Dispose();

    public void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    public GameObject Zone(string name, Vector2 at, Vector2 size) => SceneKit.Zone(Engine, name, at, size);

    public Transform Point(string name, GameObject parent, Vector2 at)
    {
        var go = new GameObject(Engine, name, parent.Transform);
        go.Transform.Position = new Vector3(at, 0);
        return go.Transform;
    }

    /// <summary>A body far from everything, named like a part of the climber, that never falls asleep.</summary>
    public Rigidbody2D Body(string name)
    {
        var go = new GameObject(Engine, name) { Layer = Engine.Physics.Layers.NameToLayer("Player") };
        go.Transform.Position = new Vector3(Away, 0);
        var body = go.AddComponent<Rigidbody2D>();
        body.SleepingAllowed = false;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f);
        return body;
    }

    /// <summary>Bats flying now (the template is switched off and does not count).</summary>
    public int BatsFlying => Engine.Objects.Count(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<BatControl>() != null);
}
