/*
 * Steers the hammer by moving a marker and making two joint motors chase it. Update samples touch
 * or mouse once a frame into cursorInputVelocity; FixedUpdate moves the marker by that velocity,
 * then sets the hinge speed from the angle error and the slider speed from the distance error.
 * Both wait until the MobileManager is ready. Awake must set the static dpi before Start and the
 * sampling divide by it. The pause timer, the menu pause and the one-step snap each hold back part
 * of this drive.
 */
using System.Collections;
using System.Numerics;
using Vantor.Service;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Color = Vantor.Engine.Color;

namespace Vantor.Rig;

/// <summary>
/// Turns the player's drag into a target for the hammer head, and every physics step drives the
/// swing hinge and the reach slider so that the head chases it.
/// </summary>
public sealed class PlayerControl : Behaviour
{
    public HingeJoint2D? hj;
    public SliderJoint2D? sj;
    public Transform? tip;
    public Rigidbody2D? tipRB;
    public Rigidbody2D? hjRB;
    public JointMotor2D hingeJointMotorValues;
    public JointMotor2D slider;
    public float deadzone = 0.5f;
    public Transform? fakeCursor;
    /// <summary>
    /// Left for other code to use; the drive below works from the rigidbodies' positions.
    /// </summary>
    public Transform? potMesh;
    public Rigidbody2D? fakeCursorRB;
    public Vector2 cursorInputVelocity;
    public Vector2 prevCursorInputVelocity;
    public Vector2 prevMouseInput;
    /// <summary>
    /// A smoothed measure of input speed that scales the marker's step, so fast strokes carry
    /// further than slow ones. A pause of the input resets it to zero.
    /// </summary>
    public float mouseVelocityAverage;
    public float oldAngle;
    /// <summary>
    /// Compute adds 0.9 to this, so a setting of 0 still moves the marker.
    /// </summary>
    public float mouseSensitivity = 1f;
    public float angleEpsilon = 1f;
    /// <summary>
    /// Above zero, input is held and the timer drains at twice real time; below zero, input stays
    /// held until another value is written; at zero the drive runs normally.
    /// </summary>
    public float pauseInputTimer;
    /// <summary>
    /// Set by HammerReturn and cleared by the next drive step, which then leaves the marker where
    /// the snap put it.
    /// </summary>
    public bool mouseSnap;
    public bool trackpad;
    public Curve trackpadCurve = new();
    public Curve mouseCurve = new();
    public Curve mobileCurve = new();
    public Curve mobileCurve60 = new();
    public Curve stickCurve = new();
    public bool input_enabled;
    public bool loadedFromSave;
    public PolygonCollider2D? hammerCollider;
    public List<Collider2D> ghostedCols = new();
    public PoseControl? pose;
    public object? probe;
    public float mobileScreenDPIAdjust;
    public bool skipfirstMoveInput;
    public float rawInputScaling = 0.75f;
    public float cursorVelocityToWorldUnits = 1f;
    /// <summary>
    /// Pixels per inch at the current rendered resolution. It is static because
    /// AdjustScreenResolution rewrites it without an instance, and Compute divides by it.
    /// </summary>
    public static float dpi;
    public GameObject? highAccel, stdAccel, lowAccel, noAccel;
    public bool noAccelCurve;
    public MobileManager? mobileMan;
    public int sensitivityModifier;
    public Rigidbody2D[] AttachedRigidBodies = Array.Empty<Rigidbody2D>();
    public static int originalHeight, originalWidth;
    public static float originalDpi;
    public bool menuPause;
    /// <summary>
    /// The point the motors aim at: the marker's position, or the head's own position while input
    /// is held.
    /// </summary>
    public Vector2 mw;
    public long fixedFrameCounter;
    /// <summary>Whether the mouse steers only with the left button held, or always.</summary>
    public Steering steering = Steering.Drag;
    /// <summary>The marker's colour at full strength (it fades in after a pause of the input).</summary>
    public Color markerColor = NormalMarker;
    /// <summary>A dark rim under the marker, shown with the stronger marker so it stands out on snow.</summary>
    public GameObject? markerOutline;
    public Vector2 markerSize = new(0.55f, 0.55f);

    /// <summary>The faint ring the climb has always had.</summary>
    public static readonly Color NormalMarker = new(1f, 0.9f, 0.8f, 0.2f);
    /// <summary>A warm, nearly opaque ring that reads on both snow and dark rock.</summary>
    public static readonly Color StrongMarker = new(1f, 0.5f, 0.12f, 0.95f);
    static readonly Vector2 NormalMarkerSize = new(0.55f, 0.55f), StrongMarkerSize = new(0.8f, 0.8f);

    SpriteRenderer? cursorSprite;
    Rigidbody2D? bodyRB;

    /// <summary>No hammer input at the moment.</summary>
    public bool IsInputIdle => cursorInputVelocity.LengthSquared() < 1e-10f;

    public override void Awake()
    {
        loadedFromSave = false;
        SaveScreenDimensions();
        dpi = Screen.Dpi;
        // Written as a negation so that NaN is caught along with zero and negative values; the
        // density is a divisor later on.
        if (!(dpi > 0))
        {
            var device = DeviceDisplay.deviceID;
            if (device != "iPhone10,3") Log.Error("Device " + device + " returned 0 dpi");
            SubmitEvent("DpiZeroError");
            dpi = 400;
        }
    }

    void SaveScreenDimensions()
    {
        originalHeight = Screen.Height;
        originalWidth = Screen.Width;
        originalDpi = Screen.Dpi < 1 ? 400 : Screen.Dpi;
    }

    static void SubmitEvent(string name)
    {
        if (TamberManager.Instance != null) TamberManager.Instance.SubmitTamberEvent(name);
        else TamberManager.Submit(name, null);
    }

    public override void Start()
    {
        ghostedCols = new List<Collider2D>();
        hammerCollider = tip?.GameObject.GetComponent<PolygonCollider2D>();
        cursorInputVelocity = Vector2.Zero;
        if (hj != null) hingeJointMotorValues = hj.Motor;
        if (sj != null) slider = sj.Motor;
        tipRB = tip?.GameObject.GetComponent<Rigidbody2D>();
        hjRB = hj?.GameObject.GetComponent<Rigidbody2D>();
        oldAngle = 0;
        fakeCursorRB = fakeCursor?.GameObject.GetComponent<Rigidbody2D>();
        cursorSprite = fakeCursor?.GameObject.GetComponent<SpriteRenderer>();
        bodyRB = GetComponent<Rigidbody2D>();
        mouseVelocityAverage = 0;
        Input.CursorLockState = CursorLockMode.Locked;
        Input.CursorVisible = false;
        // Lasts one second, because FixedUpdate drains the timer at double speed.
        pauseInputTimer = 2;
        mouseSnap = false;
        // A missing setting counts as on.
        trackpad = !Settings.HasKey("Trackpad") || Settings.GetInt("Trackpad") == 1;
        mobileMan = FindWithTag("MobileManager")?.GetComponent<MobileManager>();
        mobileMan?.getDeviceScale();
        mobileScreenDPIAdjust = 300 / dpi;
        prevCursorInputVelocity = Vector2.Zero;
        cursorInputVelocity = Vector2.Zero;
        // A script is written with the button held for each stroke: it plays the same whatever the
        // player picked for his own hands. A recorded play is steered as its player steered it.
        steering = Input.Source is ScriptedInputSource { PlaysRecordedSteering: false } ? Steering.Drag : DesktopOptions.ReadSteering(Settings);
        // Set before the marker call below, which still paints nothing because the input pause has
        // just begun; the fade in FixedUpdate brings the marker up.
        started = true;
        SetMarkerStrong(DesktopOptions.ReadStrongMarker(Settings));
        // A missing setting selects the standard curve, while a stored value outside 0 to 3 leaves
        // the curves and indicators untouched. The chosen preset also writes its value back.
        switch (Settings.GetInt("mobileAccel", 1))
        {
            case 0: setLowCurve(); break;
            case 1: setStandardCurve(); break;
            case 2: setHighCurve(); break;
            case 3: setNoCurve(); break;
        }
    }

    public override void OnApplicationFocus(bool focused)
    {
        if (focused) StartCoroutine(LockCursor());
    }

    IEnumerator LockCursor()
    {
        yield return new WaitForSeconds(0.1f);
        Input.CursorLockState = CursorLockMode.Locked;
    }

    // ---- input sampling, once a frame -------------------------------------------------------

    public override void Update()
    {
        if (mobileMan == null || !mobileMan.Ready) return;
        if (Input.TouchSupported) SampleTouch();
        else SamplePointer();
    }

    void SampleTouch()
    {
        int count = Input.TouchCount;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            // Only finger 0 steers, so further fingers can't disturb the stroke.
            if (touch.FingerId != 0) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Moved:
                    Compute(touch.DeltaPosition, touch.DeltaTime);
                    break;
                case TouchPhase.Began:
                    // The first movement after a touch is dropped in Compute, so putting the
                    // finger down doesn't jerk the marker.
                    skipfirstMoveInput = true;
                    break;
                // A resting, lifted or cancelled finger stops the marker; otherwise the last
                // velocity would go on driving it.
                default:
                    cursorInputVelocity = Vector2.Zero;
                    break;
            }
            return;
        }
    }

    void SamplePointer()
    {
        var pointer = Input.MousePosition;
        var d = pointer - prevMouseInput;
        // Updated before any early return, so movement made with the button up is never added to
        // the next drag.
        prevMouseInput = pointer;
        float t = Time.DeltaTime;
        if (steering == Steering.Follow)
        {
            if (d == Vector2.Zero) cursorInputVelocity = Vector2.Zero;
            else Compute(d, t);
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            skipfirstMoveInput = true;
            return;
        }
        if (Input.GetMouseButtonUp(0))
        {
            cursorInputVelocity = Vector2.Zero;
            return;
        }
        if (!Input.GetMouseButton(0)) return;
        if (d == Vector2.Zero) cursorInputVelocity = Vector2.Zero;
        else Compute(d, t);
    }

    void Compute(Vector2 d, float t)
    {
        // The skipped report leaves the old velocity as it is.
        if (skipfirstMoveInput)
        {
            skipfirstMoveInput = false;
            return;
        }
        // A report with no elapsed time has no speed (the pointer moved while time stood still):
        // it is dropped like a missing report, so the input velocity stays finite.
        if (!(t > 0)) return;
        prevCursorInputVelocity = cursorInputVelocity;
        float gain = 2.54f * 10f;
        // Pixels over dpi are inches, and 25.4 makes them millimetres. With the default settings,
        // 40 pixels at 400 dpi in 0.02 s give 2.54 mm, 127 mm/s, and after the three factors 0.05,
        // 1.9 and 0.75 about 9.05, which is then scaled by the curve's value at that speed.
        var v = d / dpi * gain / t * 0.05f * (mouseSensitivity + 0.9f) * rawInputScaling;
        if (!noAccelCurve) v *= mobileCurve60.Evaluate(v.Length());
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return;
        var p = prevCursorInputVelocity;
        // Light smoothing per report: from rest towards 10 the velocity becomes 9.5, then 9.975.
        cursorInputVelocity = p + (v - p) * 0.95f;
    }

    // ---- the drive, every physics step ------------------------------------------------------

    public override void FixedUpdate()
    {
        // Counts every physics step, including those in which the drive is paused.
        fixedFrameCounter++;
        if (mobileMan == null || !mobileMan.Ready || menuPause) return;
        if (hj == null || sj == null || tipRB == null || hjRB == null || fakeCursorRB == null) return;

        float step = Time.FixedDeltaTime;
        var B = BodyPosition;
        var H = tipRB.Position;
        var S = hjRB.Position;
        var C = fakeCursorRB.Position;
        float c, a;

        // The snap step gives the reach no error and leaves the pause timer alone. mw keeps its
        // earlier value, so the swing still works from the previous aim point.
        if (mouseSnap)
        {
            mouseSnap = false;
            c = 0;
            a = 0;
        }
        else
        {
            float T = pauseInputTimer;
            if (T > 0)
            {
                T = MathF.Max(T - 2 * step, 0);
                pauseInputTimer = T;
                // Stays 0 until the timer falls below 0.5, then rises to 1 over the last quarter
                // second, fading in both the input and the marker.
                float k = Mathf.Clamp01(1 - 2 * T);
                cursorInputVelocity *= k;
                ShowMarker(k);
                mouseVelocityAverage = 0;
                // Aiming at the head itself makes the angle and the distance errors zero, so the
                // motors ask for no movement while input is held.
                mw = H;
            }
            else if (T < 0)
            {
                cursorInputVelocity = Vector2.Zero;
                mouseVelocityAverage = 0;
                mw = H;
            }
            else
            {
                mw = C;
            }

            float A = mouseVelocityAverage;
            // At steady input the average settles 0.1 above its target: about 0.101 when idle, and
            // 1.1 at an input speed of 10.
            mouseVelocityAverage = A + (MathF.Max(0.1f * cursorInputVelocity.Length(), 0.001f) - A) * 0.05f + 0.005f;

            var p = C + cursorVelocityToWorldUnits * (mouseVelocityAverage * cursorInputVelocity);
            // Keeps the marker within 3.5 units of the body; farther out it is pulled back along
            // the same direction.
            if ((p - B).Length() > 3.5f) p = B + 3.5f * Unit(p - B);

            // Slow input lets the marker drift towards the head. At the idle average of 0.101 it
            // closes about 1.5% of the gap each step; from 0.2 upwards it doesn't drift.
            float e = Math.Clamp(0.2f - MathF.Min(mouseVelocityAverage, 0.2f), 0f, 0.2f) * 0.15f;
            p += e * (H - mw);
            fakeCursorRB.MovePosition(p);
            fakeCursorRB.Velocity = step * (p - C);

            // c is the cosine between the handle's direction and the line from the aim point to
            // the head; a is the head's signed overshoot along the handle, negative when it falls
            // short.
            c = Vector2.Dot(Unit(H - S), Unit(H - mw));
            a = (H - mw).Length() * c;
        }

        // Swing: turn the hammer toward the aim point.
        var u = S - mw;
        var w = S - H;
        float lengths = MathF.Sqrt(u.LengthSquared() * w.LengthSquared());
        // If the head or the aim point sits on the pivot there is no angle, so it counts as 0. The
        // clamp keeps rounding from pushing the cosine past 1, where Acos gives NaN.
        float theta = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(u, w) / lengths, -1f, 1f)) * Mathf.Rad2Deg;
        // Acos gives only the size of the angle; the cross product tells on which side of the aim
        // the head lies.
        if (u.Y * w.X - u.X * w.Y < 0) theta = -theta;
        // Linear below half a degree and quadratic above it: 0.2° gives 0.1, 10° gives 100. The
        // next line damps small errors further, turning 0.1 into 0.01 with the default
        // angleEpsilon.
        float theta1 = Mathf.Sign(theta) * MathF.Max(MathF.Abs(theta) * 0.5f, theta * theta);
        float theta2 = theta1 * Mathf.Clamp01(MathF.Abs(theta1) / angleEpsilon);
        // Near the pivot a tiny marker movement swings the angle wildly, so the speed fades with
        // the square of this: at half the deadzone only a quarter is left.
        float g = Mathf.Clamp01(u.Length() / deadzone);
        hingeJointMotorValues.MotorSpeed = Math.Clamp(3 * theta2 * g * g, -800f, 800f);
        hj.Motor = hingeJointMotorValues;

        // Reach: pull the head back when it overshoots the aim point, push it out when short.
        float R = sj.ReactionTorque;
        // a * |a| keeps the sign while squaring the error, and the fourth power of c mutes the
        // reach when the handle points away from the aim. With c = 1 and R up to 5000 the last
        // factor is 11: an overshoot of 1 gives speed -11, of 2 gives -44, and of 3 is clamped to
        // -50.
        float s = c * c * c * c * a * MathF.Abs(a) * (16 - MathF.Max(0.001f * R, 5));
        slider.MotorSpeed = Math.Clamp(-s, -50f, 50f);
        slider.MaxMotorTorque = 10000;
        sj.Motor = slider;

        oldAngle = theta2;
    }

    /// <summary>The player object's position as the physics has it (its transform may be drawn between steps).</summary>
    Vector2 BodyPosition => bodyRB != null ? bodyRB.Position : new Vector2(Transform.Position.X, Transform.Position.Y);

    static Vector2 Unit(Vector2 x)
    {
        // A near-zero vector has no direction, and dividing by its length would spread NaN or huge
        // values into the motors.
        float len = x.Length();
        return len <= 0.00001f ? Vector2.Zero : x / len;
    }

    // ---- operations -------------------------------------------------------------------------

    public void SetSensitivity(float newSensitivity) => mouseSensitivity = newSensitivity;

    /// <summary>The menu's steering choice (0 drag, 1 follow); a scripted run keeps dragging.</summary>
    public void SetSteering(int mode)
    {
        // Keeps a menu change from altering how a script's strokes are read.
        if (Input.Source is ScriptedInputSource { PlaysRecordedSteering: false }) return;
        var next = mode == (int)Steering.Follow ? Steering.Follow : Steering.Drag;
        if (next == steering) return;
        steering = next;
        // A drag in progress must not carry its speed into the other way of steering.
        cursorInputVelocity = Vector2.Zero;
        // Also drops the first report in the new mode.
        skipfirstMoveInput = true;
    }

    /// <summary>The faint marker, or the stronger one (bigger, warm and rimmed in dark).</summary>
    public void SetMarkerStrong(bool strong)
    {
        markerColor = strong ? StrongMarker : NormalMarker;
        markerSize = strong ? StrongMarkerSize : NormalMarkerSize;
        // Looked up here as well, so the choice can be applied before Start has run.
        cursorSprite ??= fakeCursor?.GameObject.GetComponent<SpriteRenderer>();
        if (cursorSprite != null) cursorSprite.Size = markerSize;
        markerOutline?.SetActive(strong);
        // While the input is held the marker is still fading in; the fade carries the new look on.
        if (started && !(pauseInputTimer > 0)) ShowMarker(1);
    }

    void ShowMarker(float k)
    {
        // k scales the marker's own alpha, so the normal marker ends at 0.2 and the strong one at
        // 0.95.
        if (cursorSprite != null) cursorSprite.Color = markerColor.WithAlpha(markerColor.A * k);
        if (markerOutline != null && markerOutline.ActiveSelf && markerOutlineSprite() is { } o) o.Color = o.Color.WithAlpha(OutlineAlpha * k);
    }

    const float OutlineAlpha = 0.7f;
    bool started;
    SpriteRenderer? outlineSprite;
    SpriteRenderer? markerOutlineSprite() => outlineSprite ??= markerOutline?.GetComponent<SpriteRenderer>();

    /// <summary>
    /// Stored doubled to match the double-speed drain: 1 becomes 2 and lasts one second. A negative
    /// time holds the input until another value is set.
    /// </summary>
    public void PauseInput(float timeToPause) => pauseInputTimer = timeToPause + timeToPause;

    /// <summary>
    /// Stops the drive step entirely but not the sampling in Update; the joints keep the motor
    /// settings they were last given.
    /// </summary>
    public void Pause() => menuPause = true;

    public void UnPause() => menuPause = false;

    /// <summary>
    /// Called by name from HammerCollisions on a fast impact. It acts only if the head is at least
    /// 0.4 above the body, and puts the marker back on the head so the motors stop pushing into the
    /// surface.
    /// </summary>
    public void HammerReturn()
    {
        if (tipRB == null || fakeCursorRB == null) return;
        var H = tipRB.Position;
        if (H.Y - 0.4f < BodyPosition.Y) return;
        mouseSnap = true;
        fakeCursorRB.MovePosition(H);
    }

    public void StartAnimator()
    {
        pose ??= GameObject.GetComponentInChildren<PoseControl>();
        pose?.StartAnimator();
    }

    public void StopAnimator()
    {
        pose ??= GameObject.GetComponentInChildren<PoseControl>();
        pose?.StopAnimator();
    }

    public void PlayOpeningAnimation() => GameObject.GetComponentInChildren<PoseControl>()?.PlayOpeningAnimation();

    public void setLowCurve() => ApplyPreset(0, lowAccel, 2.0f, false);
    public void setStandardCurve() => ApplyPreset(1, stdAccel, 2.3f, false);
    public void setHighCurve() => ApplyPreset(2, highAccel, 2.6f, false);
    public void setNoCurve() => ApplyPreset(3, noAccel, 0, true);

    void ApplyPreset(int value, GameObject? shown, float topGain, bool none)
    {
        foreach (var indicator in new[] { lowAccel, stdAccel, highAccel, noAccel })
            indicator?.SetActive(indicator == shown);
        // Without a curve Compute skips the gain, and the two curves keep the keys of the preset
        // before.
        noAccelCurve = none;
        if (!none)
        {
            ReplaceTopKeys(mobileCurve, topGain);
            ReplaceTopKeys(mobileCurve60, topGain);
        }
        Settings.SetInt("mobileAccel", value);
        Settings.Flush();
    }

    static void ReplaceTopKeys(Curve curve, float value)
    {
        // Removes the last two keys and puts two flat ones at 80 and 100, so applying presets
        // repeatedly doesn't pile up keys. An empty curve just gains the two.
        for (int i = 0; i < 2 && curve.Length > 0; i++) curve.RemoveKey(curve.Length - 1);
        curve.AddKey(new Keyframe(80, value, 0, 0));
        curve.AddKey(new Keyframe(100, value, 0, 0));
    }

    /// <summary>Sets a rendered resolution in proportion to the original screen, then rereads the density.</summary>
    public static IEnumerator AdjustScreenResolution(Host engine, float resRatio)
    {
        var screen = engine.Screen;
        var log = engine.Log;
        int W0 = originalWidth, H0 = originalHeight;
        // Never scales below 720 lines, and leaves smaller screens alone: 1440 at 0.75 gives 1080,
        // at 0.4 gives 720. Awake must have stored the original size, since the width below
        // divides by its height.
        int h = H0 <= 720 ? H0 : (int)Math.Round(MathF.Max(resRatio * H0, 720), MidpointRounding.ToEven);
        int w = (int)Math.Round((float)W0 / H0 * h, MidpointRounding.ToEven);
        log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ScreenRes] Original Screen {0}x{1}, dpi {2}", W0, H0, originalDpi));
        log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ScreenRes] Changing Resolution to {0}x{1}", w, h));
        screen.SetResolution(w, h, true);
        // Waits a frame so that the new height can be read back.
        yield return null;
        // The density shrinks with the height, so a stroke of the same physical length keeps its
        // speed: 400 dpi at 1080 of 1440 lines becomes 300.
        dpi = originalDpi * ((float)screen.Height / H0);
        log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ScreenRes] Expecting Screen.dpi to now be {0}", dpi));
        log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ScreenRes] New Screen {0}x{1}, dpi {2}", screen.Width, screen.Height, screen.Dpi));
    }

    /// <summary>Starts <see cref="AdjustScreenResolution(Engine, float)"/> on this rig.</summary>
    public void StartAdjustScreenResolution(float resRatio) => StartCoroutine(AdjustScreenResolution(Engine, resRatio));
}
