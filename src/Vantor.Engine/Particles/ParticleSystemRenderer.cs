using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Particles;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as camera-facing quads, alpha blended, in the
/// transparent queue. Each quad shows <see cref="Texture"/>, or the material's main texture, or else a
/// soft round spot.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    static readonly Material DefaultParticles = new("particles") { Name = "Default particles" };

    ParticleBatch batch = new();
    ParticleSystem? particles;

    /// <summary>The picture each particle is drawn with; null uses the material's, or the soft round spot.</summary>
    public Texture? Texture { get; set; }

    protected override Material DefaultMaterial() => DefaultParticles;

    public override bool Prepare(ref RenderItem item)
    {
        particles ??= GetComponent<ParticleSystem>();
        if (particles == null || !particles.FillBatch(batch, out var bounds)) return false;
        batch.Texture = Texture ?? (EffectiveMaterial.MainTexture == null ? Sprite.Glow.Texture : null);
        item.Kind = RenderItemKind.Particles;
        item.Particles = batch;
        item.World = Matrix4x4.Identity;
        item.Bounds = bounds;
        item.Color = Color.White;
        return true;
    }

    internal override Component CloneShallow()
    {
        var copy = (ParticleSystemRenderer)base.CloneShallow();
        copy.batch = new ParticleBatch();
        copy.particles = null;
        return copy;
    }
}
