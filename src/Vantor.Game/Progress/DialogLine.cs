using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Splines;

namespace Vantor.Progress;

/// <summary>
/// Marks where on the mountain a key line is told: the narrator reads the marker's place, term and
/// recording when the climb starts. It does nothing by itself.
/// </summary>
public sealed class DialogLine : Behaviour
{
    /// <summary>Kept for the scene's sake; the narrator measures the marker's place itself.</summary>
    public float splinePosition;
    /// <summary>The term of the line's subtitle in the localization tables.</summary>
    public string subtitles = "";
    /// <summary>The recording, when it is already in memory.</summary>
    public AudioClip? clip;
    /// <summary>The recording on disk, read when the line is about to be needed.</summary>
    public NarrationClip? clipFile;
    /// <summary>Kept for the scene's sake; the narrator's own path is the one that counts.</summary>
    public SplinePath? spline;
}
