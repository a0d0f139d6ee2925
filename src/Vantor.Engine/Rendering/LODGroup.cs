namespace Vantor.Engine.Rendering;

/// <summary>One level of a <see cref="LODGroup"/>: the renderers drawn while the group is at this level.</summary>
public sealed class LOD
{
    /// <summary>The group's height on screen, as a fraction of the screen's, down to which this level is used.</summary>
    public float ScreenRelativeHeight;
    public Renderer[] Renderers;

    public LOD(float screenRelativeHeight, params Renderer[] renderers)
    {
        ScreenRelativeHeight = screenRelativeHeight;
        Renderers = renderers;
    }
}

/// <summary>
/// Levels of detail of one thing: level 0 the finest. Only the renderers of the level in use are drawn.
/// The level is chosen once a frame, before anything is drawn: the forced one if there is one, otherwise
/// the first whose <see cref="LOD.ScreenRelativeHeight"/> the group's height on the main camera's screen
/// reaches; a group smaller than its last level's height draws nothing.
/// </summary>
public sealed class LODGroup : Component, IRegistered
{
    LOD[] levels = [];

    internal RenderSystem? system;
    internal int registryIndex = -1;
    int IRegistered.RegistryIndex { get => registryIndex; set => registryIndex = value; }

    /// <summary>The forced level, or −1 to choose by size on screen.</summary>
    public int ForcedLevel { get; private set; } = -1;

    /// <summary>
    /// The group's height in its object's units, scaled by the object's scale for the screen test. Set by
    /// <see cref="RecalculateBounds"/> from the renderers; a group left at 0 always counts as too small
    /// unless it is forced.
    /// </summary>
    public float Size { get; set; }

    /// <summary>The level drawn in the latest frame: −1 before the first, or when the group was too small for any level.</summary>
    public int CurrentLevel { get; internal set; } = -1;

    public int LodCount => levels.Length;

    public LOD[] GetLODs() => levels;

    public void SetLODs(LOD[] lods) => levels = lods ?? [];

    /// <summary>Keeps the group at one level (clamped to the levels it has); a negative index chooses by size again.</summary>
    public void ForceLOD(int index) => ForcedLevel = index < 0 ? -1 : index;

    /// <summary>Takes <see cref="Size"/> from the tallest extent of the levels' renderers, in the object's own units.</summary>
    public void RecalculateBounds()
    {
        float size = 0f;
        var scale = Transform.LossyScale;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        foreach (var lod in levels)
            foreach (var r in lod.Renderers)
            {
                if (r == null || r.IsDestroyed) continue;
                var b = r.Bounds.Size;
                size = MathF.Max(size, MathF.Max(b.X, MathF.Max(b.Y, b.Z)));
            }
        Size = s > 0f ? size / s : size;
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) Engine.Rendering.Register(this);
        else Engine.Rendering.Unregister(this);
    }

    internal override void OnDetached() => Engine.Rendering.Unregister(this);

    internal override Component CloneShallow()
    {
        // The copy's levels would still name the original's renderers; a copied group starts empty
        // and is given its own levels by whoever makes it.
        var copy = (LODGroup)base.CloneShallow();
        copy.levels = [];
        copy.system = null;
        copy.registryIndex = -1;
        copy.CurrentLevel = -1;
        return copy;
    }
}
