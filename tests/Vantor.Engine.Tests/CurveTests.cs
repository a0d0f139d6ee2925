/*
 * Checks the keyframe curve and the scalar and vector maths helpers against results worked out by
 * hand. The curve tests build a small curve, change or evaluate it, then compare values, key order
 * or the whole key list, so that a rejected edit is also shown to leave the keys as they were. The
 * damping tests feed each result and its velocity into the next step, since overshoot shows up
 * across steps and not in a single call.
 */
using System.Numerics;

namespace Vantor.Engine.Tests;

public class CurveTests
{
    /// <summary>
    /// An absolute tolerance, for results that go through the cubic. Tests of values that must come
    /// back exactly leave it out.
    /// </summary>
    private const float Tol = 1e-5f;

    private static float[] KeyTimes(Curve curve) => Array.ConvertAll(curve.Keys, k => k.Time);

    /// <summary>
    /// Each row is a cubic Hermite segment with its tangents multiplied by the interval length. For
    /// the fourth row, t = 0.5 on an interval of 2 is a quarter of the way; the scaled tangents are
    /// 2 and 6, and the terms 0.28125 + 0.625 - 0.28125 add up to 0.625.
    /// </summary>
    [Theory]
    // flat tangents: smoothstep
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.25f, 0.15625f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.75f, 0.84375f)]
    // interval of 2 scales the tangents: out 1 on the left, in 3 on the right
    [InlineData(0f, 0f, 1f, 2f, 4f, 3f, 0.5f, 0.625f)]
    [InlineData(0f, 0f, 1f, 2f, 4f, 3f, 1f, 1.5f)]
    // interval not starting at zero, tangents of opposite sign
    [InlineData(1f, 2f, -1f, 3f, 0f, 2f, 2f, 0.25f)]
    // tangents equal to the chord slope give a straight line
    [InlineData(0f, 10f, -2f, 4f, 2f, -2f, 1f, 8f)]
    [InlineData(0f, 10f, -2f, 4f, 2f, -2f, 3f, 4f)]
    public void Evaluate_TwoKeys_MatchesHermite(float t0, float v0, float out0, float t1, float v1, float in1, float t, float expected)
    {
        // The arguments are time, value, in tangent and out tangent. Just the left key's out and
        // the right key's in shape this segment, so the other two are zero.
        var curve = new Curve(new Keyframe(t0, v0, 0f, out0), new Keyframe(t1, v1, in1, 0f));

        Assert.Equal(expected, curve.Evaluate(t), Tol);
    }

    /// <summary>
    /// Keys given without tangents are flat, so halfway between two keys the value is their mean: 4
    /// between 10 and -2. At a key's own time the result is that key's value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, -2f)]
    [InlineData(3.5f, 2.5f)]
    public void Evaluate_ManyKeys_UsesTheSegmentAroundT(float t, float expected)
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 10f), new Keyframe(3f, -2f), new Keyframe(4f, 7f));

        Assert.Equal(expected, curve.Evaluate(t), Tol);
    }

    /// <summary>
    /// Compared without a tolerance, since end values must come back unchanged. NaN is false in any
    /// ordering comparison, so it needs a definite outcome: it gives the first key's value.
    /// </summary>
    [Theory]
    [InlineData(-100f, 3f)]
    [InlineData(1f, 3f)]
    [InlineData(2f, 9f)]
    [InlineData(1000f, 9f)]
    [InlineData(float.NegativeInfinity, 3f)]
    [InlineData(float.PositiveInfinity, 9f)]
    [InlineData(float.NaN, 3f)]
    public void Evaluate_AtOrOutsideTheEnds_HoldsTheEndValues(float t, float expected)
    {
        // Steep tangents would pull an extrapolating curve far from the end values.
        var curve = new Curve(new Keyframe(1f, 3f, 50f, 50f), new Keyframe(2f, 9f, 50f, 50f));

        Assert.Equal(expected, curve.Evaluate(t));
    }

    /// <summary>
    /// There is no segment to interpolate, so the key's tangents of 3 have no effect.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(7f)]
    public void Evaluate_SingleKey_IsItsValueEverywhere(float t)
    {
        var curve = new Curve(new Keyframe(2f, 4.5f, 3f, 3f));

        Assert.Equal(4.5f, curve.Evaluate(t));
    }

    /// <summary>
    /// An empty curve is allowed and gives zero instead of throwing.
    /// </summary>
    [Fact]
    public void Evaluate_EmptyCurve_IsZero()
    {
        var curve = new Curve();

        Assert.Equal(0, curve.Length);
        Assert.Equal(0f, curve.Evaluate(0.5f));
    }

    /// <summary>
    /// An infinite tangent on either side of a segment turns it into a step, where the cubic would
    /// give infinity or NaN. The jump to 5 comes exactly at the next key, and the segment after it
    /// is smooth again, with 6 midway between 5 and 7.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(0f, float.NegativeInfinity)]
    public void Evaluate_InfiniteTangent_HoldsLeftValueUntilNextKey(float leftOut, float rightIn)
    {
        var curve = new Curve(
            new Keyframe(0f, 1f, 0f, leftOut),
            new Keyframe(1f, 5f, rightIn, 0f),
            new Keyframe(2f, 7f));

        Assert.Equal(1f, curve.Evaluate(0.01f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(6f, curve.Evaluate(1.5f), Tol);
    }

    [Fact]
    public void Evaluate_DoesNotAllocate()
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 2f), new Keyframe(2f, 1f), new Keyframe(5f, 3f));
        // Evaluates once before measuring, so that first-call costs stay out of the count. The
        // loop below runs to t = 5.994, past the last key at 5, so the end case is measured too.
        float sum = curve.Evaluate(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            sum += curve.Evaluate(i * 0.006f);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(float.IsFinite(sum));
    }

    /// <summary>
    /// The existing key wins, tangents included, and -1 tells the caller that nothing was added.
    /// Both overloads keep this rule, so no two keys share a time.
    /// </summary>
    [Fact]
    public void AddKey_DuplicateTime_ReturnsMinusOneAndChangesNothing()
    {
        var curve = new Curve(new Keyframe(0f, 1f), new Keyframe(1f, 2f));

        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal(-1, curve.AddKey(new Keyframe(0f, 5f, 1f, 1f)));

        Assert.Equal([new Keyframe(0f, 1f), new Keyframe(1f, 2f)], curve.Keys);
    }

    /// <summary>
    /// The index returned is the key's place after sorting, and later keys move up by one, so an
    /// index kept from before an insert may point at another key.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(3f, 3)]
    public void AddKey_ReturnsIndexAndKeepsTimeOrder(float time, int expectedIndex)
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));

        Assert.Equal(expectedIndex, curve.AddKey(time, 7f));

        Assert.Equal(4, curve.Length);
        Assert.Equal(new Keyframe(time, 7f), curve[expectedIndex]);
        Assert.Equal(KeyTimes(curve).Order(), KeyTimes(curve));
    }

    [Fact]
    public void RemoveAndAddKeys_ReplacesTheTail()
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(25f, 1f), new Keyframe(60f, 1.8f), new Keyframe(90f, 2f));

        // Length is read again for the second call because the first removal has shortened the
        // curve; both calls take off the last key.
        curve.RemoveKey(curve.Length - 1);
        curve.RemoveKey(curve.Length - 1);
        Assert.Equal(2, curve.AddKey(80f, 2.3f));
        Assert.Equal(3, curve.AddKey(100f, 2.3f));

        Assert.Equal([0f, 25f, 80f, 100f], KeyTimes(curve));
        Assert.Equal(new Keyframe(80f, 2.3f), curve[2]);
        Assert.Equal(new Keyframe(100f, 2.3f), curve[3]);
        // The removed key at 90 had the value 2. Now 90 lies between two flat keys of 2.3, so the
        // result also shows that the old key is gone.
        Assert.Equal(2.3f, curve.Evaluate(90f), Tol);
    }

    /// <summary>
    /// For two keys, -1 and 2 are the nearest indices outside the range. A failed call must leave
    /// the key count as it was.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void BadIndex_Throws(int index)
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));

        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.MoveKey(index, new Keyframe(5f, 5f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.SmoothTangents(index, 0f));
        Assert.Equal(2, curve.Length);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so a bad time must raise ArgumentException itself and
    /// not the out-of-range type used for a bad index. An infinite or NaN time would upset the
    /// sorting and the interval lengths.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteKeyTime_IsRejected(float time)
    {
        var curve = new Curve(new Keyframe(0f, 0f));

        Assert.Throws<ArgumentException>(() => curve.AddKey(time, 1f));
        Assert.Throws<ArgumentException>(() => curve.MoveKey(0, new Keyframe(time, 1f)));
        Assert.Equal([new Keyframe(0f, 0f)], curve.Keys);
    }

    /// <summary>
    /// Moving the first key to time 3 puts it last, so its index goes from 0 to 2. Callers must go
    /// on with the returned index.
    /// </summary>
    [Fact]
    public void MoveKey_PastNeighbours_ResortsAndReturnsNewIndex()
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));

        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3f, 9f)));

        Assert.Equal([1f, 2f, 3f], KeyTimes(curve));
        Assert.Equal(9f, curve[2].Value);
    }

    /// <summary>
    /// Just the time is refused when another key holds it: value and tangents are still replaced,
    /// and the index stays the same. This differs from AddKey, which drops the whole key.
    /// </summary>
    [Fact]
    public void MoveKey_OntoAnotherKeysTime_KeepsOldTimeButTakesNewValue()
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));

        Assert.Equal(0, curve.MoveKey(0, new Keyframe(2f, 9f, 1f, 1f)));

        Assert.Equal([new Keyframe(0f, 9f, 1f, 1f), new Keyframe(1f, 1f), new Keyframe(2f, 2f)], curve.Keys);
    }

    /// <summary>
    /// Keys may be given in any order, but a repeated time throws here, where AddKey reports it
    /// with -1.
    /// </summary>
    [Fact]
    public void Constructor_SortsKeysAndRejectsDuplicateTimes()
    {
        var curve = new Curve(new Keyframe(2f, 2f), new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        Assert.Equal([0f, 1f, 2f], KeyTimes(curve));

        Assert.Throws<ArgumentException>(() => new Curve(new Keyframe(1f, 0f), new Keyframe(1f, 3f)));
    }

    /// <summary>
    /// Writing to the returned array must not reach the curve, as that would get round the sorting
    /// and the duplicate check.
    /// </summary>
    [Fact]
    public void Keys_IsACopy()
    {
        var curve = new Curve(new Keyframe(0f, 1f));

        Keyframe[] keys = curve.Keys;
        keys[0] = new Keyframe(5f, 5f);

        Assert.Equal(new Keyframe(0f, 1f), curve[0]);
    }

    /// <summary>
    /// The line from (2, 10) to (6, 2) has slope -2, so 0.75 after its start it stands at 8.5.
    /// Equal start and end times leave the slope undefined and are refused.
    /// </summary>
    [Fact]
    public void LinearAndConstant_Factories()
    {
        Curve linear = Curve.Linear(2f, 10f, 6f, 2f);
        Assert.Equal(6f, linear.Evaluate(4f), Tol);
        Assert.Equal(8.5f, linear.Evaluate(2.75f), Tol);
        Assert.Throws<ArgumentException>(() => Curve.Linear(1f, 0f, 1f, 5f));

        Curve constant = Curve.Constant(0f, 1f, 3f);
        Assert.Equal(2, constant.Length);
        Assert.Equal(3f, constant.Evaluate(0.4f));
    }

    /// <summary>
    /// The slopes on the two sides are 1 and 2. Weight 0 gives their mean, 0.5 half of it and 1 a
    /// flat tangent. The keys start with tangents of 9 or -9, so a side left unwritten would show.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1.5f)]    // mean of slopes 1 and 2
    [InlineData(1, 0.5f, 0.75f)]
    [InlineData(1, 1f, 0f)]
    [InlineData(0, 0f, 1f)]      // end keys have one neighbour
    [InlineData(2, 0f, 2f)]
    public void SmoothTangents_SetsBothTangents(int index, float weight, float expected)
    {
        var curve = new Curve(new Keyframe(0f, 0f, 9f, 9f), new Keyframe(1f, 1f, 9f, -9f), new Keyframe(2f, 3f, 9f, 9f));

        curve.SmoothTangents(index, weight);

        Assert.Equal(expected, curve[index].InTangent, Tol);
        Assert.Equal(expected, curve[index].OutTangent, Tol);
    }
}

public class MathfTests
{
    /// <summary>
    /// Halves go to the even neighbour: 1.5 and 2.5 both give 2. Rounding halves away from zero
    /// would fail the rows for 0.5 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.49f, 0)]
    [InlineData(0.51f, 1)]
    [InlineData(-3.7f, -4)]
    public void RoundToInt_HalvesGoToEven(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
    }

    /// <summary>
    /// In the fifth row a speed of 1000 would cover about 16.7 units in one step with 10 to go, so
    /// the result has to be held at the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f, 0f)]
    [InlineData(0f, 10f, 0.1f, 0.5f, 0f)]     // step much longer than the smooth time
    [InlineData(5f, -20f, 1f, 1f / 30f, 0f)]
    [InlineData(0f, 1e4f, 0.05f, 1f / 144f, 0f)]
    // already moving fast toward the target: an unguarded step lands past it
    [InlineData(0f, 10f, 0.3f, 1f / 60f, 1000f)]
    [InlineData(5f, -20f, 0.2f, 0.1f, -800f)]
    public void SmoothDamp_StepInput_ConvergesWithoutOvershoot(float start, float target, float smoothTime, float dt, float velocity)
    {
        float x = start;
        // Multiplying by the direction lets the same two checks serve for rising and falling
        // moves.
        float direction = MathF.Sign(target - start);

        for (int i = 0; i < 2000; i++)
        {
            float next = Mathf.SmoothDamp(x, target, ref velocity, smoothTime, float.PositiveInfinity, dt);
            Assert.True((next - x) * direction >= 0f, $"moved backwards at step {i}: {x} -> {next}");
            Assert.True((target - next) * direction >= 0f, $"overshot at step {i}: {next}");
            x = next;
        }

        // The tolerance scales with the target, since float error grows with the size of the
        // values.
        Assert.Equal(target, x, MathF.Abs(target) * 1e-4f);
    }

    /// <summary>
    /// The target is far out of reach, so the speed limit decides the distance. The lower bound
    /// shows that x does move, and the extra 0.001 on the speed leaves room for rounding.
    /// </summary>
    [Fact]
    public void SmoothDamp_MaxSpeed_LimitsTravel()
    {
        float velocity = 0f;
        float x = 0f;
        for (int i = 0; i < 60; i++)
        {
            x = Mathf.SmoothDamp(x, 100f, ref velocity, 0.2f, 2f, 1f / 60f);
        }

        // One second at up to 2 units/s.
        Assert.InRange(x, 1f, 2f);
        Assert.InRange(velocity, 0f, 2.001f);
    }

    /// <summary>
    /// The stored velocity must come back as it was, or a paused frame would lose the motion built
    /// up so far.
    /// </summary>
    [Fact]
    public void SmoothDamp_ZeroDeltaTime_ChangesNothing()
    {
        float velocity = 3f;

        Assert.Equal(1f, Mathf.SmoothDamp(1f, 5f, ref velocity, 0.3f, 0f));
        Assert.Equal(3f, velocity);
    }

    /// <summary>
    /// Start and target are 13 units apart, and at 1500 units/s one step of 1/60 s would cover 25.
    /// The distance may not grow, and the dot product turns negative once x passes the target along
    /// the starting direction.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f / 60f, 0f)]
    [InlineData(0.1f, 0.5f, 0f)]     // step much longer than the smooth time
    [InlineData(1.4f, 0.2f, 0f)]
    [InlineData(0.3f, 1f / 60f, 1500f)]
    public void VectorSmoothDamp_StepInput_ConvergesWithoutOvershoot(float smoothTime, float dt, float speedTowardTarget)
    {
        var start = new Vector3(1f, 2f, -1f);
        var target = new Vector3(4f, -2f, 11f);
        Vector3 x = start;
        Vector3 velocity = Vector3.Normalize(target - start) * speedTowardTarget;
        float distance = Vector3.Distance(x, target);

        for (int i = 0; i < 2000; i++)
        {
            x = VectorMath.SmoothDamp(x, target, ref velocity, smoothTime, float.PositiveInfinity, dt);
            float next = Vector3.Distance(x, target);
            Assert.True(next <= distance + 1e-5f, $"moved away at step {i}: {x}");
            Assert.True(Vector3.Dot(target - x, target - start) >= 0f, $"overshot at step {i}: {x}");
            distance = next;
        }

        Assert.True(distance < 1e-3f, $"ended at {x}");
    }

    /// <summary>
    /// Negative input wraps upwards, -30 becoming 330. The length itself is outside the range: 7.5
    /// is three times 2.5 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-30f, 360f, 330f)]
    [InlineData(7.5f, 2.5f, 0f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    public void Repeat_WrapsIntoRange(float t, float length, float expected)
    {
        Assert.Equal(expected, Mathf.Repeat(t, length), 1e-4f);
    }

    /// <summary>
    /// From 10 to 350 the plain difference is 340, so the short way round is -20. Exactly half a
    /// turn comes out as +180, and whole turns in the input drop out.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 45f, 45f)]
    public void DeltaAngle_IsShortestSignedTurn(float current, float target, float expected)
    {
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 1e-3f);
    }

    /// <summary>
    /// The span may run downwards: (12.5 - 20) / (10 - 20) is 0.75. Equal ends would divide by zero
    /// and give 0 instead.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, 3f, 1f)]
    [InlineData(10f, 20f, 5f, 0f)]
    [InlineData(20f, 10f, 12.5f, 0.75f)]
    [InlineData(4f, 4f, 9f, 0f)]
    public void InverseLerp_IsClampedAndSafeOnEmptySpan(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, Mathf.InverseLerp(a, b, value), 1e-6f);
    }

    /// <summary>
    /// With 30 allowed and 10 to go, the result stops on the target. The step size is given as
    /// positive even when moving down.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(5f, -5f, 2f, 3f)]
    public void MoveTowards_StepsAtMostMaxDelta(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));
    }

    [Fact]
    public void SmallHelpers()
    {
        // Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.001f));
        Assert.Equal(1f, Mathf.Lerp(0f, 1f, 5f));
        Assert.Equal(5f, Mathf.LerpUnclamped(0f, 1f, 5f));
        // The allowed difference grows with the size of the numbers: 0.5 passes at a million,
        // while 0.001 fails at one.
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.False(Mathf.Approximately(0f, 1e-5f));
    }

    [Fact]
    public void VectorHelpers()
    {
        // A vector this short becomes zero, since dividing by a tiny length would magnify noise
        // into a full-size direction.
        Assert.Equal(Vector2.Zero, VectorMath.Normalized(new Vector2(5e-6f, 0f)));
        Assert.Equal(Vector3.Zero, VectorMath.Normalized(new Vector3(0f, -5e-6f, 0f)));
        Assert.Equal(new Vector3(0f, 1f, 0f), VectorMath.Normalized(new Vector3(0f, 3f, 0f)));

        // The length is 5, so a limit of 6 leaves the vector alone and a limit of 1 scales it down
        // without turning it.
        Assert.Equal(new Vector2(3f, 4f), VectorMath.ClampMagnitude(new Vector2(3f, 4f), 6f));
        Assert.Equal(new Vector2(0.6f, 0.8f), VectorMath.ClampMagnitude(new Vector2(3f, 4f), 1f));

        Assert.Equal(new Vector2(3f, 4f), VectorMath.MoveTowards(Vector2.Zero, new Vector2(3f, 4f), 10f));
        Vector3 step = VectorMath.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 10f), 2f);
        Assert.Equal(new Vector3(0f, 0f, 2f), step);

        // The factor is clamped to 1, so 3 gives the end point and not a point beyond it.
        Assert.Equal(new Vector2(2f, 2f), VectorMath.Lerp(Vector2.Zero, new Vector2(2f, 2f), 3f));
    }
}
