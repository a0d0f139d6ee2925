using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Splines;
using Vantor.Scenes;

namespace Vantor.Presentation;

/// <summary>
/// The main camera's follow. It stands 20 units in front of the play plane and chases the climber
/// on a damped spring, aimed 2 units toward where the climb path leads, never lets the bottom of the
/// view sink more than 2 units below the water, and can jump (teleport) when a saved climb is put back.
/// It also keeps the climber's raw place along the path for the progress meter, and hides the global
/// fog while the main camera itself renders (the background cameras keep it).
/// </summary>
/// <remarks>
/// The spring moves at the physics steps; the camera is drawn between its latest two step positions,
/// by the same fraction as the interpolating bodies, so it and the climber glide together when frames
/// and steps run at different rates. The drawn position is set in this behaviour's per-frame call:
/// anything that reads the camera's place for drawing should read it after all per-frame calls.
/// </remarks>
public sealed class CameraControl : Behaviour
{
    /// <summary>The camera's z: 20 units in front of the play plane.</summary>
    public const float CameraZ = -20f;
    /// <summary>Half the height of the view for our climber (about 1.2 units tall, reach 3.5).</summary>
    public const float DefaultOrthographicSize = 7f;
    /// <summary>How far the bottom of the view may go below the water level.</summary>
    public const float BelowWater = 2f;

    const float AimDistance = 2f;
    const float PathSmoothing = 0.3f;
    const float LookaheadSmoothing = 0.3f;
    const float SpringStrength = 60f;
    const float SpringDamping = 0.12f;
    const float DriftAmount = 0.001f;
    const float TeleportTimeScale = 0.01f;
    const float ReteleportDelay = 0.01f;
    const float MinimumAimLength = 0.00001f;

    /// <summary>The water plane; the top of its mesh renderer's world bounds is the water level.</summary>
    public GameObject? water;
    /// <summary>The climber; looked up by the tag "Player" when missing.</summary>
    public GameObject? player;
    /// <summary>The climber's raw place along the climb path (0 to 1; negative for no answer), refreshed every frame.</summary>
    public float lastTFValue;
    Vector3 vel;
    Vector3 target;
    float waterLevel = float.NegativeInfinity;
    /// <summary>The climb path.</summary>
    public SplinePath? spline;
    Camera? mainCam;
    Vector3 lookaheadPos;
    float lastTF;
    float lastFogDensity;

    // The spring's position at the latest two steps, and where the camera was last drawn between them.
    Vector3 position, previousPosition, drawnPosition;
    GameObject? bodyOwner;
    Rigidbody2D? playerBody;

    /// <summary>The camera's velocity in units per second.</summary>
    public Vector3 Velocity => vel;
    /// <summary>The point the spring pulls toward at the latest step.</summary>
    public Vector3 Target => target;
    /// <summary>The top of the water, taken before the first frame (negative infinity with no water).</summary>
    public float WaterLevel => waterLevel;
    /// <summary>The smoothed look-ahead point on the path.</summary>
    public Vector3 LookaheadPosition => lookaheadPos;
    /// <summary>The smoothed place of the climber along the path.</summary>
    public float SmoothedPathParameter => lastTF;

    /// <summary>
    /// Makes the main camera (tagged "MainCamera", at the climber, z = −20) with this follow on it,
    /// wired to the climber, the climb path and the water.
    /// </summary>
    public static CameraControl Install(Host engine, GameObject player, SplinePath? climbPath, GameObject? water, float orthographicSize = DefaultOrthographicSize)
    {
        ArgumentNullException.ThrowIfNull(player);
        var p = player.Transform.Position;
        var cam = SceneKit.MainCamera(engine, new Vector3(p.X, p.Y, CameraZ), orthographicSize);
        var follow = cam.AddComponent<CameraControl>();
        follow.player = player;
        follow.spline = climbPath;
        follow.water = water;
        return follow;
    }

    float OrthographicSize => mainCam?.OrthographicSize ?? DefaultOrthographicSize;

    /// <summary>The lowest the camera's centre may go: the view's lower edge at most 2 units below the water.</summary>
    float Floor => waterLevel + OrthographicSize - BelowWater;

    public override void Start()
    {
        mainCam = Engine.Rendering.MainCamera ?? GetComponent<Camera>();
        vel = Vector3.Zero;
        lookaheadPos = Vector3.Zero;
        waterLevel = LevelOf(water);
        position = previousPosition = drawnPosition = Transform.Position;
        if (spline == null) Log.Warning($"{this}: no climb path; the camera aims straight at the climber");
        if (!FindPlayer())
        {
            Log.Warning($"{this}: no climber to follow");
            return;
        }
        target = ClimberPosition() + new Vector3(0, 0, CameraZ);
        target.Y = MathF.Max(target.Y, Floor);
        Teleport(target);
    }

    float LevelOf(GameObject? plane)
    {
        if (plane == null)
        {
            Log.Warning($"{this}: no water; the camera follows the climber all the way down");
            return float.NegativeInfinity;
        }
        var r = plane.GetComponent<MeshRenderer>();
        if (r == null)
        {
            Log.Warning($"{this}: the water has no mesh renderer; its position gives the water level");
            return plane.Transform.Position.Y;
        }
        return r.Bounds.Max.Y;
    }

    /// <summary>Puts the camera at <paramref name="newPosition"/> at once and starts the look-ahead again; slows the clock to 0.01.</summary>
    public void Teleport(Vector3 newPosition)
    {
        Transform.Position = newPosition;
        position = previousPosition = drawnPosition = Transform.Position;
        Time.TimeScale = TeleportTimeScale;
        lastTF = ClimberPathParameter();
        if (lastTF < 0)
        {
            // The path had no answer yet: try once more a moment later.
            CancelInvoke();
            Invoke(nameof(Reteleport), ReteleportDelay);
        }
        else lookaheadPos = LookaheadSample(0.333f);
        vel = Vector3.Zero;
    }

    /// <summary>Starts the path place and the look-ahead again where the climber is, without moving the camera.</summary>
    public void Reteleport()
    {
        lastTF = ClimberPathParameter();
        lookaheadPos = LookaheadSample(0.333f);
        vel = Vector3.Zero;
    }

    public override void Update()
    {
        Draw();
        if (!HasPlayer()) return;
        lastTFValue = ClimberPathParameter();
        lastTF += (lastTFValue - lastTF) * PathSmoothing;
    }

    public override void FixedUpdate()
    {
        if (!FindPlayer()) return;
        // Someone else put the camera somewhere: the spring carries on from there.
        if (Transform.Position != drawnPosition) position = previousPosition = drawnPosition = Transform.Position;

        var climber = ClimberPosition();
        // Past the end of the path there is nothing ahead to aim at. The path's parameter stops at 1,
        // so a climber whose nearest point is the very end counts as past it too.
        if (lastTF > 1 || lastTFValue >= 1 || spline == null) lookaheadPos = climber;
        else lookaheadPos += (LookaheadSample(0.3333f) - lookaheadPos) * LookaheadSmoothing;

        var aim = new Vector3(lookaheadPos.X - climber.X, lookaheadPos.Y - climber.Y, 0);
        aim = aim.Length() > MinimumAimLength ? Vector3.Normalize(aim) : Vector3.Zero;
        target = climber + AimDistance * aim;
        target.Y = MathF.Max(target.Y, Floor);
        target.Z = CameraZ;
        float drift = MathF.Sin(Time.TimeSinceStart) * DriftAmount;
        target.X += drift;
        target.Y += drift;

        // The damping takes the same share every step, whatever the step length.
        float step = Time.FixedDeltaTime;
        vel += (target - position) * SpringStrength * step - vel * SpringDamping;
        previousPosition = position;
        position += vel * step;
    }

    /// <summary>Shows the camera between its latest two step positions, in time with the interpolated bodies.</summary>
    void Draw()
    {
        if (Transform.Position != drawnPosition) return; // moved from outside; the next step takes it from there
        Transform.Position = Vector3.Lerp(previousPosition, position, Physics.InterpolationFraction);
        drawnPosition = Transform.Position;
    }

    public override void OnPreRender()
    {
        var rs = RenderSettings;
        rs.Fog = false;
        lastFogDensity = rs.FogDensity;
        rs.FogDensity = 0;
    }

    public override void OnPostRender()
    {
        var rs = RenderSettings;
        rs.FogDensity = lastFogDensity;
        rs.Fog = true;
    }

    bool HasPlayer()
    {
        if (player != null && player.IsDestroyed) player = null;
        return player != null;
    }

    bool FindPlayer()
    {
        if (!HasPlayer()) player = FindWithTag("Player");
        return player != null;
    }

    /// <summary>Where the climber is: its body's physics pose when it has one (its transform may be drawn between steps).</summary>
    Vector3 ClimberPosition()
    {
        var t = player!.Transform.Position;
        if (bodyOwner != player)
        {
            bodyOwner = player;
            playerBody = player.GetComponent<Rigidbody2D>();
        }
        return playerBody is { IsDestroyed: false } body ? new Vector3(body.Position, t.Z) : t;
    }

    float ClimberPathParameter()
    {
        if (spline == null || !HasPlayer()) return -1;
        var p = ClimberPosition();
        return spline.GetClosestParameter(new Vector2(p.X, p.Y));
    }

    /// <summary>Three path points just ahead of the smoothed place, summed and scaled.</summary>
    Vector3 LookaheadSample(float scale)
    {
        if (spline == null) return HasPlayer() ? ClimberPosition() : lookaheadPos;
        float t = lastTF;
        return (spline.GetPosition(t + 0.01f) + spline.GetPosition(t + 0.02f) + spline.GetPosition(t + 0.03f)) * scale;
    }
}
