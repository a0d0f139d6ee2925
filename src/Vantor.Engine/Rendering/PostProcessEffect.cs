namespace Vantor.Engine.Rendering;

/// <summary>
/// The camera's finishing pass over the frame: depth of field, film grain and vignetting. Changes to the
/// values take effect after <see cref="Reinitialise"/>; switching <see cref="Behaviour.Enabled"/> off skips the pass.
/// </summary>
public sealed class PostProcessEffect : Behaviour
{
    public bool DepthOfField { get; set; }

    /// <summary>The size of the far blur, in hundredths of the frame's height roughly; 0.318 to 1.272 in the device's tiers.</summary>
    public float BlurSize { get; set; } = 0.636f;

    /// <summary>Film grain strength, 0 none.</summary>
    public float FilmGrain { get; set; }

    /// <summary>Darkening toward the corners, 0 none.</summary>
    public float Vignetting { get; set; }

    /// <summary>Bumped by <see cref="Reinitialise"/>, so a renderer knows to rebuild what it derived from the values.</summary>
    public int Version { get; private set; }

    /// <summary>Takes the values set since the last call.</summary>
    public void Reinitialise() => Version++;
}
