/*
 * Checks what happens when the climber leaves the summit box, when the credits have scrolled off
 * the screen and when the antenna's two zones stay held. Each class builds a few objects on a host
 * of its own and steps it by hand with Engine.Frame, so elapsed time is the number of frames times
 * the step. The summit and antenna tests call the trigger handlers or set the flags directly
 * instead of steering a body into a zone. Results are read back from component state, gravity, the
 * settings store and the narrator's record.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Physics;
using Vantor.Frontend;
using Vantor.Progress;
using Vantor.Rig;

namespace Vantor.Game.Tests.Rig;

/// <summary>The summit box, its win and what the win writes, in the smallest scene that has them.</summary>
public sealed class SummitTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });
    readonly GravityControl summit;
    readonly Narrator narrator;
    readonly Rigidbody2D climber;
    readonly Collider2D pot;

    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so a win or a changed gravity in
    /// one case does not carry over to the next. The climber's gravity scale is zero, so whatever
    /// gravity the summit sets does not pull it away from where LeaveAt puts it.
    /// </summary>
    public SummitTests()
    {
        var box = new GameObject(engine, "Summit") { Tag = "GravityControl" };
        box.Transform.Position = new Vector3(0, 100, 0);
        box.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        var trigger = box.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(20, 10);   // its top is at y = 105
        summit = box.AddComponent<GravityControl>();
        narrator = new GameObject(engine, "Narrator") { Tag = "Narrator" }.AddComponent<Narrator>();

        var player = new GameObject(engine, "Player");
        climber = player.AddComponent<Rigidbody2D>();
        climber.GravityScale = 0;
        pot = player.AddComponent<CircleCollider2D>();
        engine.Frame(0.02f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Puts the climber at x = 11, one unit outside the box's right side at x = 10, and calls the
    /// exit handler by hand, so the cases differ by height alone. The clock is set after the frame,
    /// so the handler reads exactly the given time with nothing added by that frame.
    /// </summary>
    void LeaveAt(float y, float? clock = null)
    {
        climber.Position = new Vector2(11, y);
        engine.Frame(0.02f);
        if (clock is { } t) narrator.timePlayedThisGame = t;
        summit.OnTriggerExit2D(pot);
    }

    /// <summary>
    /// The box spans y = 95 to 105. The rows pin the winning limit between 4 and 6 below the top:
    /// 101 wins and 99 does not.
    /// </summary>
    [Theory]
    [InlineData(106f, true)]    // out through the top
    [InlineData(101f, true)]    // out through a side, 4 below the top
    [InlineData(99f, false)]    // 6 below: back to the climb's gravity
    public void LeavingNearTheTopWinsAndLowerDoesNot(float y, bool wins)
    {
        // The climber starts at the origin, far below the box, so the entry is called by hand.
        // With gravity at zero here, the check after LeaveAt shows that leaving set it, whether by
        // a win or not.
        summit.OnTriggerEnter2D(pot);
        Assert.Equal(Vector2.Zero, engine.Physics.Gravity);
        LeaveAt(y);

        Assert.Equal(wins, summit.creditsUp);
        Assert.Equal(wins ? GravityControl.AfterWinGravity : GravityControl.ClimbGravity, engine.Physics.Gravity);
        Assert.Equal(wins ? 1 : 0, engine.Settings.GetInt(GravityControl.NumWinsKey));
    }

    [Fact]
    public void TheWinShowsTheStarsAndBrightensThemOverAboutFiveHundredFrames()
    {
        var stars = new GameObject(engine, "Star field");
        var material = new Vantor.Engine.Rendering.Material("stars");
        stars.AddComponent<Vantor.Engine.Rendering.MeshRenderer>().SharedMaterial = material;
        // Switched off first, so that finding the stars active after the exit proves the win
        // turned them on.
        stars.SetActive(false);
        summit.starNest = stars;

        LeaveAt(110);
        Assert.True(stars.ActiveSelf);
        for (int i = 0; i < 250; i++) engine.Frame(1 / 60f);
        Assert.InRange(material.GetFloat("_Brightness"), 0.004f, 0.006f);
        for (int i = 0; i < 300; i++) engine.Frame(1 / 60f);
        // 250 frames give about 0.005, or 0.00002 a frame. At that rate 550 frames would reach
        // 0.011, so the upper bound also checks that the brightening stops at 0.01.
        Assert.InRange(material.GetFloat("_Brightness"), 0.0099f, 0.0101f);
    }

    /// <summary>
    /// The rows fit 2500 / distance²: 2500 / 25 = 100 and 2500 / 100 = 25. At distance zero the
    /// pull must be zero, not the result of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(5f, 100f)]
    [InlineData(10f, 25f)]
    [InlineData(0f, 0f)]
    public void TheWellsPullWithTheInverseSquareOfTheDistance(float distance, float force)
    {
        var pull = GravityControl.Pull(new Vector2(0, distance));
        Assert.Equal(force, pull.Length(), 3);
        if (distance > 0) Assert.True(pull.Y > 0, "towards the well");
    }

    /// <summary>
    /// The tuples hold the last time, the best time and the number of wins. Clearing creditsUp
    /// makes a second win possible in the same scene: 420 replaces the last time, but 300 stays the
    /// best. The third exit leaves creditsUp set, so the count stays at 2.
    /// </summary>
    [Fact]
    public void AWinWipesTheClimbAndKeepsTheBestTimeOverASlowerWin()
    {
        engine.Settings.SetString(Saviour.SaveKey0, "a climb");
        engine.Settings.SetInt(Saviour.CountKey, 12);
        LeaveAt(110, clock: 300);
        Assert.False(engine.Settings.HasKey(Saviour.SaveKey0));
        Assert.False(engine.Settings.HasKey(Saviour.CountKey));
        Assert.Equal((300f, 300f, 1), (engine.Settings.GetFloat(GravityControl.LastTimeKey), engine.Settings.GetFloat(GravityControl.BestTimeKey), engine.Settings.GetInt(GravityControl.NumWinsKey)));

        // Another climb in the same store, slower.
        summit.creditsUp = false;
        LeaveAt(110, clock: 420);
        Assert.Equal((420f, 300f, 2), (engine.Settings.GetFloat(GravityControl.LastTimeKey), engine.Settings.GetFloat(GravityControl.BestTimeKey), engine.Settings.GetInt(GravityControl.NumWinsKey)));

        // A win already made in this scene counts once.
        LeaveAt(110);
        Assert.Equal(2, engine.Settings.GetInt(GravityControl.NumWinsKey));
    }
}

/// <summary>The credits' end: once wholly past the top, and again if they ever come back.</summary>
public sealed class ScrollerTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheCreditsEndOnlyOnceTheirBottomIsPastTheTopByTheMargin()
    {
        var camera = Vantor.Scenes.SceneKit.MainCamera(engine, new Vector3(0, 0, -20), 7.5f);
        var fader = FaderRigging.Install(engine, camera);
        var canvas = Canvas.Create(engine, "Credits canvas");
        var credits = canvas.RectTransform.Child("Credits");
        // Anchored to the bottom of the screen by its top edge, the block starts just out of
        // sight, with its bottom edge 200 units lower.
        credits.anchorMin = credits.anchorMax = new Vector2(0.5f, 0);
        credits.pivot = new Vector2(0.5f, 1);
        credits.sizeDelta = new Vector2(500, 200);
        var scroller = credits.GameObject.AddComponent<Scroller>();
        engine.Frame(1 / 60f);

        // The bottom edge rises from 200 below the screen to its top (720) at 0.426 × 48 units a second.
        float perSecond = 0.0071f * 60 * Scroller.CanvasUnitsPerWorldUnit;
        // 0.426 × 48 is about 20.4 units a second, so 920 units take about 45 seconds, or 2699
        // whole frames. The 60 frames after that add some 20 units, enough to clear the margin.
        float toTop = (720 + 200) / perSecond;
        int frames = (int)(toTop * 60);
        for (int i = 0; i < frames; i++) engine.Frame(1 / 60f);
        Assert.False(scroller.AlreadyLoadingEndGame);   // at the top, not yet past it by 0.3 %

        for (int i = 0; i < 60; i++) engine.Frame(1 / 60f);
        Assert.True(scroller.AlreadyLoadingEndGame);
        Assert.True(fader.EndingScene);
    }
}

/// <summary>The antenna's two zones and the narrator's line about them.</summary>
public sealed class StuckDetectorTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });

    public void Dispose() => engine.Dispose();

    [Fact]
    public void BothZonesHeldForTwoSecondsTellTheNarratorOnce()
    {
        var narrator = new GameObject(engine, "Narrator") { Tag = "Narrator" }.AddComponent<Narrator>();
        var detector = new GameObject(engine, "Antenna").AddComponent<StuckDetector>();
        engine.Frame(0.02f);
        // Counts how often the antenna line was started, not whether it is still being spoken.
        int Told() => narrator.Record.Started.ToArray().Count(e => e.Term == "DIALOG_STUCK_ANTENNA");

        detector.triggers[0] = true;
        for (int i = 0; i < 150; i++) engine.Frame(0.02f);
        Assert.Equal(0, Told());   // one zone is not stuck

        // The 150 frames before this were 3 seconds with one zone held, and they must not count
        // towards the two seconds. From here 90 frames make 1.8 seconds and 30 more make 2.4,
        // which brackets the limit.
        detector.triggers[1] = true;
        for (int i = 0; i < 90; i++) engine.Frame(0.02f);
        Assert.Equal(0, Told());   // 1.8 s
        for (int i = 0; i < 30; i++) engine.Frame(0.02f);
        Assert.Equal(1, Told());

        // Letting go of one zone and holding both again for 6 seconds would be long enough to
        // trigger the line anew, so the count of 1 shows that it is not repeated.
        detector.triggers[1] = false;
        engine.Frame(0.02f);
        detector.triggers[1] = true;
        for (int i = 0; i < 300; i++) engine.Frame(0.02f);
        Assert.Equal(1, Told());
    }
}
