namespace Vantor.Engine.Input;

public interface IInputSource { }

/// <summary>Placeholder: the frame's input.</summary>
public sealed class InputState
{
    public InputState(IInputSource? source) { }
    internal void Sample(long frame, double realtime, float dt, Screen screen) { }
}
