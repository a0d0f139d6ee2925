using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Rig;

/// <summary>
/// A small pool of flash sprites for hammer impacts: each flash grows from nothing to its size while its
/// tint fades out, over <see cref="shrinkTime"/>. A sprite whose renderer is disabled is free.
/// </summary>
public sealed class ImpactBlur : Behaviour
{
    /// <summary>How far in front of the play plane the flashes are drawn.</summary>
    public const float FlashDepth = -7f;

    static readonly int TintId = ShaderProperty.ToId("_Tint");

    public GameObject[] sprites = [];
    public float shrinkTime = 0.2f;
    public MeshRenderer? ren;
    public float[] times = [];
    public float[] sizes = [];

    MeshRenderer?[] renderers = [];

    public override void Start() => EnsurePool();

    /// <summary>Starts a flash at <paramref name="pos"/> that grows to <paramref name="size"/>; dropped when every sprite is busy.</summary>
    public void Impact(Vector2 pos, float size)
    {
        EnsurePool();
        for (int i = 0; i < sprites.Length; i++)
        {
            var r = renderers[i];
            if (r == null || r.Enabled) continue;
            r.Enabled = true;
            SetTint(r, 1f);
            var t = sprites[i].Transform;
            t.Position = new Vector3(pos.X, pos.Y, FlashDepth);
            times[i] = shrinkTime;
            sizes[i] = size;
            t.LocalScale = new Vector3(0.1f * size);
            return;
        }
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < sprites.Length && i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (r == null || !r.Enabled) continue;
            times[i] -= dt;
            float left = shrinkTime > 0f ? times[i] / shrinkTime : 0f;
            float scale = (1f - left * left) * sizes[i];
            var t = sprites[i].Transform;
            t.LocalScale = new Vector3(scale);
            SetTint(r, left);
            if (times[i] <= 0f || scale < 0.03f)
            {
                times[i] = 0f;
                r.Enabled = false;
                t.LocalScale = Vector3.One;
            }
        }
    }

    /// <summary>
    /// Sets "_Tint" on the sprite's material. The colour's alpha follows it too, so the flash fades with
    /// shaders that only know the material colour.
    /// </summary>
    static void SetTint(MeshRenderer r, float tint)
    {
        var m = r.SharedMaterial;
        if (m == null) return;
        m.SetFloat(TintId, tint);
        m.Color = m.Color.WithAlpha(tint);
    }

    /// <summary>Makes the per-sprite arrays once, or again if the pool was replaced.</summary>
    void EnsurePool()
    {
        if (renderers.Length == sprites.Length && times.Length == sprites.Length && sizes.Length == sprites.Length) return;
        renderers = new MeshRenderer?[sprites.Length];
        for (int i = 0; i < sprites.Length; i++) renderers[i] = sprites[i]?.GetComponent<MeshRenderer>();
        times = new float[sprites.Length];
        sizes = new float[sprites.Length];
    }
}
