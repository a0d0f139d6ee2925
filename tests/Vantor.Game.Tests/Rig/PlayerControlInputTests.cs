/*
 * Checks the path from raw pointer, touch and screen density to
 * `PlayerControl.cursorInputVelocity`, along with the acceleration presets and resolution changes
 * that shape it. Steering tests change `f.Input` and then run a frame, since input is sampled once
 * a frame. A press or a new touch costs one movement before steering starts, so they feed an extra
 * one first. Start-up behaviour depends on settings, density and log handlers being in place
 * before the rig is built. `PlayerControl.dpi` and `originalDpi` are static, so they outlive the
 * rig that set them.
 */
using System.Numerics;
using Vantor.Service;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Rig;

namespace Vantor.Game.Tests.Rig;

public class PlayerControlInputTests
{
    [Fact]
    public void PointerPressDropsTheFirstMovementThenSteersAndReleaseZeroes()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        var p = f.Input;
        p.Button = true;                       // press
        f.Frame();
        Assert.True(f.Pc.skipfirstMoveInput);
        p.Pointer += new Vector2(8, 0);        // first movement: dropped
        f.Frame();
        Assert.Equal(Vector2.Zero, f.Pc.cursorInputVelocity);
        p.Pointer += new Vector2(8, 0);        // second: steers to the right
        f.Frame();
        Assert.True(f.Pc.cursorInputVelocity.X > 0);
        Assert.Equal(0, f.Pc.cursorInputVelocity.Y, 5);
        f.Frame();                             // held still: zero at once
        Assert.Equal(Vector2.Zero, f.Pc.cursorInputVelocity);
        // The drop belongs to the press, not to each pause in the movement: with the button still
        // down, the first move after standing still steers at once.
        p.Pointer += new Vector2(8, 0);
        f.Frame();
        Assert.NotEqual(Vector2.Zero, f.Pc.cursorInputVelocity);
        p.Button = false;                      // release: zero
        f.Frame();
        Assert.Equal(Vector2.Zero, f.Pc.cursorInputVelocity);
        Assert.True(f.Pc.IsInputIdle);
    }

    [Fact]
    public void ComputeFollowsTheGainLawWithItsSmoothing()
    {
        using var f = new RigFixture(dpi: 100);
        f.PastStartPause();
        // Takes the gain curve out of the product, so the expected value needs only the fixed
        // factors.
        f.Pc.setNoCurve();
        f.Input.Button = true;
        f.Frame();
        // This movement is dropped, which leaves the smoothed value at zero, so the next one shows
        // exactly one smoothing step.
        f.Input.Pointer += new Vector2(10, 0);
        f.Frame();
        f.Input.Pointer += new Vector2(10, 0);
        f.Frame();
        // 10 px at 100 dpi in 0.01 s: 254 mm/s; × 0.05 × (1 + 0.9) × 0.75, then 95% of the way from 0.
        float v = 10f / 100 * 25.4f / 0.01f * 0.05f * 1.9f * 0.75f;
        // In numbers: 254 × 0.05 × 1.9 × 0.75 ≈ 18.10, and 95% of that is about 17.19.
        Assert.Equal(v * 0.95f, f.Pc.cursorInputVelocity.X, 3);
    }

    [Fact]
    public void TouchOnlyFingerZeroSteersAndStillOrLiftedFingersZeroTheInput()
    {
        using var f = new RigFixture();
        f.Input.HasTouch = true;
        f.PastStartPause();
        var t = f.Input.Touches;
        var a = new Vector2(600, 300);
        var b = new Vector2(900, 300);

        // Finger 1 sits ahead of finger 0 in the list, so code that took the first entry instead
        // of looking for finger 0 would fail here.
        t.Add((1, b, TouchContact.Down));            // another finger comes first
        t.Add((0, a, TouchContact.Down));
        f.Frame();                                    // finger 0 began
        Assert.True(f.Pc.skipfirstMoveInput);
        Move(0, a += new Vector2(0, 6)); f.Frame();   // first movement dropped
        Assert.Equal(Vector2.Zero, f.Pc.cursorInputVelocity);
        Move(0, a += new Vector2(0, 6)); f.Frame();   // steers up
        Assert.True(f.Pc.cursorInputVelocity.Y > 0);
        // The touch stays in the list at the same position; no movement counts as stationary and
        // clears the velocity without waiting for a lift.
        f.Frame();                                    // finger 0 held still: stationary → zero
        Assert.Equal(Vector2.Zero, f.Pc.cursorInputVelocity);
        Move(0, a += new Vector2(0, 6)); f.Frame();
        Assert.NotEqual(Vector2.Zero, f.Pc.cursorInputVelocity);
        Move(1, b += new Vector2(0, 30));             // finger 1 moving never steers…
        // The entry is replaced by one marked as lifted, so the rig sees the touch end for one
        // frame before the test takes it out of the list.
        t.RemoveAll(x => x.finger == 0);
        t.Add((0, a, TouchContact.Lifted));           // …and finger 0 lifts: ended → zero
        f.Frame();
        Assert.Equal(Vector2.Zero, f.Pc.cursorInputVelocity);
        t.RemoveAll(x => x.finger == 0);
        // With finger 0 gone, finger 1 must not inherit the steering, however far it moves.
        for (int i = 0; i < 5; i++) { Move(1, b += new Vector2(0, 30)); f.Frame(); }
        Assert.Equal(Vector2.Zero, f.Pc.cursorInputVelocity);

        // Overwrites the finger's entry in place and so keeps the list order. The finger has to be
        // in the list: `FindIndex` gives −1 otherwise and the indexer throws.
        void Move(int finger, Vector2 pos)
        {
            int i = t.FindIndex(x => x.finger == finger);
            t[i] = (finger, pos, TouchContact.Down);
        }
    }

    [Fact]
    public void ASampleWithNoElapsedTimeLeavesTheInputFinite()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        f.Input.Button = true;
        f.Frame();
        f.Input.Pointer += new Vector2(5, 0);
        f.Frame();
        // Speed is distance over time, so a 40-pixel move in a zero-length frame would come out
        // infinite if it were divided as it stands.
        f.Engine.Time.TimeScale = 0;           // the menu stops time: the frame delta is 0
        for (int i = 0; i < 3; i++)
        {
            f.Input.Pointer += new Vector2(40, 10);
            f.Frame();
            Assert.True(float.IsFinite(f.Pc.cursorInputVelocity.X) && float.IsFinite(f.Pc.cursorInputVelocity.Y));
        }
        f.Engine.Time.TimeScale = 1;
        f.Input.Pointer += new Vector2(5, 0);
        f.Frame();
        // The smoothing builds on the previous value, so a single NaN or infinity taken in while
        // time stood still would still show up here.
        Assert.True(f.Pc.cursorInputVelocity.X > 0 && float.IsFinite(f.Pc.cursorInputVelocity.X));
    }

    [Fact]
    public void ATouchReportWithNoElapsedTimeLeavesTheInputFinite()
    {
        using var f = new RigFixture();
        f.Input.HasTouch = true;
        f.PastStartPause();
        var pos = new Vector2(600, 300);
        f.Input.Touches.Add((0, pos, TouchContact.Down));
        f.Frame();
        // Uses up the movement dropped after a touch begins, so that the zero-length frame below
        // gets one that would steer.
        f.Input.Touches[0] = (0, pos += new Vector2(5, 0), TouchContact.Down);
        f.Frame();
        f.Input.Touches[0] = (0, pos += new Vector2(5, 0), TouchContact.Down);
        f.Frame(0f);   // a frame of zero length
        Assert.True(float.IsFinite(f.Pc.cursorInputVelocity.X));
    }

    [Theory]
    [InlineData(0, "LowAccel", 2.0f, false)]
    [InlineData(1, "StdAccel", 2.3f, false)]
    [InlineData(2, "HighAccel", 2.6f, false)]
    [InlineData(3, "NoAccel", float.NaN, true)]
    public void TheStoredPresetIsAppliedAtStart(int stored, string shown, float top, bool noCurve)
    {
        // The store is filled before the fixture is built, because the preset is read when the rig
        // starts.
        var settings = SettingsStore.InMemory(Log.Silent());
        settings.SetInt("mobileAccel", stored);
        using var f = new RigFixture(settings: settings);
        foreach (var name in new[] { "LowAccel", "StdAccel", "HighAccel", "NoAccel" })
            Assert.Equal(name == shown, f.Engine.Objects.Single(o => o.Name == name).ActiveSelf);
        Assert.Equal(noCurve, f.Pc.noAccelCurve);
        var keys = f.Pc.mobileCurve60.Keys;
        var sceneKeys = Vantor.Scenes.ClimberRig.DefaultGainCurve().Keys;
        Assert.Equal(sceneKeys.Length, keys.Length);
        // `NaN` marks the preset that leaves the curve alone; it must match the scene's default
        // keys. The other three differ from each other only in the value of the last two keys.
        if (!float.IsNaN(top))
        {
            // The last two keys, at 80 and 100, hold the same value with zero tangents, so the
            // gain is flat between them.
            Assert.Equal(new Keyframe(80, top, 0, 0), keys[^2]);
            Assert.Equal(new Keyframe(100, top, 0, 0), keys[^1]);
            Assert.Equal(keys, f.Pc.mobileCurve.Keys);
        }
        else Assert.Equal(sceneKeys, keys);
        Assert.Equal(stored, settings.GetInt("mobileAccel"));
        Assert.False(settings.HasUnsavedChanges);
    }

    [Fact]
    public void PresetsAppliedAgainReplaceTheSameTwoKeys()
    {
        using var f = new RigFixture();
        int n = f.Pc.mobileCurve60.Length;
        f.Pc.setHighCurve();
        f.Pc.setLowCurve();
        f.Pc.setHighCurve();
        // Each call must overwrite the two end keys. If they were added instead, three calls would
        // leave the curve six keys longer.
        Assert.Equal(n, f.Pc.mobileCurve60.Length);
        Assert.Equal(2.6f, f.Pc.mobileCurve60[n - 1].Value);
        // The third key from the end still matches the scene's curve, so the presets touch nothing
        // before the last two.
        Assert.Equal(ClimberRigKeys()[n - 3], f.Pc.mobileCurve60[n - 3]);
        Assert.Equal(2, f.Engine.Settings.GetInt("mobileAccel"));
        Assert.True(f.Pc.highAccel!.ActiveSelf);
        Assert.False(f.Pc.lowAccel!.ActiveSelf);

        static Keyframe[] ClimberRigKeys() => Vantor.Scenes.ClimberRig.DefaultGainCurve().Keys;
    }

    [Fact]
    public void AStoredPresetOutOfRangeAppliesNone()
    {
        var settings = SettingsStore.InMemory(Log.Silent());
        settings.SetInt("mobileAccel", 7);
        using var f = new RigFixture(settings: settings);
        Assert.False(f.Pc.noAccelCurve);
        // With no preset for 7 the scene's own curve stays in force, no label is lit, and the
        // stored number is left as it was rather than replaced by a default.
        Assert.Equal(Vantor.Scenes.ClimberRig.DefaultGainCurve().Keys, f.Pc.mobileCurve60.Keys);
        Assert.All(new[] { f.Pc.lowAccel, f.Pc.stdAccel, f.Pc.highAccel, f.Pc.noAccel }, i => Assert.False(i!.ActiveSelf));
        Assert.Equal(7, settings.GetInt("mobileAccel"));
    }

    [Fact]
    public void NoAccelerationSkipsTheGainCurveButKeepsTheSmoothing()
    {
        var settings = SettingsStore.InMemory(Log.Silent());
        settings.SetInt("mobileAccel", 3);
        using var f = new RigFixture(settings: settings);
        f.PastStartPause();
        f.Input.Button = true;
        f.Frame();
        // Three moves give two samples, since the first after the press is dropped.
        for (int i = 0; i < 3; i++) { f.Input.Pointer += new Vector2(4, 0); f.Frame(); }
        // At 96 dpi, 4 px in 0.01 s is about 105.8 mm/s, which makes v about 7.54; two smoothing
        // steps reach 0.9975 of it, about 7.52.
        float v = 4f / 96 * 25.4f / 0.01f * 0.05f * 1.9f * 0.75f;
        // two smoothed samples: 0.95 v, then 0.95 v + (v − 0.95 v) × 0.95
        Assert.Equal(0.95f * v + 0.05f * v * 0.95f, f.Pc.cursorInputVelocity.X, 3);
    }

    /// <summary>
    /// Zero and negative reports replace both values with 400 and raise an error. A report of 0.5
    /// is kept as `dpi` while `originalDpi` still falls back, so the two are judged by different
    /// limits.
    /// </summary>
    [Theory]
    [InlineData(0f, 400f, 400f, true)]
    [InlineData(-3f, 400f, 400f, true)]
    [InlineData(0.5f, 0.5f, 400f, false)]
    [InlineData(160f, 160f, 160f, false)]
    public void ScreenDensityFallsBackTo400(float reported, float dpi, float originalDpi, bool reportsError)
    {
        var events = new List<string>();
        void OnEvent(string name, IReadOnlyDictionary<string, string>? _) => events.Add(name);
        // Subscribed before the rig is built, because the density is checked during start-up.
        TamberManager.EventSubmitted += OnEvent;
        try
        {
            using var f = new RigFixture(dpi: reported);
            Assert.Equal(dpi, PlayerControl.dpi);
            Assert.Equal(originalDpi, PlayerControl.originalDpi);
            Assert.Equal(reportsError, events.Contains("DpiZeroError"));
            Assert.Equal(reportsError ? 1 : 0, f.Engine.Log.ErrorCount);
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting events from
            // later tests.
            TamberManager.EventSubmitted -= OnEvent;
        }
    }

    [Fact]
    public void TheZeroDensityLogLineNamesTheDevice()
    {
        var lines = new List<string>();
        var log = Log.Silent();
        // Attached before the host is created, so that lines written while the rig starts are
        // caught.
        log.LineWritten += (level, text) => { if (level == LogLevel.Error) lines.Add(text); };
        using var e = new Host(new EngineOptions { Log = log, ScreenDpi = 0, ThreadedBackground = false });
        Vantor.Hosting.GameScenes.RegisterAll(e);
        e.Scenes.LoadNow(Vantor.Scenes.RigTestScene.Name);
        e.Frame(0.01f);
        // The whole list is compared, so a second error line fails the test as well, and the
        // double space is part of the expected text.
        Assert.Equal(new[] { "Device  returned 0 dpi" }, lines);
    }

    /// <summary>
    /// The height is not scaled below 720: half of 1080 would be 540, so the ratio becomes 720 /
    /// 1080 and the width 2340 × 2/3 = 1560. A screen already at 720 or lower keeps its size and is
    /// not enlarged.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 0.5f, 1560, 720)]
    [InlineData(2340, 1080, 1f, 2340, 1080)]
    [InlineData(1280, 720, 0.5f, 1280, 720)]
    [InlineData(960, 540, 0.5f, 960, 540)]
    [InlineData(2560, 1440, 0.75f, 1920, 1080)]
    public void AdjustScreenResolutionKeepsTheAspectAndScalesTheDensity(int w0, int h0, float ratio, int w, int h)
    {
        var lines = new List<string>();
        var log = Log.Silent();
        log.LineWritten += (_, text) => lines.Add(text);
        using var e = new Host(new EngineOptions { Log = log, ScreenDpi = 480, ScreenWidth = w0, ScreenHeight = h0, ThreadedBackground = false });
        Vantor.Hosting.GameScenes.RegisterAll(e);
        e.Scenes.LoadNow(Vantor.Scenes.RigTestScene.Name);
        // One frame lets the rig start before the resolution change is asked for.
        e.Frame(0.01f);
        var pc = e.FindWithTag("Player")!.GetComponent<PlayerControl>()!;
        pc.StartAdjustScreenResolution(ratio);
        e.Frame(0.01f);
        e.Frame(0.01f);
        Assert.Equal((w, h), (e.Screen.Width, e.Screen.Height));
        // The density shrinks with the height: 480 × 720 / 1080 = 320 in the first row, 480 × 1080
        // / 1440 = 360 in the last.
        Assert.Equal(480f * h / h0, PlayerControl.dpi, 3);
        Assert.Contains($"[ScreenRes] Original Screen {w0}x{h0}, dpi 480", lines);
        Assert.Contains($"[ScreenRes] Changing Resolution to {w}x{h}", lines);
        // Only the start of these two lines is checked, which leaves the density printed at their
        // end open.
        Assert.Contains(lines, l => l.StartsWith("[ScreenRes] Expecting Screen.dpi to now be "));
        Assert.Contains(lines, l => l.StartsWith($"[ScreenRes] New Screen {w}x{h}, dpi "));
    }
}
