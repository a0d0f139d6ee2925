namespace Vantor.Engine.Audio;

public interface IAudioOutput { }

/// <summary>Placeholder: the mixer.</summary>
public sealed class AudioSystem : IDisposable
{
    public AudioSystem(Engine engine, IAudioOutput? output) { }
    internal void Mix(float dt) { }
    public void Dispose() { }
}
