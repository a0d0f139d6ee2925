using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Interface;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Presentation.Climber;
using Vantor.Progress;

namespace Vantor.Presentation;

/// <summary>
/// Gives the man a voice and a face, so the player hears how hard he is working: effort on the hammer grunts,
/// heaves and breathes out, a yelp when he is flung free; knocks and hard landings hurt aloud; a short drop
/// draws a gasp and a long one a wail (and the climb is kept in memory as it was at the top of that drop).
/// The same numbers drive his face: he blinks, his mouth opens while he speaks, his brows knit and his head
/// shakes under strain.
/// </summary>
/// <remarks>
/// He has one voice: whatever he says keeps him quiet for a while after (a multiple of the clip's length), so
/// cries never pile on top of each other. Strain is worked out at every physics step from the joints' loads of
/// the step before; the fall watch and the face run every frame.
/// </remarks>
public sealed class PlayerSounds : Behaviour
{
    /// <summary>
    /// What the strain model makes of a unit of our joints' load. Measured on the committed climb, the load taken
    /// as it is passes the grunting level (7000) even on light strokes and pins the strain at its cap for a third
    /// of the climb, so light and hard strokes drew the same number of grunts. Counted at half, strain starts
    /// to build only near the swing motor's full torque (15000): light strokes mostly stay quiet and the hard,
    /// stuck pulls get the grunts.
    /// </summary>
    public const float LoadScale = 0.5f;

    public AudioClip[] hardStrainSounds = [];
    public AudioClip[] strainSounds = [];
    public AudioClip[] releaseSounds = [];
    public AudioClip[] painSounds = [];
    public AudioClip[] impactSounds = [];
    public AudioClip[] sadSounds = [];
    public AudioClip[] jumpSounds = [];
    public AudioClip[] whuSounds = [];
    public HingeJoint2D? hj;
    public SliderJoint2D? sj;
    public Rigidbody2D? rb;
    public Vector2 deltaVelocity;
    public Vector2 smoothDeltaVelocity;
    public Vector2 oldVelocity;
    public float lastSoundTimer;
    public AudioSource? audioSource;
    public int lastSoundIndex;
    public Transform? hammerTransform;
    public Vector2 oldHammerPos;
    public float strain = 1;
    public float oldStrain = 1;
    public float oldDeltaStrain;
    public float deltaStrainAccumulator;
    public readonly float hurtThreshold = 8f;
    public readonly float jumpThreshold = 10f;
    public readonly float releaseThreshold = -2f;
    public readonly float strainThreshold = 0.6f;
    public readonly float hardStrainThreshold = 7f;
    public readonly float hardStrainSpeedThreshold = 0.01f;
    public readonly float impactThreshold = 20f;
    public readonly float fallTime = 0.2f;
    public float fallTimer;
    public bool whuhThisFall;
    public bool sadThisFall;
    /// <summary>The layers that count as ground under a falling climber.</summary>
    public int fallLayer;
    public Image? strainbar, deltaStrainbar, fallBar, jerkBar;
    /// <summary>He touched terrain in the latest physics step.</summary>
    public bool isTouching;
    public SkinnedMeshRenderer? skin;
    public Transform? neck;
    public Saviour? saviour;
    public float blinkTimer;
    public float mouthTimer;
    public ContactPoint2D[] contactPoints = new ContactPoint2D[20];

    /// <summary>The joint load of the coming step, instead of the joints' (tests feed the strain model with it).</summary>
    internal Func<float>? loadFeed;

    /// <summary>The kinds of thing he says; each has its own clips and quiet period.</summary>
    internal enum Voice { Jump, Release, HardStrain, Strain, Impact, Pain, Whuh, Sad }

    // Load above which the strain grows, in proportion to the load; below it strain ebbs a fixed amount a step.
    const float StrainLoad = 7000f;
    const float StrainGain = 0.0009f;
    const float StrainEbb = 0.026f;
    const float MaxStrain = 20f;
    const float AccumulatorLeak = 0.92f;
    const float RateSmoothing = 0.25f;
    const float VelocitySmoothing = 0.2f;
    // Free fall: the smoothed change of velocity a step is nearly gravity's and hardly sideways.
    const float FreeFallShare = 0.95f;
    const float FreeFallSideways = 0.05f;
    const float FallCastRadius = 0.5f;
    const float FallCastDistance = 100f;
    const float SadDrop = 10f, WhuhDrop = 5f;
    // The upper body starts this high in the body's frame (the pot's rim is at 0.55; the torso's centre 0.95).
    const float UpperBody = 0.4f;
    const float GroundBelow = 0.5f;
    const float BlinkFull = 100f;
    const float MinBlinkGap = 3f, MaxBlinkGap = 4f;
    // The mouth is open by what is left of the line: wide at the start of a long cry, shutting as it ends.
    const float MouthSpeed = 60f;
    const float StrainFace = 5f;
    const float Tremble = 0.1f;
    const float MeterHeight = 0.25f;

    Random random = new();
    int terrainLayer = -1;
    Vector2 strainbarSize, deltaStrainbarSize, fallBarSize, jerkBarSize;

    /// <summary>Makes the picks, blinks and trembles repeatable.</summary>
    public void Seed(int seed) => random = new Random(seed);

    public override void Start()
    {
        saviour ??= GetComponent<Saviour>();
        audioSource ??= GetComponent<AudioSource>();
        rb ??= GetComponent<Rigidbody2D>();
        terrainLayer = Physics.Layers.NameToLayer("Terrain");
        lastSoundTimer = 0;
        lastSoundIndex = 0;
        deltaVelocity = smoothDeltaVelocity = oldVelocity = Vector2.Zero;
        fallTimer = 0;
        isTouching = false;
        strain = oldStrain = 1;
        oldDeltaStrain = 0;
        deltaStrainAccumulator = 0;
        whuhThisFall = sadThisFall = false;
        oldHammerPos = hammerTransform != null ? Flat(hammerTransform.Position) : Vector2.Zero;
        blinkTimer = 0;
        mouthTimer = 0;
        strainbarSize = SizeOf(strainbar);
        deltaStrainbarSize = SizeOf(deltaStrainbar);
        fallBarSize = SizeOf(fallBar);
        jerkBarSize = SizeOf(jerkBar);
    }

    // ---- every physics step: strain -------------------------------------------------------------

    public override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var v = rb != null ? rb.Velocity : Vector2.Zero;
        deltaVelocity = v - oldVelocity;
        smoothDeltaVelocity += (deltaVelocity - smoothDeltaVelocity) * VelocitySmoothing;

        float load = loadFeed != null ? loadFeed() : JointLoad(dt);
        strain = load > StrainLoad ? strain + load * StrainGain * dt : strain - StrainEbb;
        strain = Math.Clamp(strain, 0, MaxStrain);

        deltaStrainAccumulator *= AccumulatorLeak;
        float rate = oldDeltaStrain + ((strain - oldStrain) * 100 - oldDeltaStrain) * RateSmoothing;
        deltaStrainAccumulator = MathF.Max(0, deltaStrainAccumulator + dt * rate);

        var hammer = hammerTransform != null ? Flat(hammerTransform.Position) : oldHammerPos;
        float hammerMove = Vector2.Distance(hammer, oldHammerPos);
        oldHammerPos = hammer;
        float jerk = rate - oldDeltaStrain;

        Meter(strainbar, strainbarSize, deltaStrainAccumulator);
        Meter(jerkBar, jerkBarSize, jerk * 0.1f);
        Meter(deltaStrainbar, deltaStrainbarSize, rate);

        // He yelps when the hammer lets go of everything just as the strain was climbing fast: he is flung.
        if (load < 0.1f && rate > jumpThreshold) Say(Voice.Jump);
        else if (jerk < releaseThreshold) Say(Voice.Release);
        else if (rate > hardStrainThreshold && hammerMove < hardStrainSpeedThreshold) Say(Voice.HardStrain);
        else if (deltaStrainAccumulator > strainThreshold)
        {
            // The grunt is spent whether or not he was free to make it, or one held back would come out late.
            Say(Voice.Strain);
            deltaStrainAccumulator = 0;
        }

        oldDeltaStrain = rate;
        oldStrain = strain;
        oldVelocity = v;
        isTouching = false;
    }

    /// <summary>How hard the two hammer joints worked over the latest step: the swing's torque and the reach's force.</summary>
    float JointLoad(float dt)
    {
        float invDt = 1f / dt;
        float torque = hj != null ? MathF.Abs(hj.GetReactionTorque(invDt)) : 0;
        float force = sj != null ? sj.GetReactionForce(invDt).Length() : 0;
        return (torque + force) * LoadScale;
    }

    // ---- contacts -------------------------------------------------------------------------------

    public override void OnCollisionStay2D(Collision2D collision)
    {
        if (collision.GameObject.Layer == terrainLayer) isTouching = true;
    }

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        // A landing or a knock is a touch too; one that bounces off at once gets no later call.
        if (collision.GameObject.Layer == terrainLayer) isTouching = true;
        int n = collision.GetContacts(contactPoints);
        if (n == 0) return;
        float s = collision.RelativeVelocity.Length();
        var first = contactPoints[0];
        if (s > impactThreshold && first.Normal.Y > GroundBelow)
        {
            Say(Voice.Impact);
            return;
        }
        var local = rb != null ? rb.GetPoint(first.Point) : first.Point - Flat(Transform.Position);
        if (local.Y > UpperBody && s > hurtThreshold) Say(Voice.Pain);
    }

    // ---- every frame: quiet period, falls, face ----------------------------------------------------

    public override void Update()
    {
        float dt = Time.DeltaTime;
        lastSoundTimer = lastSoundTimer > 0 ? lastSoundTimer - dt : 0;

        if (isTouching)
        {
            fallTimer = 0;
            whuhThisFall = sadThisFall = false;
        }
        else if (InFreeFall()) WatchFall(dt);
        else fallTimer = 0;

        Face(dt);
    }

    /// <summary>
    /// Falling freely: his velocity changes by nearly gravity's pull a step, and hardly sideways. Only where
    /// gravity pulls down, though: in the summit's still air (and the upward drift after the win) the same
    /// test would read every small drift as a drop and set him wailing.
    /// </summary>
    bool InFreeFall()
    {
        float g = Physics.Gravity.Y;
        return g < 0 && smoothDeltaVelocity.Y < g * Time.FixedDeltaTime * FreeFallShare && MathF.Abs(smoothDeltaVelocity.X) < FreeFallSideways;
    }

    /// <summary>How far the ground is ahead of the fall decides between a gasp and a wail.</summary>
    void WatchFall(float dt)
    {
        fallTimer += dt;
        var from = rb != null ? rb.Position : Flat(Transform.Position);
        var heading = smoothDeltaVelocity.Length() > 0.00001f ? Vector2.Normalize(smoothDeltaVelocity) : Vector2.Zero;
        var hit = Physics.CircleCast(from, FallCastRadius, heading, FallCastDistance, fallLayer);
        Meter(fallBar, fallBarSize, fallTimer / fallTime);

        if (hit is not { } h || h.Distance > SadDrop)
        {
            if (fallTimer > fallTime && !sadThisFall)
            {
                Say(Voice.Sad);
                sadThisFall = true;
            }
        }
        else if (h.Distance > WhuhDrop && !whuhThisFall)
        {
            Say(Voice.Whuh);
            whuhThisFall = true;
        }
    }

    void Face(float dt)
    {
        blinkTimer -= dt;
        bool blink = blinkTimer < 0;
        if (blink) blinkTimer = MinBlinkGap + (MaxBlinkGap - MinBlinkGap) * random.NextSingle();
        mouthTimer = MathF.Max(0, mouthTimer - dt);
        if (skin?.SharedMesh is not { BlendShapeCount: > ClimberFace.Strain }) return;

        // The lids drop at once and come up over a few frames.
        float left = blink ? BlinkFull : Opening(skin.GetBlendShapeWeight(ClimberFace.BlinkLeft));
        float right = blink ? BlinkFull : Opening(skin.GetBlendShapeWeight(ClimberFace.BlinkRight));
        skin.SetBlendShapeWeight(ClimberFace.BlinkLeft, left);
        skin.SetBlendShapeWeight(ClimberFace.BlinkRight, right);
        skin.SetBlendShapeWeight(ClimberFace.MouthOpen, MathF.Min(mouthTimer * MouthSpeed, 100));
        skin.SetBlendShapeWeight(ClimberFace.Strain, MathF.Max(oldDeltaStrain, 0) * StrainFace);
    }

    // Halfway open again each frame; the last invisible sliver snaps open, so the face stops changing.
    static float Opening(float lid) => lid < 0.01f ? 0 : lid * 0.5f;

    /// <summary>
    /// The head shakes with the strain. The tremble owns the neck bone and keeps its rest tilt; the gaze
    /// (<see cref="HeadLook"/>) turns the head bone below it, so the two add up instead of fighting.
    /// </summary>
    public override void LateUpdate()
    {
        if (neck == null) return;
        float s = MathF.Max(oldDeltaStrain, 0);
        float r = (random.NextSingle() * 2 - 1) * Tremble * s;
        neck.LocalRotation = Rotations.Euler(ClimberFigure.NeckTilt, 0, r);
    }

    // ---- the voice ------------------------------------------------------------------------------

    /// <summary>
    /// Says one of the kind's clips, unless he is still quiet after the last thing he said. Returns whether he
    /// was free to speak (a kind with no clips is silent, and keeps no quiet period).
    /// </summary>
    internal bool Say(Voice kind)
    {
        if (lastSoundTimer > 0) return false;
        var (clips, quiet, mouth) = kind switch
        {
            Voice.Jump => (jumpSounds, 1.5f, false),
            Voice.Release => (releaseSounds, 1f, true),
            Voice.HardStrain => (hardStrainSounds, 2.5f, false),
            Voice.Strain => (strainSounds, 1.5f, false),
            Voice.Impact => (impactSounds, 2.5f, true),
            Voice.Pain => (painSounds, 1.5f, true),
            Voice.Whuh => (whuSounds, 1.5f, true),
            _ => (sadSounds, 2.5f, true),
        };
        if (clips.Length > 0)
        {
            lastSoundIndex = random.Next(clips.Length);
            var clip = clips[lastSoundIndex];
            audioSource?.PlayOneShot(clip, 1f);
            lastSoundTimer = clip.Length * quiet;
            if (mouth) mouthTimer = clip.Length;
        }
        // The climb as it is at the top of a long drop is kept at once, in memory: where he fell from.
        if (kind == Voice.Sad) saviour?.SaveGameNow(false);
        return true;
    }

    // ---- debug meters ---------------------------------------------------------------------------

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    static Vector2 SizeOf(Image? bar) => bar != null ? bar.RectTransform.sizeDelta : Vector2.Zero;

    /// <summary>A meter's bar drawn <paramref name="x"/> times its full width (leftward for a negative value) and a quarter high.</summary>
    static void Meter(Image? bar, Vector2 full, float x)
    {
        if (bar == null || !float.IsFinite(x)) return;
        var r = bar.RectTransform;
        r.pivot = r.pivot with { X = x < 0 ? 1 : 0 };
        r.sizeDelta = new Vector2(full.X * MathF.Abs(x), full.Y * MeterHeight);
    }
}
