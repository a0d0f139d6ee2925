/*
 * Runs the engine's animator on small controllers built in code and checks the pose, parameters,
 * events and blend weights that come out. Most tests build a controller, hand it to a Rig and move
 * time by hand with Step; one turns AutoUpdate on and runs engine frames instead. Results are read
 * from the arm's local transform or from the Puppet, whose field clips drive and whose methods
 * events call. The last two tests work on blend trees and clips directly, with no rig. A Rig owns
 * its engine, so each test disposes it.
 */
using System.Numerics;
using Vantor.Engine.Animation;

namespace Vantor.Engine.Tests.Animation;

/// <summary>A behaviour with a field for clips to drive and operations for events to call.</summary>
class Puppet : Behaviour
{
    /// <summary>
    /// Starts away from zero, so a field left alone can be told from one that was cleared or
    /// written by a clip.
    /// </summary>
    public float amount = 7;
    /// <summary>
    /// Keeps the calls in order, so a test sees a repeated, missing or misplaced event by comparing
    /// the whole list.
    /// </summary>
    public readonly List<string> Heard = new();
    public void Knock() => Heard.Add("knock");
    public void Say(string word) => Heard.Add(word);
}

/// <summary>An animator on a root with one child bone "arm"; clips and controller made per test.</summary>
sealed class Rig : IDisposable
{
    public readonly Host Engine = new(new EngineOptions { ThreadedBackground = false, Log = Log.Silent() });
    public readonly GameObject Root;
    public readonly Transform Arm;
    public readonly Puppet Puppet;
    public readonly Animator Animator;

    /// <summary>
    /// The arm rests at Y 5 and X 0, which lets a test that moves X also see that Y is untouched.
    /// AutoUpdate goes off so that time passes only when a test calls Step.
    /// </summary>
    public Rig(AnimatorController controller)
    {
        Root = new GameObject(Engine, "root");
        var arm = new GameObject(Engine, "arm", Root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 5, 0);
        Arm = arm.Transform;
        Puppet = Root.AddComponent<Puppet>();
        Animator = Root.AddComponent<Animator>();
        Animator.AutoUpdate = false;
        Animator.Controller = controller;
    }

    public void Step(float dt, int times = 1)
    {
        for (int i = 0; i < times; i++) Animator.Step(dt);
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>
    /// A straight line along X. With 0 to 10 over the default second, X is ten times the clip's
    /// time, so a position in an assertion can be read back as elapsed time.
    /// </summary>
    public static AnimationClip Slide(string name, float from, float to, float seconds = 1) =>
        new AnimationClip(name).SetCurve("arm", TransformProperty.PositionX, Curve.Linear(0, from, seconds, to));

    /// <summary>
    /// A single key gives the same value at whatever time it is read, so results built on it depend
    /// on weights and states and not on the step length.
    /// </summary>
    public static AnimationClip Hold(string name, string path, TransformProperty property, float value) =>
        new AnimationClip(name).SetCurve(path, property, new Curve(new Keyframe(0, value)));
}

public class AnimatorTests
{
    [Fact]
    public void FloatParametersKeepTheirValuesAndUnknownNamesReadZero()
    {
        var c = new AnimatorController().AddFloat("Angle", 0.5f).AddTrigger("Go");
        c.AddLayer("Base");
        using var rig = new Rig(c);
        var a = rig.Animator;
        Assert.Equal(0.5f, a.GetFloat("Angle"));
        a.SetFloat("Angle", -0.25f);
        Assert.Equal(-0.25f, a.GetFloat("Angle"));
        a.SetFloat(a.GetParameterIndex("Angle"), 2);
        Assert.Equal(2f, a.GetFloat("Angle"));

        // Counted from here because the log belongs to the whole engine. The two writes to "Nope"
        // add one warning and the write to the trigger "Go" adds another; the reads below add
        // none.
        int before = rig.Engine.Log.WarningCount;
        a.SetFloat("Nope", 1);
        a.SetFloat("Nope", 1);
        a.SetFloat("Go", 1);          // a trigger is not a float
        Assert.Equal(0f, a.GetFloat("Nope"));
        Assert.False(a.GetBool("Go"));
        Assert.Equal(before + 2, rig.Engine.Log.WarningCount);   // once a name
    }

    /// <summary>
    /// Makes the states without transitions and hands them out, so each test adds only the ones it
    /// is about. Idle is added first and is the state the layer starts in.
    /// </summary>
    static AnimatorController TwoStates(out AnimatorState idle, out AnimatorState moving, string trigger = "Go")
    {
        var c = new AnimatorController().AddTrigger(trigger).AddFloat("Speed");
        var layer = c.AddLayer("Base");
        idle = layer.AddState("Idle", Rig.Hold("still", "arm", TransformProperty.PositionX, 0));
        moving = layer.AddState("Moving", Rig.Slide("slide", 0, 10));
        return c;
    }

    [Fact]
    public void ATriggerFiresItsTransitionOnceAndIsUsedUp()
    {
        var c = TwoStates(out var idle, out var moving);
        idle.AddTransition(moving).When("Go");
        moving.AddTransition(idle).When("Go");
        using var rig = new Rig(c);
        rig.Step(0.1f);
        Assert.True(rig.Animator.IsInState(0, "Idle"));

        rig.Animator.SetTrigger("Go");
        Assert.True(rig.Animator.GetBool("Go"));
        rig.Step(0.1f);
        Assert.True(rig.Animator.IsInState(0, "Moving"));
        Assert.False(rig.Animator.GetBool("Go"));
        // The step that fires the transition leaves Moving at its start, so these three steps make
        // 0.3 s and X is 3. The way back also waits for "Go", so a trigger that was not used up
        // would return to Idle here.
        rig.Step(0.1f, 3);
        Assert.True(rig.Animator.IsInState(0, "Moving"));     // not carried back by the same trigger
        Assert.Equal(3f, rig.Arm.LocalPosition.X, 4);
    }

    [Fact]
    public void AResetTriggerDoesNotFireAndAnUnusedOneWaits()
    {
        var c = TwoStates(out var idle, out var moving);
        var t = idle.AddTransition(moving).When("Go").When("Speed", AnimatorConditionMode.Greater, 1);
        using var rig = new Rig(c);
        rig.Animator.SetTrigger("Go");
        rig.Animator.ResetTrigger("Go");
        // Speed now meets its condition, so the reset trigger is the only thing keeping the state
        // in Idle.
        rig.Animator.SetFloat("Speed", 2);
        rig.Step(0.1f);
        Assert.True(rig.Animator.IsInState(0, "Idle"));

        rig.Animator.SetTrigger("Go");
        // Now the trigger is set and Speed fails its condition. Both must hold at once, and a
        // failed attempt must not use up the trigger.
        rig.Animator.SetFloat("Speed", 0);
        rig.Step(0.1f, 5);
        Assert.True(rig.Animator.GetBool("Go"));               // held until a transition uses it
        rig.Animator.SetFloat("Speed", 2);
        rig.Step(0.1f);
        Assert.True(rig.Animator.IsInState(0, "Moving"));
    }

    [Fact]
    public void ExitTimeAndCrossfadeBlendIntoTheNextState()
    {
        var c = TwoStates(out var idle, out var moving);
        moving.AddTransition(idle).AtExitTime(1).Over(0.5f);
        using var rig = new Rig(c);
        rig.Animator.Play("Moving");
        // Two half-second steps end exactly at the clip's end, so no time is left over for the
        // fade. The next 0.25 s is then half of the 0.5 s fade, and 10 × 0.5 + 0 × 0.5 gives 5.
        rig.Step(0.5f, 2);                                     // reaches the end: fade starts
        Assert.True(rig.Animator.IsInTransition(0));
        rig.Step(0.25f);                                       // halfway between 10 (held end) and 0
        Assert.Equal(5f, rig.Arm.LocalPosition.X, 3);
        rig.Step(0.25f);
        Assert.False(rig.Animator.IsInTransition(0));
        Assert.True(rig.Animator.IsInState(0, "Idle"));
        Assert.Equal(0f, rig.Arm.LocalPosition.X, 4);
    }

    /// <summary>
    /// Each layer moves the result below it toward its own value by its weight. Upper at 0.5 over a
    /// base of 1 gives 1 + (3 − 1) × 0.5 = 2; with the base off it starts from rest, 5 + (3 − 5) ×
    /// 0.5 = 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]       // full base, upper layer off
    [InlineData(1f, 1f, 3f)]       // the upper layer overrides
    [InlineData(1f, 0.5f, 2f)]     // and blends by its weight
    [InlineData(0f, 0.5f, 4f)]     // over the rest value (5) when the base is off
    public void LayersBlendOverThoseBelowByTheirWeights(float baseWeight, float upperWeight, float expected)
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("A", Rig.Hold("one", "arm", TransformProperty.PositionX, 1));
        c.AddLayer("Upper", 0).AddState("B", Rig.Hold("three", "arm", TransformProperty.PositionX, 3));
        using var rig = new Rig(c);
        // Placed after the controller is set but before the first step, and still expected to
        // count as the rest value.
        rig.Arm.LocalPosition = new Vector3(5, 5, 0);
        int upper = rig.Animator.GetLayerIndex("Upper");
        Assert.Equal(1, upper);
        Assert.Equal(-1, rig.Animator.GetLayerIndex("Missing"));
        rig.Animator.SetLayerWeight(0, baseWeight);
        rig.Animator.SetLayerWeight(upper, upperWeight);
        Assert.Equal(upperWeight, rig.Animator.GetLayerWeight(upper));
        rig.Step(0.1f);
        Assert.Equal(expected, rig.Arm.LocalPosition.X, 4);
        Assert.Equal(5f, rig.Arm.LocalPosition.Y);             // not animated, not touched
    }

    [Fact]
    public void AnEmptyStateLetsTheLayersBelowShowAndAPropertyNobodyAnimatesReturnsToRest()
    {
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        layer.AddState("Posed", new AnimationClip("pose")
            .SetCurve("arm", TransformProperty.RotationZ, new Curve(new Keyframe(0, 90)))
            .SetCurve("arm", TransformProperty.ScaleY, new Curve(new Keyframe(0, 2))));
        layer.AddState("Nothing");
        // A state without a clip on a higher layer must not hide the pose below it, so 90 degrees
        // and scale 2 are still expected.
        c.AddLayer("Over").AddState("Empty");
        using var rig = new Rig(c);
        rig.Step(0.1f);
        Assert.Equal(90f, rig.Arm.LocalEulerAngles.Z, 3);
        Assert.Equal(2f, rig.Arm.LocalScale.Y, 4);
        rig.Animator.Play("Nothing", 0);
        rig.Step(0.1f);
        Assert.Equal(0f, rig.Arm.LocalEulerAngles.Z, 3);
        // The rest scale is 1, which shows that the property goes back to rest and not to zero.
        Assert.Equal(1f, rig.Arm.LocalScale.Y, 4);
    }

    [Fact]
    public void AClipDrivesAFloatFieldOfABehaviour()
    {
        var fade = new AnimationClip("fade").SetCurve<Puppet>("", nameof(Puppet.amount), Curve.Linear(0, 1, 2, 0));
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Fade", fade);
        using var rig = new Rig(c);
        // The curve falls from 1 to 0 in two seconds, so 0.5 s gives 0.75. The four steps after it
        // reach 2.5 s, past the last key.
        rig.Step(0.5f);
        Assert.Equal(0.75f, rig.Puppet.amount, 4);
        rig.Step(0.5f, 4);
        Assert.Equal(0f, rig.Puppet.amount, 4);                // holds its last value
        // Heard is a list and "missing" is no field at all. Both are refused when the curve is
        // set, before anything plays.
        Assert.Throws<ArgumentException>(() => fade.SetCurve<Puppet>("", "Heard", Curve.Linear(0, 0, 1, 1)));
        Assert.Throws<ArgumentException>(() => fade.SetCurve<Puppet>("", "missing", Curve.Linear(0, 0, 1, 1)));
    }

    [Fact]
    public void AFieldIsLeftAloneWhileNothingAnimatesIt()
    {
        var c = new AnimatorController().AddTrigger("Go");
        var layer = c.AddLayer("Base");
        var rest = layer.AddState("Rest");
        var drive = layer.AddState("Drive", new AnimationClip("d").SetCurve<Puppet>("", "amount", new Curve(new Keyframe(0, 2))));
        rest.AddTransition(drive).When("Go");
        using var rig = new Rig(c);
        rig.Step(0.1f);
        Assert.Equal(7f, rig.Puppet.amount);
        rig.Animator.SetTrigger("Go");
        rig.Step(0.1f);
        Assert.Equal(2f, rig.Puppet.amount);
        rig.Animator.Play("Rest");
        // Written by hand after the clip has driven the field. Finding 9 afterwards rules out both
        // the clip's 2 and a return to the first value, 7, unlike transform properties, which go
        // back to rest.
        rig.Puppet.amount = 9;
        rig.Step(0.1f);
        Assert.Equal(9f, rig.Puppet.amount);
    }

    [Fact]
    public void EventsCallTheAnimatorsObjectOncePerPassingIncludingAtTheStart()
    {
        var clip = Rig.Slide("slide", 0, 1);
        clip.AddEvent(0, "Say", "start").AddEvent(0.5f, "Knock").AddEvent(1, "Say", "end");
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("S", clip);
        using var rig = new Rig(c);
        var heard = rig.Puppet.Heard;
        rig.Step(0.25f);
        Assert.Equal(["start"], heard);
        // Lands exactly on the event at 0.5, which must be heard now and not again on the next
        // step.
        rig.Step(0.25f);
        Assert.Equal(["start", "knock"], heard);
        rig.Step(0.25f, 6);                                    // past the end of a clip that does not loop
        Assert.Equal(["start", "knock", "end"], heard);

        // The controller already holds this clip, so the change reaches the running animator. Play
        // then starts it from the beginning, which is why "start" is heard again.
        clip.Loop = true;
        heard.Clear();
        rig.Animator.Play("S");
        // The second step passes 0.5, the fourth passes 1 and gives "end" and then "start" of the
        // new round, and the middle is passed again at 1.5.
        rig.Step(0.3f, 6);                                     // 1.8 s: two passes of the middle, one of the end
        Assert.Equal(["start", "knock", "end", "start", "knock"], heard);
    }

    /// <summary>
    /// X is 10 × speed × dt, so speed 2 for 0.25 s gives 5. A negative speed from the start stays
    /// at the first value instead of going below it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 2.5f)]
    [InlineData(2f, 0.25f, 5f)]
    [InlineData(0f, 0.25f, 0f)]
    [InlineData(-1f, 0.25f, 0f)]
    public void SpeedScalesPlayback(float speed, float dt, float expected)
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("S", Rig.Slide("slide", 0, 10));
        using var rig = new Rig(c);
        rig.Animator.Speed = speed;
        rig.Step(dt);
        Assert.Equal(expected, rig.Arm.LocalPosition.X, 4);
    }

    [Fact]
    public void AutoUpdateStepsByTheFrameTimeAndAnInactiveAnimatorStandsStill()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("S", Rig.Slide("slide", 0, 10));
        using var rig = new Rig(c);
        rig.Animator.AutoUpdate = true;
        rig.Engine.Frame(0.1f);
        rig.Engine.Frame(0.1f);
        Assert.Equal(2f, rig.Arm.LocalPosition.X, 3);
        rig.Animator.AutoUpdate = false;
        rig.Engine.Frame(0.1f);
        Assert.Equal(2f, rig.Arm.LocalPosition.X, 3);
        // A direct call to Step must also do nothing while the animator is disabled.
        rig.Animator.Enabled = false;
        rig.Step(0.1f);
        Assert.Equal(2f, rig.Arm.LocalPosition.X, 3);
    }

    [Fact]
    public void ABlendTreeMixesItsCornerClipsAndWrapsItsAngle()
    {
        // The corners are 0 and 4 at reach 0, and 8 and 12 at reach 1. With a period of 2, the
        // column at −1 comes round again at 1.
        var tree = new BlendTree2D("pose", "Angle", [-1, 0], "Reach", [0, 1], periodX: 2);
        tree.SetClip(0, 0, Rig.Hold("a", "arm", TransformProperty.PositionX, 0));
        tree.SetClip(1, 0, Rig.Hold("b", "arm", TransformProperty.PositionX, 4));
        tree.SetClip(0, 1, Rig.Hold("c", "arm", TransformProperty.PositionX, 8));
        tree.SetClip(1, 1, Rig.Hold("d", "arm", TransformProperty.PositionX, 12));
        var c = new AnimatorController().AddFloat("Angle").AddFloat("Reach");
        c.AddLayer("Base").AddState("Pose", tree);
        using var rig = new Rig(c);
        // The parameters take effect at the next step. The clips are constant, so the step's
        // length does not matter.
        void At(float angle, float reach, float expected)
        {
            rig.Animator.SetFloat("Angle", angle);
            rig.Animator.SetFloat("Reach", reach);
            rig.Step(0.1f);
            Assert.Equal(expected, rig.Arm.LocalPosition.X, 3);
        }
        At(-0.5f, 0, 2);
        // The middle of all four corners: (0 + 4 + 8 + 12) / 4 = 6.
        At(-0.5f, 0.5f, 6);
        At(0.5f, 0, 2);          // past the last column it blends back toward the first
        At(1f, 0, 0);            // a whole period round is the first column again
        // Reach has no period, so 3 counts as 1 and the result is halfway between 8 and 12.
        At(-0.5f, 3, 10);        // the second parameter holds at its edge
    }

    /// <summary>
    /// Angles are brought into one period first: 3 becomes −1, and −2.5 becomes −0.5. Each row
    /// names the second column's weight before the first's, the reverse of their order in the span.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(-0.5f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.75f, 0.25f)]    // between the last column (0) and the first again (−1 + 2)
    [InlineData(0.999f, 0.001f, 0.999f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(3f, 0f, 1f)]
    [InlineData(-2.5f, 0.5f, 0.5f)]
    public void WrappedBlendWeightsFollowTheAngle(float angle, float weightOfSecond, float weightOfFirst)
    {
        var tree = new BlendTree2D("t", "x", [-1, 0], "y", [0], 2);
        Span<float> w = stackalloc float[2];
        tree.GetWeights(angle, 0, w);
        Assert.Equal(weightOfFirst, w[0], 3);
        Assert.Equal(weightOfSecond, w[1], 3);
    }

    [Fact]
    public void BadClipsAndTreesAreRefused()
    {
        Assert.Throws<ArgumentException>(() => new BlendTree2D("t", "x", [0, 0], "y", [0]));
        // Columns 0 and 2 are the same angle when the period is 2, so the columns must span less
        // than one period.
        Assert.Throws<ArgumentException>(() => new BlendTree2D("t", "x", [0, 2], "y", [0], periodX: 2));
        var tree = new BlendTree2D("t", "x", [0, 1], "y", [0]);
        tree.SetClip(0, 0, new AnimationClip("a"));
        // Only one of the two corners has a clip. The gap is reported when the clips are read,
        // since corners are filled one by one after the tree is made.
        Assert.Throws<InvalidOperationException>(() => tree.Clips);
        Assert.Throws<ArgumentException>(() => new AnimationClip("c").SetCurve("", typeof(string), "Length", Curve.Linear(0, 0, 1, 1)));
    }
}
