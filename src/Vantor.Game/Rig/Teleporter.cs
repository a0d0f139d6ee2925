using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;

namespace Vantor.Rig;

/// <summary>
/// One of a pair of portals: the climber stepping in comes out at the other one's x, with the camera
/// and the marker moved by the same amount so nothing jumps on screen but the world. The far portal
/// is disarmed until he leaves it, so he is not sent straight back.
/// </summary>
public sealed class Teleporter : Behaviour
{
    public Transform? targetX;
    public GameObject? player;
    public Transform? cursor;
    public bool shouldTeleport;
    public bool shouldEnable;
    public bool enableTeleport = true;

    public override void Start()
    {
        shouldTeleport = false;
        shouldEnable = false;
        enableTeleport = true;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (enableTeleport && IsPlayer(other)) shouldTeleport = true;
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        if (IsPlayer(other)) shouldEnable = true;
    }

    // The player's own body: the man's collider on the player object, or the pot's on its child.
    bool IsPlayer(Collider2D other) =>
        player != null && (other.GameObject == player || other.AttachedRigidbody?.GameObject == player);

    public override void LateUpdate()
    {
        if (shouldEnable)
        {
            shouldEnable = false;
            enableTeleport = true;
        }
        if (!shouldTeleport || player == null || targetX == null) return;

        var other = targetX.GameObject.GetComponent<Teleporter>();
        if (other != null) other.enableTeleport = false;
        var camera = FindWithTag("MainCamera")?.Transform;
        var from = player.Transform.Position;
        var cameraOffset = camera != null ? camera.Position - from : Vector3.Zero;
        var cursorOffset = cursor != null ? cursor.Position - from : Vector3.Zero;
        var to = new Vector3(targetX.Position.X, from.Y, from.Z);
        player.Transform.Position = to;
        if (camera != null) camera.Position = to + cameraOffset;
        if (cursor != null) cursor.Position = to + cursorOffset;

        shouldTeleport = false;
        shouldEnable = true;
        enableTeleport = false;
    }
}
