using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Physics;

namespace Vantor.Presentation;

/// <summary>
/// A loose prop knocked about: its own sound, louder the harder it was struck and a shade higher or lower each
/// time. While the sound still plays a further knock is let go, so a prop tumbling down a slope does not stutter.
/// </summary>
public sealed class PropSound : Behaviour
{
    /// <summary>Knocks this gentle (relative speed, units per second) are not heard.</summary>
    public const float Threshold = 0.2f;

    public AudioSource? audioSource;

    // Seeded, so a recorded run sounds the same every time it is played back.
    readonly Random random = new(0x9209);

    public override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) return;
        audioSource.PlayOnAwake = false;
        audioSource.Loop = false;
    }

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (audioSource == null) return;
        float s = collision.RelativeVelocity.Length();
        if (s <= Threshold || audioSource.IsPlaying) return;
        // The source holds volume to 1: anything struck at more than about 1.7 units a second is at full voice.
        audioSource.Volume = MathF.Log(s + 1f);
        audioSource.Pitch = 1f + (random.NextSingle() * 0.2f - 0.1f);
        audioSource.Time = 0f;
        audioSource.Play();
    }
}
