namespace Vantor.Engine.Rendering;

public interface IRenderBackend { }
public sealed class RenderSettings { }

/// <summary>Placeholder: builds the render list.</summary>
public sealed class RenderSystem
{
    public RenderSystem(Engine engine, IRenderBackend? backend) { }
    internal void Render() { }
}
