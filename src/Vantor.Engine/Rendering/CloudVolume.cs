using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>
/// A box of cloud the renderer ray-marches: centred on its object, <see cref="Size"/> across. Shown while its
/// object is active and some camera with an enabled <see cref="CloudRenderer"/> sees the box's layer.
/// </summary>
public sealed class CloudVolume : Component, IRegistered
{
    internal RenderSystem? system;
    internal int registryIndex = -1;
    int IRegistered.RegistryIndex { get => registryIndex; set => registryIndex = value; }

    /// <summary>Light scattered toward the eye inside the cloud (the bright rims); off draws flat density.</summary>
    public bool InScattering { get; set; } = true;

    /// <summary>Shading by the sun's direction through the cloud; off lights it evenly.</summary>
    public bool DirectionalLighting { get; set; } = true;

    /// <summary>Steps along each ray through the box. More is smoother and dearer.</summary>
    public int Iterations { get; set; } = 20;

    /// <summary>The box's size in world units, centred on the object's position.</summary>
    public Vector3 Size { get; set; } = new(100f, 20f, 40f);

    /// <summary>How thick the cloud is, 0 none to 1 opaque in its densest parts.</summary>
    public float Density { get; set; } = 0.6f;

    /// <summary>The colour of the lit cloud; the shadowed side is drawn from the ambient sky.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>How much of the box is cloud rather than clear air, 0 to 1.</summary>
    public float Coverage { get; set; } = 0.5f;

    /// <summary>The size of the largest billows along each axis, world units: long and flat for a layer of stratus.</summary>
    public Vector3 NoiseScale { get; set; } = new(14f, 8f, 14f);

    /// <summary>How the cloud's pattern drifts through the box, world units per second.</summary>
    public Vector3 Drift { get; set; } = new(0.4f, 0f, 0f);

    /// <summary>
    /// Where the cloud sits in its box from bottom to top: 0 fills it evenly; toward 1 the base is flat and
    /// the tops rounded and thin, as a heap of cumulus.
    /// </summary>
    public float Heap { get; set; } = 0.5f;

    /// <summary>A number that picks a different pattern for boxes that would otherwise look alike.</summary>
    public float Seed { get; set; }

    /// <summary>The box in the world, turned with the object (its scale is ignored: <see cref="Size"/> is the size).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var rot = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            var h = Size * 0.5f;
            var extents = new Vector3(
                MathF.Abs(rot.M11) * h.X + MathF.Abs(rot.M21) * h.Y + MathF.Abs(rot.M31) * h.Z,
                MathF.Abs(rot.M12) * h.X + MathF.Abs(rot.M22) * h.Y + MathF.Abs(rot.M32) * h.Z,
                MathF.Abs(rot.M13) * h.X + MathF.Abs(rot.M23) * h.Y + MathF.Abs(rot.M33) * h.Z);
            return new Bounds { Center = Transform.Position, Extents = extents };
        }
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) Engine.Rendering.Register(this);
        else Engine.Rendering.Unregister(this);
    }

    internal override void OnDetached() => Engine.Rendering.Unregister(this);

    internal override Component CloneShallow()
    {
        var copy = (CloudVolume)base.CloneShallow();
        copy.system = null;
        copy.registryIndex = -1;
        return copy;
    }
}

/// <summary>
/// Lets its camera draw the cloud volumes it sees, into a picture <see cref="Downsample"/> times smaller
/// each way than the frame, blended in behind what is nearer.
/// </summary>
public sealed class CloudRenderer : Behaviour
{
    /// <summary>The factor the cloud picture is smaller by: 12, 10, 8 or 6 in the device's tiers.</summary>
    public int Downsample { get; set; } = 8;
}
