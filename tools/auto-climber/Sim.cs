using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Physics;
using Vantor.Hosting;
using Vantor.Progress;
using Vantor.Rig;

namespace Vantor.Tools.AutoClimber;

/// <summary>A pointer and a left button, set by hand before each frame.</summary>
sealed class PadInput : IInputSource
{
    public Vector2 Pointer = new(640, 360);
    public bool Button;

    public void Poll(InputFrame frame, double realtime, float dt, Screen screen)
    {
        frame.MovePointerTo(Pointer);
        frame.SetButton(0, Button);
    }
}

/// <summary>One pointer frame of the climb: where the pointer is and whether the button is held.</summary>
readonly record struct PadFrame(short X, short Y, bool Down);

/// <summary>
/// The climb scene in a headless engine at the program's own frame length, started the way
/// `vantor --headless` starts it on an empty data folder.
/// </summary>
sealed class Sim : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly Host Engine;
    public readonly PadInput Input = new();
    readonly PlayerControl pc;
    readonly Saviour saviour;
    readonly Rigidbody2D body;
    public long Frames;

    /// <param name="input">Where the input comes from: <see cref="Input"/>, set by hand each frame, when not given.</param>
    public Sim(string scene, IInputSource? input = null)
    {
        Engine = new Host(new EngineOptions { InputSource = input ?? Input, ThreadedBackground = false, Log = new Log(null, null) });
        GameScenes.RegisterAll(Engine);
        Engine.Scenes.LoadNow(scene);
        var player = Engine.FindWithTag("Player") ?? throw new InvalidOperationException($"scene '{scene}' has no player");
        pc = player.GetComponent<PlayerControl>()!;
        saviour = player.GetComponent<Saviour>() ?? throw new InvalidOperationException($"scene '{scene}' has no save driver");
        body = player.GetComponent<Rigidbody2D>()!;
    }

    /// <summary>The summit has been won: the credits are up.</summary>
    public bool Won => (summit ??= Engine.FindWithTag("GravityControl")?.GetComponent<GravityControl>()) is { IsDestroyed: false, creditsUp: true };
    GravityControl? summit;

    public Vector2 Body => body.Position;
    public Vector2 BodyVelocity => body.Velocity;
    public Vector2 Marker => pc.fakeCursorRB!.Position;
    public Vector2 Head => pc.tipRB!.Position;

    public void Frame(PadFrame f)
    {
        Input.Pointer = new Vector2(f.X, f.Y);
        Input.Button = f.Down;
        Frame();
    }

    public void Frame()
    {
        Engine.Frame(Dt);
        Frames++;
    }

    /// <summary>The climb as the game stores it: through the text of the saved record, so nothing is shared.</summary>
    public string Capture() => SaveStateText.Write(saviour.Save());

    public void Restore(string record)
    {
        if (!SaveStateText.TryRead(record, out var state)) throw new InvalidOperationException("unreadable record");
        saviour.Load(state);
    }

    public void Dispose() => Engine.Dispose();
}
