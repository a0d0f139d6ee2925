/*
 * Exercises three triggers: a zone that shows a gift after enough time spent in it, the gift that
 * lets out bats when touched, and a ledge that chimes once. Each class builds a small scene on its
 * own SceneryFixture, moves named bodies to the trigger at the origin or away from it, runs frames
 * and reads the state of the components. The constructors end with one frame, so the scene has
 * been stepped before a test moves anything.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Game.Tests.Presentation;
using Vantor.Presentation.Scenery;
using Vantor.Progress;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Progress;

/// <summary>The present at the top: when it appears, where, and what opens it.</summary>
public sealed class GiftTests : IDisposable
{
    // Long physics steps: eight minutes of waiting in a fraction of a second.
    const float Step = 0.05f, Dt = 0.25f;

    readonly SceneryFixture f = new(Step);
    readonly GameObject zone;
    readonly GiftSpawner spawner;
    readonly Transform climber;
    readonly Rigidbody2D pot;

    public GiftTests()
    {
        zone = f.Zone(SceneryRigging.GiftZoneName, Vector2.Zero, new Vector2(4, 3));
        spawner = zone.AddComponent<GiftSpawner>();
        // The two places lie at x = -1 and x = 1, which are the positions the placement theory
        // expects.
        spawner.spawn1 = f.Point(SceneryRigging.GiftSpawn1Name, zone, new Vector2(-1, 1));
        spawner.spawn2 = f.Point(SceneryRigging.GiftSpawn2Name, zone, new Vector2(1, 1));
        climber = new GameObject(f.Engine, "Climber").Transform;
        spawner.player = climber;
        spawner.gift = SceneryRigging.Gift(f.Engine, zone.Transform, f.Bat, f.BatCam, null);
        // Hidden before the first frame, so that a later active state can only come from the
        // spawner.
        spawner.gift.SetActive(false);
        pot = f.Body(ClimberRig.PotColliderName);
        f.Frames(1);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Turns seconds into frames of 0.25 s: 300 s is 1200 frames. Rounding keeps a float quotient
    /// just under a whole number from losing a frame.
    /// </summary>
    void Wait(float seconds) => f.Frames((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>
    /// A whole stay: the pot goes in, waits, and leaves. The extra second away lets the exit
    /// register before the next visit begins.
    /// </summary>
    void Visit(float seconds)
    {
        pot.Position = new Vector2(0, -0.5f);
        Wait(seconds);
        pot.Position = SceneryFixture.Away;
        Wait(1);
    }

    [Theory]
    [InlineData(-3f, -1f)]   // the climber left of the zone's middle: the left place
    [InlineData(3f, 1f)]
    [InlineData(0f, 1f)]     // right in the middle counts as the right
    public void TheGiftAppearsByTheClimberAfterEightMinutesOfVisits(float climberX, float expectedX)
    {
        climber.Position = new Vector3(climberX, 0, 0);
        Visit(300);
        Wait(200);           // time away from the zone does not count
        // 300 + 178 = 478 s, just short of 480. If the 200 s away counted, the total would be 678
        // and the gift would already show.
        Visit(178);
        Assert.False(spawner.gift!.ActiveSelf, $"shown after {spawner.timeInTrigger} s");
        Visit(3);
        Assert.True(spawner.gift.ActiveSelf);
        Assert.Equal(expectedX, spawner.gift.Transform.Position.X, 3);
        // The last 3 s bring the visits to 481 s, so the range accepts a total that stops at the
        // threshold or runs to the end of the visit.
        Assert.InRange(spawner.timeInTrigger, 480f, 481f);
    }

    [Fact]
    public void AnotherVisitAfterTheGiftIsShownChangesNothing()
    {
        climber.Position = new Vector3(-3, 0, 0);
        Visit(482);
        var shownAt = spawner.gift!.Transform.Position;
        float total = spawner.timeInTrigger;

        // The climber changes sides, so a second placement would move the gift from x = -1 to x =
        // 1 and be noticed.
        climber.Position = new Vector3(3, 0, 0);
        Visit(30);
        Assert.Equal(shownAt, spawner.gift.Transform.Position);
        Assert.Equal(total, spawner.timeInTrigger);
    }

    [Theory]
    [InlineData("Tip")]
    [InlineData("Player")]
    public void OnlyThePotsTimeInTheZoneCounts(string name)
    {
        var other = f.Body(name);
        other.Position = Vector2.Zero;
        // Longer than the 480 s that suffice for the pot, so the name of the body is what keeps
        // the gift hidden.
        Wait(500);
        Assert.Equal(0f, spawner.timeInTrigger);
        Assert.False(spawner.gift!.ActiveSelf);
    }
}

/// <summary>Opening the present.</summary>
public sealed class OpenGiftTests : IDisposable
{
    readonly SceneryFixture f = new();
    readonly GameObject gift;
    readonly OpenGift open;
    readonly AudioSource sound;

    public OpenGiftTests()
    {
        var holder = new GameObject(f.Engine, "Holder");
        sound = holder.AddComponent<AudioSource>();
        // 48000 mono samples at 48000 Hz make one second of silence, long enough to be still
        // playing when the test looks a few frames later.
        sound.Clip = AudioClip.Wrap("pop", new float[48000], 1, 48000);
        gift = SceneryRigging.Gift(f.Engine, holder.Transform, f.Bat, f.BatCam, sound);
        open = gift.GetComponent<OpenGift>()!;
        f.Frames(1);
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("Tip", true)]
    [InlineData(ClimberRig.PotColliderName, true)]
    [InlineData("Player", false)]
    [InlineData("Handle", false)]
    [InlineData("Grip", false)]
    public void OnlyTheHammerHeadOrThePotOpensIt(string name, bool opens)
    {
        f.Body(name).Position = Vector2.Zero;
        f.Frames(3);
        // The same expected value serves for all four effects, so a body that must not open the
        // gift must also release no bats, leave their camera off and make no sound.
        Assert.Equal(opens, open.done);
        Assert.Equal(opens, f.BatsFlying > 0);
        Assert.Equal(opens, f.BatCam.GameObject.ActiveSelf);
        Assert.Equal(opens, sound.IsPlaying);
        if (opens) return;
        // Waits on to catch a late effect: an untouched gift must still exist, with its wrapping
        // drawn.
        f.Frames(120);
        Assert.False(gift.IsDestroyed);
        Assert.True(gift.GetComponentInChildren<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void AnOpenedGiftLetsOutItsBatsAndGoes()
    {
        // Fetched before the opening, because the gift is destroyed later and could no longer be
        // searched.
        var model = gift.Transform.FindDeep(GiftModel.ModelName)!.GameObject.GetComponent<MeshRenderer>()!;
        f.Body("Tip").Position = Vector2.Zero;
        f.Frames(30);
        Assert.True(model.Enabled, "the wrapping vanished while bats were still coming out");
        int frames = 0;
        bool allOut = false;
        // The limit of 200 frames ends the loop if the gift never goes, and the check after it
        // then fails.
        while (!gift.IsDestroyed && frames++ < 200)
        {
            f.Frames(1);
            // The frame after the last bats came out, the wrapping is gone and the bats still show.
            if (allOut) Assert.False(model.Enabled);
            // Set after the check, so it describes the previous frame: the wrapping may still show
            // in the frame where the last bat comes out, but not in the next.
            allOut = open.batsSpawned == open.numBats;
        }
        Assert.True(gift.IsDestroyed);
        Assert.Equal(150, open.batsSpawned);
        Assert.Equal(0, f.BatsFlying);
        Assert.False(f.BatCam.GameObject.ActiveSelf);
    }
}

/// <summary>The chime on the top ledge.</summary>
public sealed class WellDoneTests : IDisposable
{
    readonly SceneryFixture f = new();
    readonly AudioSource aud;

    public WellDoneTests()
    {
        var ledge = f.Zone(SceneryRigging.WellDoneName, Vector2.Zero, new Vector2(3, 2));
        aud = ledge.AddComponent<AudioSource>();
        aud.Clip = AudioClip.Wrap("chime", new float[48000], 1, 48000);
        ledge.AddComponent<WellDone>();
        f.Frames(1);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void ItPlaysTheFirstTimeThePotArrivesAndNeverAgain()
    {
        var tip = f.Body("Tip");
        // The hammer head arrives first and stays, which shows that it does not set off the chime
        // and does not use up the single play.
        tip.Position = Vector2.Zero;
        f.Frames(3);
        Assert.False(aud.IsPlaying);

        var pot = f.Body(ClimberRig.PotColliderName);
        pot.Position = Vector2.Zero;
        f.Frames(3);
        Assert.True(aud.IsPlaying);
        // Stopped by hand, so that a playing source at the end could only mean a second start.
        aud.Stop();

        // Leaving and coming back gives the trigger a fresh entry, the case in which it must stay
        // silent.
        pot.Position = SceneryFixture.Away;
        f.Frames(3);
        pot.Position = Vector2.Zero;
        f.Frames(3);
        Assert.False(aud.IsPlaying);
    }
}
