using System.Numerics;

namespace Vantor.Engine.Animation;

/// <summary>Rotations that point bones: the shortest turn between two directions, and a two-bone limb reaching a point.</summary>
public static class BoneMath
{
    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>; identity when either is zero.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        var a = from / lf;
        var b = to / lt;
        float d = Vector3.Dot(a, b);
        if (d < -0.999999f)
        {
            // Opposite: half a turn about any axis square to them.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }

    /// <summary>
    /// Where the middle joint of a limb goes so that its end reaches <paramref name="target"/>: bones of
    /// <paramref name="upper"/> and <paramref name="lower"/> length from <paramref name="root"/>, bending toward
    /// <paramref name="pole"/> (a direction). A target out of reach gets the limb stretched straight toward it;
    /// one too close gets it folded as far as it goes.
    /// </summary>
    /// <returns>The middle joint's position and the end's position.</returns>
    public static (Vector3 middle, Vector3 end) TwoBone(Vector3 root, Vector3 target, float upper, float lower, Vector3 pole)
    {
        var toTarget = target - root;
        float distance = toTarget.Length();
        var n = distance > 1e-6f ? toTarget / distance : Vector3.UnitY;
        float reach = Math.Clamp(distance, MathF.Abs(upper - lower) + 1e-4f, upper + lower - 1e-4f);
        float along = (upper * upper - lower * lower + reach * reach) / (2 * reach);
        float across = MathF.Sqrt(MathF.Max(upper * upper - along * along, 0));
        var bend = pole - Vector3.Dot(pole, n) * n;
        if (bend.LengthSquared() < 1e-10f)
        {
            bend = Vector3.Cross(n, Vector3.UnitZ);
            if (bend.LengthSquared() < 1e-10f) bend = Vector3.Cross(n, Vector3.UnitX);
        }
        bend = Vector3.Normalize(bend);
        var middle = root + n * along + bend * across;
        return (middle, root + n * reach);
    }
}
