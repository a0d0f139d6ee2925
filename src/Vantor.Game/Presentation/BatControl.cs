using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Presentation;

/// <summary>
/// One bat of a swarm: it sets off at a random slant and flies straight at the camera that films
/// the swarm, at a fixed pace per frame, and is gone once it has passed that camera.
/// </summary>
public sealed class BatControl : Behaviour
{
    /// <summary>The largest slant, in degrees, about each axis: enough for the swarm to fan out over the screen.</summary>
    public const float MaxTilt = 25f;

    public Camera? mainCam;
    /// <summary>World units a frame, whatever the frame's length: the swarm is a burst, not a flight to be timed.</summary>
    public float speed = 3f;
    /// <summary>The swarm's shared generator; the generator sets it so a swarm is the same every time.</summary>
    public Random? random;

    public override void Start()
    {
        var r = random ?? Random.Shared;
        Transform.Rotation = Rotations.Euler(Tilt(r), Tilt(r), Tilt(r));
    }

    /// <summary>
    /// Sends out a copy of <paramref name="template"/> from a random point within a unit of
    /// <paramref name="from"/> on its plane, unturned, as a child of <paramref name="parent"/>, flying at
    /// <paramref name="camera"/>.
    /// </summary>
    public static void Launch(GameObject template, Vector3 from, Random random, Camera? camera, Transform parent)
    {
        var offset = InsideUnitCircle(random);
        var bat = parent.Engine.Instantiate(template, from + new Vector3(offset, 0), Quaternion.Identity, parent);
        bat.SetActive(true);
        if (bat.GetComponent<BatControl>() is { } control)
        {
            control.mainCam = camera;
            control.random = random;
        }
    }

    public static Vector2 InsideUnitCircle(Random random)
    {
        while (true)
        {
            var p = new Vector2((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    static float Tilt(Random r) => (float)(r.NextDouble() * 2 - 1) * MaxTilt;

    public override void Update()
    {
        Transform.Position -= Transform.Forward * speed;
        // Without a camera the bat still goes, at the main camera's distance.
        float end = mainCam != null ? mainCam.Transform.Position.Z : CameraControl.CameraZ;
        if (Transform.Position.Z < end) Destroy(GameObject);
    }
}
