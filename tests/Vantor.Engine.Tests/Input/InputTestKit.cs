using System.Numerics;
using Vantor.Engine.Input;

namespace Vantor.Engine.Tests.Input;

/// <summary>A source whose next frame the test writes by hand.</summary>
sealed class HandSource : IInputSource
{
    public Action<InputFrame>? Next;
    public CursorLockMode SeenLock;
    public void Poll(InputFrame frame, double realtime, float dt, Screen screen)
    {
        SeenLock = frame.CursorLockState;
        Next?.Invoke(frame);
        Next = null;
    }
}

/// <summary>Samples an input state frame by frame at a fixed step, as the engine does.</summary>
sealed class InputDriver
{
    public readonly Screen Screen = new(1280, 720, 96);
    public readonly InputState Input;
    public readonly double Dt;
    long frame;

    public InputDriver(IInputSource? source, double dt = 0.1)
    {
        Input = new InputState(source);
        Dt = dt;
    }

    public static InputDriver ForScript(string script, double dt = 0.1) => new(ScriptedInputSource.Parse(script), dt);

    public double Now => frame * Dt;

    public InputState Step()
    {
        frame++;
        Input.Sample(frame, frame * Dt, (float)Dt, Screen);
        return Input;
    }

    /// <summary>The presses, releases and touches of each of <paramref name="frames"/> frames, frames split by " | ".</summary>
    public string Trace(int frames)
    {
        var each = new string[frames];
        for (int i = 0; i < frames; i++) each[i] = Describe(Step());
        return string.Join(" | ", each);
    }

    public static string Describe(InputState input)
    {
        var parts = new List<string>();
        for (int b = 0; b < InputFrame.ButtonCount; b++)
        {
            if (input.GetMouseButtonDown(b)) parts.Add($"down{b}");
            if (input.GetMouseButtonUp(b)) parts.Add($"up{b}");
        }
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (input.GetKeyDown(key)) parts.Add("+" + key);
            if (input.GetKeyUp(key)) parts.Add("-" + key);
        }
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            parts.Add($"{t.FingerId}:{t.Phase}");
        }
        return string.Join(" ", parts);
    }

    /// <summary>Everything a behaviour could read in a frame, for comparing two runs.</summary>
    public static string Snapshot(InputState input)
    {
        var p = input.MousePosition;
        return $"{p.X:0.###},{p.Y:0.###} held {input.GetMouseButton(0)}{input.GetMouseButton(1)}{input.GetMouseButton(2)} " +
               $"axes {input.GetAxis("Mouse X"):0.###},{input.GetAxis("Mouse Y"):0.###} scroll {input.MouseScrollDelta} [{Describe(input)}]" +
               string.Concat(Enumerable.Range(0, input.TouchCount).Select(i => input.GetTouch(i)).Select(t => $" {t.FingerId}@{t.Position}"));
    }
}
