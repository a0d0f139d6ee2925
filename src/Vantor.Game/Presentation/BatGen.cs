using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Presentation;

/// <summary>
/// A hollow that bats live in. The first time the pot comes into its zone they all burst out at the
/// camera, a few a frame, filmed by a camera of their own; a player who has never finished the climb
/// hears them too. When they have all flown past, the camera goes off and the hollow is removed.
/// </summary>
public sealed class BatGen : Behaviour
{
    public const int BatsPerFrame = 3;

    public GameObject? batPrefab;
    public bool done;
    public int numBats = 210;
    public int batsSpawned;
    public AudioSource? source;
    public Camera? batCam;
    /// <summary>Where the bats come out: the point the level marks, or the zone itself.</summary>
    public Transform? spawnPoint;
    public int seed = 210;

    Random random = new(0);

    public override void Start()
    {
        done = false;
        batsSpawned = 0;
        source = GetComponent<AudioSource>();
        random = new Random(seed);
        if (batPrefab == null) Log.Warning($"{this}: no bat to copy; the swarm will be empty");
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (done || other.GameObject.Name != ClimberRig.PotColliderName) return;
        done = true;
        Log.Info("[Bats] a swarm is out");
        batCam?.GameObject.SetActive(true);
        StartCoroutine(nameof(Spawn));
        if (Settings.GetInt(GravityControl.NumWinsKey, 0) <= 0) source?.Play();
    }

    public IEnumerator Spawn()
    {
        while (batsSpawned < numBats)
        {
            for (int i = 0; i < BatsPerFrame && batsSpawned < numBats; i++) SpawnOne();
            yield return null;
        }
    }

    void SpawnOne()
    {
        batsSpawned++;
        if (batPrefab != null) BatControl.Launch(batPrefab, (spawnPoint ?? Transform).Position, random, batCam, Transform);
    }

    public override void Update()
    {
        // One child is the spawn point the level puts in the zone: the rest are bats still flying.
        if (!done || Transform.ChildCount > 1) return;
        batCam?.GameObject.SetActive(false);
        Destroy(GameObject);
    }
}
