using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;

namespace Vantor.Presentation;

/// <summary>
/// The sea's surface: the pot or the climber dropping in throws up droplets, more the faster he came, and a
/// fall from any height adds a big splash. A slow wade makes nothing.
/// </summary>
public sealed class SplashControl : Behaviour
{
    /// <summary>Vertical speeds (downward, units per second) past which there are droplets, and a big splash too.</summary>
    public const float SmallSplashSpeed = 2f, LargeSplashSpeed = 8f;
    public const float SplashVolume = 0.3f;
    /// <summary>The objects whose entry splashes: the pot's collider and the man's own body.</summary>
    public const string PotName = "PotCollider", PlayerName = "Player";

    public ParticleSystem? smallSplash, largeSplash;
    public AudioClip? smallSplashSound, largeSplashSound;
    /// <summary>
    /// Other takes of the two splashes: when there are any, each splash plays one of them picked at random, so a
    /// climber who keeps falling in does not hear the same splash every time.
    /// </summary>
    public AudioClip[] smallSplashTakes = [], largeSplashTakes = [];
    /// <summary>Plays the splashes; it is moved to where the climber went in, so the sound comes from there.</summary>
    public AudioSource? aud;
    public BoxCollider2D? myCol;
    /// <summary>The water level: the top of the trigger.</summary>
    public float groundHeight;

    EmitParams droplet, big;
    // Seeded, so a recorded run sounds the same every time it is played back.
    readonly Random random = new(0x5b1a);

    public override void Start()
    {
        myCol = GetComponent<BoxCollider2D>();
        if (myCol != null) groundHeight = myCol.Bounds.Max.Y;
        droplet.Clear();
        big.Clear();
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var name = other.GameObject.Name;
        if (name != PotName && name != PlayerName) return;
        if (other.AttachedRigidbody is not { } body) return;
        float v = body.Velocity.Y;
        if (v >= -SmallSplashSpeed) return;

        float x = other.Bounds.Center.X;
        if (aud != null) aud.Transform.Position = new Vector3(x, groundHeight, 0f);
        if (smallSplash != null)
        {
            int n = (int)(-0.5f * v);
            for (int i = 0; i < n; i++)
            {
                droplet.Position = new Vector3(x + random.NextSingle() - 0.5f, groundHeight, 0f);
                smallSplash.Emit(droplet, 1);
            }
        }
        Play(smallSplashSound, smallSplashTakes);
        if (v >= -LargeSplashSpeed) return;
        if (largeSplash != null)
        {
            largeSplash.Transform.Position = new Vector3(x, groundHeight, 0f);
            largeSplash.Emit(big, 1);
        }
        Play(largeSplashSound, largeSplashTakes);
    }

    void Play(AudioClip? clip, AudioClip[] takes)
    {
        if (takes.Length > 0) clip = takes[random.Next(takes.Length)];
        if (aud != null && clip != null) aud.PlayOneShot(clip, SplashVolume);
    }
}
