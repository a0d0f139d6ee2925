using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Vantor.Engine.Physics;

/// <summary>Unit and vector conversions between the game's side (degrees, System.Numerics) and Aether's (radians, its own vectors).</summary>
internal static class PhysicsMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);
    public static Vector2 Xy(this Vector3 v) => new(v.X, v.Y);

    /// <summary>The angle about z in radians, in (−π, π], of a rotation assumed to be about z.</summary>
    public static float ZAngle(Quaternion q)
    {
        // Pure z rotations are the common case; anything tilted goes through the Euler decomposition.
        if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f) return WrapPi(2f * MathF.Atan2(q.Z, q.W));
        return WrapPi(Rotations.ZAngle(q) * Deg2Rad);
    }

    public static float WrapPi(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a <= -MathF.PI) a += MathF.Tau;
        return a;
    }

    /// <summary>The angle equal to <paramref name="angle"/> modulo a full turn that is nearest to <paramref name="near"/>.</summary>
    public static float Unwrap(float angle, float near) => near + WrapPi(angle - near);

    public static Vector2 Rotate(Vector2 v, float cos, float sin) => new(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;
}
