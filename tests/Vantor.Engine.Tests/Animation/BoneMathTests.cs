/*
 * Checks two bone helpers against geometry worked out in the tests: a rotation turning one
 * direction onto another, and a two-bone limb solver. Results are compared by distance within a
 * small tolerance, so float rounding does not fail a case.
 */
using System.Numerics;
using Vantor.Engine.Animation;

namespace Vantor.Engine.Tests.Animation;

public class BoneMathTests
{
    /// <summary>
    /// Opposite directions have no single rotation axis, and the nearly equal pair has a cross
    /// product close to zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { Vector3.UnitY, Vector3.UnitX },
        { Vector3.UnitY, new Vector3(0.3f, -2, 0.5f) },
        { Vector3.UnitY, -Vector3.UnitY },          // opposite
        { new Vector3(1, 1, 0), new Vector3(1, 1, 0.001f) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void FromToTurnsOneDirectionOntoTheOther(Vector3 from, Vector3 to)
    {
        var turned = Vector3.Transform(Vector3.Normalize(from), BoneMath.FromTo(from, to));
        Assert.True(Vector3.Distance(turned, Vector3.Normalize(to)) < 1e-4f, $"{turned}");
    }

    /// <summary>
    /// The bones are 1 and 0.8 long, so the limb spans at most 1.8 from the root at (0, 1). Target
    /// (1.2, 0.5) is 1.3 away and must be met; (3, 1) is 3 away, so the end must stop 1.8 along the
    /// line to it.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.5f, true)]
    [InlineData(0.4f, 0f, true)]
    [InlineData(3f, 1f, false)]
    public void ALimbReachesWhatItCanAndStretchesStraightTowardTheRest(float x, float y, bool reachable)
    {
        var root = new Vector3(0, 1, 0);
        var target = new Vector3(x, y, 0);
        var pole = new Vector3(0, -1, 0);
        var (middle, end) = BoneMath.TwoBone(root, target, 1f, 0.8f, pole);
        Assert.Equal(1f, Vector3.Distance(root, middle), 3);
        Assert.Equal(0.8f, Vector3.Distance(middle, end), 3);
        if (reachable) Assert.True(Vector3.Distance(end, target) < 1e-3f);
        else
        {
            var dir = Vector3.Normalize(target - root);
            Assert.True(Vector3.Distance(end, root + dir * 1.8f) < 1e-3f);
        }
    }
}
