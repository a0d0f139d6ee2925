using System.Numerics;
using Vantor.Engine;
using Vantor.Hosting;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Rig;

/// <summary>The rig test scene in a headless engine, driven by hand-set input.</summary>
sealed class RigFixture : IDisposable
{
    public readonly Host Engine;
    public readonly TestInput Input = new();
    public PlayerControl Pc = null!;

    public RigFixture(float dpi = 96, int width = 1280, int height = 720, SettingsStore? settings = null, float firstFrame = 0.01f, string scene = RigTestScene.Name)
    {
        Engine = new Host(new EngineOptions
        {
            InputSource = Input, ThreadedBackground = false, ScreenDpi = dpi, ScreenWidth = width, ScreenHeight = height, Settings = settings,
        });
        GameScenes.RegisterAll(Engine);
        Engine.Scenes.LoadNow(scene);
        Frame(firstFrame);
        Pc = Engine.FindWithTag("Player")!.GetComponent<PlayerControl>()!;
    }

    /// <summary>The pot's true physics position (its transform is drawn between steps).</summary>
    public Vector2 Body => Pc.GetComponent<Vantor.Engine.Physics.Rigidbody2D>()!.Position;
    public Vector2 Head => Pc.tipRB!.Position;
    public Vector2 Marker => Pc.fakeCursorRB!.Position;

    /// <summary>One frame of 0.01 s: exactly one physics step.</summary>
    public void Frame(float dt = 0.01f) => Engine.Frame(dt);

    public void Frames(int n, float dt = 0.01f)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Runs until the start-up input pause is over.</summary>
    public void PastStartPause() => Frames(110);

    public void Dispose() => Engine.Dispose();
}
