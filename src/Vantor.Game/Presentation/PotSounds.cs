using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Presentation;

/// <summary>
/// The copper pot against the mountain: a clunk when it lands, a ringing hard clunk with sparks when it lands
/// heavily on stone or iron, a roll when it tumbles onto a second surface, a scrape while it is dragged, a puff
/// of grit for every real landing, and chips in the colour of what it hit. It also picks the surface of the
/// pot's bottom: gripping while it sits, slippery while it skids or flies.
/// </summary>
public sealed class PotSounds : Behaviour
{
    /// <summary>A family that played this recently stays quiet, so one landing's bounces do not stack.</summary>
    public const float QuietPeriod = 0.1f;
    /// <summary>Chips thrown from each contact point of a clunk or a hard clunk.</summary>
    public const int ChipsPerPoint = 3;

    public AudioClip[] scrapes = [], clunks = [], hardclunks = [], rolls = [], splashes = [];
    public AudioSource? audioSource;
    /// <summary>Degrees per second of spin above which a further contact sounds like the pot rolling over.</summary>
    public float rollThreshold = 50f;
    /// <summary>Summed normal impulse of a landing that rings the pot.</summary>
    public float hardClunkThreshold = 200f;
    public float lastClunkTimer, lastRollTimer, lastSlideTimer, lastSplashTimer;
    public PhysicsMaterial2D? staticFriction, slidingFriction;
    public ParticleSystem? sparks, debris, water;
    public EmitParams sparkParams, debrisParams;
    public ShapeModule? waterModule;
    public EmissionModule? waterEmission;
    public CollisionModule? sparksPC, debrisPC, waterPC;
    public PolygonCollider2D? bottomCol;
    public Rigidbody2D? potRB;
    /// <summary>The terrain the pot is judged against, each mapped to the one shared contact buffer.</summary>
    public Dictionary<Collider2D, IndexedCollision> collisionPoints = new();
    public IndexedCollision indexedCollisions = new();
    public bool slide = true;
    /// <summary>
    /// Where the pot is drawn. The climber is drawn in front of the play plane, so chips thrown at the plane
    /// itself would be hidden behind the pot they fly from: they start just in front of its belly instead.
    /// </summary>
    public Transform? drawnPot;

    /// <summary>How far in front of the drawn pot's middle the chips start: a little more than its half depth.</summary>
    public const float InFrontOfPot = 0.45f;

    // Seeded, so a recorded run sounds the same every time it is played back.
    readonly Random random = new(0x907);
    int terrainLayer = -1;

    public override void Start()
    {
        sparkParams.Clear();
        debrisParams.Clear();
        // The chips fly free: bouncing them off the rock would cost a ray per chip per frame for a glint.
        sparksPC = sparks?.Collision;
        debrisPC = debris?.Collision;
        waterPC = water?.Collision;
        if (sparksPC != null) sparksPC.Enabled = false;
        if (debrisPC != null) debrisPC.Enabled = false;
        if (waterPC != null) waterPC.Enabled = false;
        collisionPoints = new Dictionary<Collider2D, IndexedCollision>();
        waterModule = water?.Shape;
        waterEmission = water?.Emission;
        audioSource = GetComponent<AudioSource>();
        lastClunkTimer = lastRollTimer = lastSlideTimer = lastSplashTimer = 0f;
        slide = true;
        terrainLayer = Physics.Layers.NameToLayer("Terrain");
    }

    public override void FixedUpdate()
    {
        if (bottomCol != null) bottomCol.SharedMaterial = slide ? slidingFriction : staticFriction;
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        lastClunkTimer += dt;
        lastRollTimer += dt;
        lastSlideTimer += dt;
        lastSplashTimer += dt;
    }

    bool IsTerrain(GameObject go) => go.Layer == terrainLayer;

    void Fill(Collision2D collision) => indexedCollisions.Count = collision.GetContacts(indexedCollisions.Colliders);

    float Spin => potRB != null ? MathF.Abs(potRB.AngularVelocity) : 0f;

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        Fill(collision);
        var other = collision.GameObject;
        if (!IsTerrain(other)) return;

        // Tipping over onto a second surface while already down is a roll, never a fresh landing.
        float spin = Spin;
        if (collisionPoints.Count > 0 && spin > rollThreshold)
            PlayRoll(Math.Clamp(rollThreshold * spin * 0.125f, 0f, 1f));
        if (collisionPoints.Count > 0 || !collisionPoints.TryAdd(collision.Collider, indexedCollisions)) return;

        var g = other.GetComponent<GroundCol>();
        bool hard = g != null && g.material is GroundCol.SoundMaterial.rock or GroundCol.SoundMaterial.metal or GroundCol.SoundMaterial.solidmetal;
        var points = indexedCollisions;
        float j = 0f;
        for (int i = 0; i < points.Count; i++) j += points.Colliders[i].NormalImpulse;

        float soft = 0.3f * hardClunkThreshold;
        if (j <= soft) return;
        var v = collision.RelativeVelocity;
        if (j < hardClunkThreshold)
        {
            if (g != null) debrisParams.StartColor = ContactBits.To8Bit(g.groundCol);
            Throw(debris, ref debrisParams, points, v);
            PlayClunk((j - soft) / hardClunkThreshold * 0.7f);
        }
        else if (hard)
        {
            Throw(sparks, ref sparkParams, points, v);
            PlayHardClunk(j / (2f * hardClunkThreshold));
        }
        Splash(v.Length());
    }

    public override void OnCollisionStay2D(Collision2D collision)
    {
        Fill(collision);
        var other = collision.GameObject;
        if (!IsTerrain(other) || !collisionPoints.ContainsKey(collision.Collider)) return;

        var points = indexedCollisions;
        float r = points.LargestDragRatio();
        float speed = potRB != null ? potRB.Velocity.Length() : 0f;
        bool sliding = points.Count == 0 || (r > 6f && speed > 2f);
        if (sliding && collision.Rigidbody == null)
        {
            // The colour is kept for the chips of the next clunk; a scrape throws none of its own.
            if (other.GetComponent<GroundCol>() is { } g) debrisParams.StartColor = ContactBits.To8Bit(g.groundCol);
            for (int i = 0; i < points.Count; i++) PlayScrape(1f);
        }
        slide = sliding;
    }

    public override void OnCollisionExit2D(Collision2D collision)
    {
        if (IsTerrain(collision.GameObject)) collisionPoints.Remove(collision.Collider);
        if (collisionPoints.Count == 0) slide = true;
    }

    /// <summary>
    /// Grit thrown out round the pot's foot on a landing: a ring spun to a random start and sweeping either way,
    /// thicker the faster the pot came down, and a splash sound for a landing of any weight.
    /// </summary>
    public void Splash(float mag)
    {
        if (water != null)
        {
            water.Transform.LocalEulerAngles = new Vector3(-90f, 0f, random.NextSingle() * 360f - 180f);
            if (waterModule != null) waterModule.ArcSpeed = random.Next(2) == 0 ? -2f : 2f;
            if (waterEmission != null) waterEmission.RateOverTime = mag * 10f;
            water.Play();
        }
        if (mag > 10f) PlaySplash(Math.Clamp(mag / 18f - 0.2f, 0f, 0.8f));
    }

    /// <summary>Three chips from every contact point: a random burst plus a push along the surface by how the pot met it.</summary>
    void Throw(ParticleSystem? system, ref EmitParams settings, IndexedCollision points, Vector2 v)
    {
        if (system == null) return;
        float z = drawnPot != null ? drawnPot.Position.Z - InFrontOfPot : 0f;
        for (int i = 0; i < points.Count; i++)
        {
            ref readonly var p = ref points.Colliders[i];
            var n = p.Normal;
            settings.Position = new Vector3(p.Point, z);
            float f = n.Y * v.X + n.X * v.Y;
            var along = new Vector3(n.Y, n.X, 0f) * (2f * f);
            for (int k = 0; k < ChipsPerPoint; k++)
            {
                settings.Velocity = 6f * ContactBits.InsideUnitSphere(random) + along;
                system.Emit(settings, 1);
            }
        }
    }

    public void PlayClunk(float volume) => Play(clunks, ref lastClunkTimer, volume);

    /// <summary>Shares the clunk's quiet period: a ring and a clunk of the same landing never both sound.</summary>
    public void PlayHardClunk(float volume) => Play(hardclunks, ref lastClunkTimer, volume);

    public void PlayRoll(float volume) => Play(rolls, ref lastRollTimer, volume);

    public void PlayScrape(float volume) => Play(scrapes, ref lastSlideTimer, volume);

    public void PlaySplash(float volume) => Play(splashes, ref lastSplashTimer, volume);

    void Play(AudioClip[] family, ref float timer, float volume)
    {
        if (timer < QuietPeriod) return;
        timer = 0f;
        if (family.Length == 0 || audioSource == null) return;
        audioSource.PlayOneShot(family[random.Next(family.Length)], volume);
    }

}
