using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Vantor.Scenes;

namespace Vantor.Progress;

/// <summary>
/// The present. A knock from the hammer head or the pot bursts it open: it stops where it is, bats
/// pour out of it at the camera, the wrapping vanishes once they are all out, and when they have
/// flown the gift is removed and the bat camera switched off.
/// </summary>
public sealed class OpenGift : Behaviour
{
    public const string HammerHeadName = "Tip";
    public const int BatsPerFrame = 3;
    /// <summary>The gift's own drawn parts stay among its children until it goes: two or fewer left means the bats are out.</summary>
    public const int ChildrenOfItsOwn = 2;

    public GameObject? batPrefab;
    public bool done;
    public int numBats = 150;
    public int batsSpawned;
    public AudioSource? source;
    public Camera? batCam;
    public int seed = 150;

    Random random = new(0);
    readonly List<MeshRenderer> renderers = new();

    public override void Start() => random = new Random(seed);

    public override void OnCollisionEnter2D(Collision2D collision) => Hit(collision.Collider);

    // The gift in the climb is a sensor, so it never pushes the climber: a touch opens it all the same.
    public override void OnTriggerEnter2D(Collider2D other) => Hit(other);

    void Hit(Collider2D other)
    {
        if (done) return;
        string name = other.GameObject.Name;
        if (name != HammerHeadName && name != ClimberRig.PotColliderName) return;
        done = true;
        batCam?.GameObject.SetActive(true);
        StartCoroutine(nameof(Spawn));
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.BodyType = RigidbodyType2D.Kinematic;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
        }
        source?.Play();
        Log.Info($"[Gift] opened by the {(name == HammerHeadName ? "hammer" : "pot")}");
    }

    public IEnumerator Spawn()
    {
        while (batsSpawned < numBats)
        {
            for (int i = 0; i < BatsPerFrame && batsSpawned < numBats; i++) SpawnOne();
            yield return null;
        }
        HideWrapping();
    }

    void SpawnOne()
    {
        batsSpawned++;
        if (batPrefab != null) BatControl.Launch(batPrefab, Transform.Position, random, batCam, Transform);
    }

    /// <summary>Every renderer of the gift's own, but not those of the bats still flying out of it.</summary>
    void HideWrapping()
    {
        renderers.Clear();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (r.GetComponentInParent<BatControl>() == null) r.Enabled = false;
    }

    public override void Update()
    {
        if (!done || Transform.ChildCount > ChildrenOfItsOwn) return;
        Log.Info("[Gift] the bats have flown");
        batCam?.GameObject.SetActive(false);
        Destroy(GameObject);
    }
}
