using Vantor.Engine;
using Color = Vantor.Engine.Color;

namespace Vantor.Presentation;

/// <summary>
/// A colour station on the mountain: the sky, sun and fog the view has at this object's height.
/// <see cref="FogControl"/> blends between the stations just below and just above the camera.
/// </summary>
public sealed class ColorSet : Behaviour
{
    /// <summary>The sunlight's colour here.</summary>
    public Color sun = Color.White;
    /// <summary>The sky from the bottom of the view (0) through the middle (0.5) to the top (1).</summary>
    public Gradient sky = new();
    /// <summary>The global fog's colour here.</summary>
    public Color fog = Color.White;

    // Grading values kept with the station for the artists; nothing reads them yet.
    public float exposure = -0.5f;
    public float saturation = 1f;
    public float contrast = 1f;

    /// <summary>The station's height: its object's world y.</summary>
    public float Height => Transform.Position.Y;
}
