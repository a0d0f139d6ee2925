using Vantor.Engine;
using Vantor.Engine.Audio;

namespace Vantor.Presentation;

/// <summary>
/// The pot's own noises, played when its animations call for them: two rattles and a groan. Nothing in the
/// game's logic calls these; the pot's "Rattle" clip does, through its events.
/// </summary>
public sealed class RattlePot : Behaviour
{
    public AudioClip? rattle1;
    public AudioClip? rattle2;
    public AudioClip? groan;
    public AudioSource? aud;

    public override void Start() => aud = GetComponent<AudioSource>();

    public void Rattle1() => Play(rattle1);

    public void Rattle2() => Play(rattle2);

    public void Groan() => Play(groan);

    void Play(AudioClip? clip)
    {
        if (aud != null && clip != null) aud.PlayOneShot(clip, 1f);
    }
}
