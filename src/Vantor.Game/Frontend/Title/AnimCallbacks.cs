using Vantor.Engine;
using Vantor.Engine.Particles;

namespace Vantor.Frontend;

/// <summary>
/// Sits beside the hammer's animator and hears the end of its swing up onto the rock: it tells
/// the title, and knocks a little grit off the rock where the head lands.
/// </summary>
public sealed class AnimCallbacks : Behaviour
{
    /// <summary>The object carrying the <see cref="Loader"/>.</summary>
    public GameObject? loader;
    public ParticleSystem? rocks;

    public void EndIntroAnim()
    {
        loader?.SendMessage(nameof(EndIntroAnim));
        rocks?.Play();
    }
}
