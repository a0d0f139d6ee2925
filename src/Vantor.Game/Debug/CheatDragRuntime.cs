using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Rig;

namespace Vantor.Debug;

/// <summary>
/// The drag tool, for testing: while its object is on, a second finger pulls the climber's body
/// through the air toward itself, weightless, while the first finger goes on steering the hammer.
/// On the desktop the right mouse button does the second finger's work: held, the body follows
/// the mouse's motion from where it was when the button went down. Its object is off unless the
/// tool has been switched on, so a climb that never switched it on never meets it.
/// </summary>
public sealed class CheatDragRuntime : Behaviour
{
    public PlayerControl? player;
    /// <summary>The share of the way to the finger covered per second of physics.</summary>
    public float Power = 2;
    public bool isDragging;
    public Vector3 targetPlayerWorldPoint;
    public int? fingerId;
    /// <summary>The right mouse button is doing the dragging.</summary>
    public bool mouseDragging;

    Rigidbody2D? body;

    Rigidbody2D? Body => body ??= player?.GameObject.GetComponent<Rigidbody2D>();

    public override void Update()
    {
        var b = Body;
        if (player == null || b == null) return;
        if (Input.TouchCount > 1)
        {
            if (!isDragging)
            {
                b.GravityScale = 0;
                fingerId = Input.GetTouch(1).FingerId;
            }
            isDragging = true;
            mouseDragging = false;
        }
        else if (Input.TouchCount == 1 && fingerId is { } id && Input.GetTouch(0).FingerId == id)
        {
            // The second finger is now the only one: it goes on dragging.
        }
        else if (Input.TouchCount == 0 && Input.GetMouseButton(1))
        {
            DragWithMouse(b);
            return;
        }
        else
        {
            EndDrag(b);
            return;
        }

        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId != fingerId) continue;
            if (WorldPoint(t.Position) is { } w) targetPlayerWorldPoint = new Vector3(w.X, w.Y, player.Transform.Position.Z);
            return;
        }
    }

    void DragWithMouse(Rigidbody2D b)
    {
        if (!isDragging)
        {
            b.GravityScale = 0;
            targetPlayerWorldPoint = player!.Transform.Position;
            isDragging = true;
            mouseDragging = true;
        }
        // The cursor is locked in the climb, so the mouse's motion, not its place, moves the target.
        var cam = FindWithTag("MainCamera")?.GetComponent<Camera>();
        float unitsPerPixel = cam != null && Screen.Height > 0 ? 2 * cam.OrthographicSize / Screen.Height : 0.02f;
        var motion = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) / InputState.PointerAxisScale;
        targetPlayerWorldPoint += new Vector3(motion * unitsPerPixel, 0);
    }

    void EndDrag(Rigidbody2D b)
    {
        if (isDragging) b.GravityScale = 1;
        isDragging = false;
        mouseDragging = false;
        fingerId = null;
    }

    Vector2? WorldPoint(Vector2 screen)
    {
        var cam = FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (cam == null) return null;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    public override void FixedUpdate()
    {
        var b = Body;
        if (!isDragging || b == null || player == null) return;
        var p = player.Transform.Position;
        float k = Math.Clamp(Time.DeltaTime * Power, 0, 1);
        b.MovePosition(new Vector2(p.X + (targetPlayerWorldPoint.X - p.X) * k, p.Y + (targetPlayerWorldPoint.Y - p.Y) * k));
    }

    public override void OnDisable()
    {
        if (Body is { } b) EndDrag(b);
    }
}
