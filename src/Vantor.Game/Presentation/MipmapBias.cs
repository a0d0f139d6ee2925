using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Presentation;

/// <summary>
/// Sharpens a list of textures once, before its first frame: each reads larger copies of itself than
/// its size on screen would pick (a mip-map bias of <see cref="bias"/>), so fine detail such as the
/// stars stays crisp when drawn small.
/// </summary>
public sealed class MipmapBias : Behaviour
{
    public List<Texture> textures = new();
    public float bias = -1f;

    public override void Start()
    {
        foreach (var t in textures)
            if (t != null) t.MipmapBias = bias;
    }
}
