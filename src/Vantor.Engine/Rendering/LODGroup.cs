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
/// </summary>
public sealed class LODGroup : Component
{
    LOD[] levels = [];

    /// <summary>The forced level, or −1 to choose by size on screen.</summary>
    public int ForcedLevel { get; private set; } = -1;

    public int LodCount => levels.Length;

    public LOD[] GetLODs() => levels;

    public void SetLODs(LOD[] lods) => levels = lods ?? [];

    /// <summary>Keeps the group at one level (clamped to the levels it has); a negative index chooses by size again.</summary>
    public void ForceLOD(int index) => ForcedLevel = index < 0 ? -1 : index;
}
