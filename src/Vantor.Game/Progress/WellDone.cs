using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Physics;
using Vantor.Scenes;

namespace Vantor.Progress;

/// <summary>A small reward for the top ledge: a sound the first time the pot arrives on it, and never again in this climb.</summary>
public sealed class WellDone : Behaviour
{
    public AudioSource? aud;
    public bool done;

    public override void Start() => aud = GetComponent<AudioSource>();

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (done || other.GameObject.Name != ClimberRig.PotColliderName) return;
        done = true;
        aud?.Play();
    }
}
