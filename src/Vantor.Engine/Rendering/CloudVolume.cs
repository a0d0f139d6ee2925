using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>
/// A box of cloud the renderer ray-marches: centred on its object, <see cref="Size"/> across. Shown while its
/// object is active and some camera with an enabled <see cref="CloudRenderer"/> sees the box's layer.
/// </summary>
public sealed class CloudVolume : Component
{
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
