/*
 * Turns the hammer head's contacts with terrain into sound, particles, flashes and grip. Each
 * collision callback first refills one shared contact buffer, whose contents hold only until the
 * next callback. Enter grades the impact by relative speed; Stay decides whether the head is
 * sliding, and FixedUpdate turns that flag into the collider's friction material. LateUpdate
 * advances the two sound timers and watches for fast swings. Start must run first, because it
 * looks up the terrain layer and the head's components.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Rig;

/// <summary>
/// The hammer head against the world: classifies terrain surfaces, plays hits, hard hits and scrapes,
/// throws debris or sparks, starts impact flashes, snaps the marker back on hard impacts, switches the
/// head between its gripping and sliding surface, and whooshes when the head swings fast.
/// </summary>
public sealed class HammerCollisions : Behaviour
{
    /// <summary>A terrain contact begun faster than this sends "HammerReturn" to the player.</summary>
    public const float ReturnSpeed = 14f;
    /// <summary>Hits, hard hits and scrapes share one timer: at most one starts in this many seconds.</summary>
    public const float SoundInterval = 0.1f;
    public const float WhooshInterval = 1f;
    /// <summary>Most particles thrown from one contact point.</summary>
    public const int MaxParticlesPerPoint = 20;

    public ImpactBlur? impactBlur;
    /// <summary>
    /// Serves as the set of terrain colliders being touched. Every value is the same shared buffer,
    /// so only the keys carry meaning: Enter adds one, Exit removes it, and Stay ignores a collider
    /// that is not listed.
    /// </summary>
    public Dictionary<Collider2D, IndexedCollision> collisionPoints = new();
    public Collider2D? myCollider;
    public PhysicsMaterial2D? staticFriction;
    public PhysicsMaterial2D? slidingFriction;
    public MeshRenderer? headMesh;
    public float moveThreshold = 0.03f;
    /// <summary>
    /// Set by Stay, put back to true when the last terrain contact ends, and read by FixedUpdate.
    /// With several contacts in one step the last Stay callback decides.
    /// </summary>
    public bool slide = true;
    public EmitParams sparkParams, debrisParams, dustParams;
    public ParticleSystem? debris, sparks, dust;
    public AudioClip[] whooshes = [];
    public AudioSource? audioSource;
    public GameObject? player;
    public float lastSoundTimer;
    public Vector2 deltaPos;
    public Vector2 oldDeltaPos;
    /// <summary>
    /// Compared with the head's shift relative to the player between two frames, so it is a
    /// distance per frame, not per second.
    /// </summary>
    public float whooshThreshold = 1.5f;
    public float lastWhooshTimer;
    public Rigidbody2D? tip;
    public HitSoundProvider? hs;
    public float hardHitThreshold = 14f;
    public IndexedCollision indexedCollisions = new();

    /// <summary>A hit or hard hit has started to sound: the surface, the volume, and whether it was hard.</summary>
    public event Action<GroundCol.SoundMaterial, float, bool>? Struck;

    readonly Random random = new();
    int terrainLayer = -1;

    public override void Start()
    {
        collisionPoints = new Dictionary<Collider2D, IndexedCollision>();
        myCollider = GetComponent<Collider2D>();
        audioSource = GetComponent<AudioSource>();
        tip = GetComponent<Rigidbody2D>();
        slide = true;
        sparkParams.Clear();
        debrisParams.Clear();
        dustParams.Clear();
        lastSoundTimer = 0f;
        lastWhooshTimer = 0f;
        terrainLayer = Physics.Layers.NameToLayer("Terrain");
        // Both offsets start equal, so the first LateUpdate doesn't mistake the whole distance to
        // the player for a swing.
        deltaPos = HeadFromPlayer();
        oldDeltaPos = deltaPos;
    }

    public override void FixedUpdate()
    {
        if (myCollider != null) myCollider.SharedMaterial = slide ? slidingFriction : staticFriction;
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        lastSoundTimer += dt;
        lastWhooshTimer += dt;
        deltaPos = HeadFromPlayer();
        // The volume comes from the head's distance to the player, not from the swing's speed: 2
        // units away gives 0.52, and beyond about 3.85 it stays at 1.
        if ((deltaPos - oldDeltaPos).Length() > whooshThreshold)
            PlayWhoosh(Math.Clamp(0.26f * deltaPos.Length(), 0.1f, 1f));
        oldDeltaPos = deltaPos;
    }

    Vector2 HeadFromPlayer()
    {
        var head = Transform.Position;
        var body = player != null ? player.Transform.Position : Vector3.Zero;
        return new Vector2(head.X - body.X, head.Y - body.Y);
    }

    bool IsTerrain(GameObject go) => go.Layer == terrainLayer;

    void Fill(Collision2D collision) => indexedCollisions.Count = collision.GetContacts(indexedCollisions.Colliders);

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        Fill(collision);
        var other = collision.GameObject;
        if (!IsTerrain(other)) return;
        float s = collision.RelativeVelocity.Length();
        // Bound by name to PlayerControl.HammerReturn, so renaming that method breaks the link
        // without a compile error. It is sent before the check for an already listed collider, so
        // that check can't suppress it.
        if (s > ReturnSpeed) player?.SendMessage("HammerReturn");
        if (!collisionPoints.TryAdd(collision.Collider, indexedCollisions)) return;

        var g = other.GetComponent<GroundCol>();
        var mat = g != null ? g.material : GroundCol.SoundMaterial.rock;
        var points = indexedCollisions;
        var flashAt = points.Count > 0 ? points.Colliders[0].Point : new Vector2(Transform.Position.X, Transform.Position.Y);
        // The speed sets the flash's size: 12 gives size 1, 18 gives 1.5.
        impactBlur?.Impact(flashAt, s / 12f);

        if (s < hardHitThreshold)
        {
            for (int i = 0; i < points.Count; i++) EmitAt(ParticleKind.SoftDebris, points.Colliders[i], g);
            PlayHit(s / 14f, mat);
            return;
        }
        // The three materials are one pattern, so the null check covers them all. Terrain without
        // a GroundCol sounds like rock but throws hard debris, not sparks.
        var kind = g != null && mat is GroundCol.SoundMaterial.rock or GroundCol.SoundMaterial.metal or GroundCol.SoundMaterial.solidmetal
            ? ParticleKind.Sparks
            : ParticleKind.HardDebris;
        for (int i = 0; i < points.Count; i++) EmitAt(kind, points.Colliders[i], g);
        PlayHardHit(0.25f * s, mat);
    }

    public override void OnCollisionStay2D(Collision2D collision)
    {
        Fill(collision);
        var other = collision.GameObject;
        if (!IsTerrain(other) || !collisionPoints.ContainsKey(collision.Collider)) return;

        var points = indexedCollisions;
        float c = points.LargestDragRatio();
        float speed = tip != null ? tip.Velocity.Length() : 0f;
        // The ratio has 1 added to both impulses, so light contacts stay finite: tangent 11 on
        // normal 1 gives 12 / 2 = 6, which slides if the head also moves faster than 0.3. An empty
        // contact list counts as sliding.
        bool sliding = points.Count == 0 || (speed > 0.3f && c > 5f);
        if (sliding && collision.Rigidbody == null)
        {
            var g = other.GetComponent<GroundCol>();
            var mat = g != null ? g.material : GroundCol.SoundMaterial.rock;
            // At most one point is heard, since the first call takes the sound slot and the timer
            // doesn't advance inside the loop.
            for (int i = 0; i < points.Count; i++)
                if (audioSource == null || !audioSource.IsPlaying) PlayScrape(1f, mat);
        }
        slide = sliding;
    }

    public override void OnCollisionExit2D(Collision2D collision)
    {
        if (IsTerrain(collision.GameObject)) collisionPoints.Remove(collision.Collider);
        // Without this the head would keep its last grip in the air and meet the next surface with
        // it.
        if (collisionPoints.Count == 0) slide = true;
    }

    /// <summary>What a contact point throws: soft debris on a soft hit, sparks or hard debris on a hard one.</summary>
    public enum ParticleKind { SoftDebris, Sparks, HardDebris }

    /// <summary>Throws particles from one contact point: along the normal by the impact, to alternate sides along the surface by the friction.</summary>
    internal void EmitAt(ParticleKind kind, in ContactPoint2D point, GroundCol? g)
    {
        float n = point.NormalImpulse, t = point.TangentImpulse;
        // A tenth of the summed impulses, cut to a whole number: 30 and 20 give 5 particles, a sum
        // under 10 gives none, and 200 or more gives 20.
        int count = (int)MathF.Min(0.1f * (n + t), MaxParticlesPerPoint);
        if (count < 1) return;
        var system = kind == ParticleKind.Sparks ? sparks : debris;
        if (system == null) return;
        // A reference to the field, so position, colour and velocity stay in it between calls. A
        // surface without a GroundCol therefore reuses the last debris colour.
        ref var settings = ref kind == ParticleKind.Sparks ? ref sparkParams : ref debrisParams;
        settings.Position = new Vector3(point.Point, 0f);
        if (kind != ParticleKind.Sparks && g != null) settings.StartColor = ContactBits.To8Bit(g.groundCol);

        var normal = point.Normal;
        var tangent = new Vector2(normal.Y, -normal.X);
        // Scales the random spread of hard hits only, to between 0.1 and 6; soft debris uses a
        // fixed 3.4.
        float f = Math.Clamp(n + t, 1f, 60f);
        for (int j = 0; j < count; j++)
        {
            float h = (j & 1) == 0 ? 1f : -1f;
            var r = ContactBits.InsideUnitSphere(random);
            settings.Velocity = kind switch
            {
                ParticleKind.SoftDebris => new Vector3(0.2f * n * normal + 0.1f * t * h * tangent + 3.4f * new Vector2(r.X, r.Y), 3.4f * r.Z),
                ParticleKind.Sparks => new Vector3(0.3f * n * normal + 0.3f * t * h * tangent + 0.1f * f * new Vector2(r.X, r.Y), 0.1f * f * r.Z),
                _ => new Vector3(0.1f * n * normal + 0.1f * t * h * tangent + 0.1f * f * new Vector2(r.X, r.Y), 0.1f * f * r.Z),
            };
            system.Emit(settings, 1);
        }
    }

    public void PlayHit(float volume, GroundCol.SoundMaterial mat)
    {
        if (!TakeSoundSlot()) return;
        // Struck is raised only when a clip really started, so silent surfaces and empty lists
        // don't report a hit.
        if (Play(hs?.GetHit(mat), volume)) Struck?.Invoke(mat, volume, false);
    }

    public void PlayHardHit(float volume, GroundCol.SoundMaterial mat)
    {
        if (!TakeSoundSlot()) return;
        if (Play(hs?.GetHardHit(mat), volume)) Struck?.Invoke(mat, volume, true);
    }

    public void PlayScrape(float volume, GroundCol.SoundMaterial mat)
    {
        if (!TakeSoundSlot()) return;
        Play(hs?.GetScrape(mat), volume);
    }

    public void PlayWhoosh(float volume)
    {
        // The timer starts at zero, so no whoosh can sound in the first second after Start.
        if (lastWhooshTimer < WhooshInterval) return;
        lastWhooshTimer = 0f;
        if (whooshes.Length > 0) Play(whooshes[random.Next(whooshes.Length)], volume);
    }

    bool TakeSoundSlot()
    {
        // The slot is spent even if no clip is found afterwards, so a contact with a silent
        // surface also holds back the next sound for SoundInterval.
        if (lastSoundTimer < SoundInterval) return false;
        lastSoundTimer = 0f;
        return true;
    }

    bool Play(AudioClip? clip, float volume)
    {
        if (clip == null || audioSource == null) return false;
        audioSource.PlayOneShot(clip, volume);
        return true;
    }
}
