using System.Numerics;
using Vantor.Engine;
using Color = Vantor.Engine.Color;

namespace Vantor.Rig;

/// <summary>What the hammer's and the pot's chips share: the surface's colour as the particles store it, and a throw in any direction.</summary>
public static class ContactBits
{
    /// <summary>The colour as 8 bits a channel: clamped, scaled to 255 and rounded half to even.</summary>
    public static Color To8Bit(Color c)
    {
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
        return Color.FromBytes(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>A point drawn evenly from inside the unit ball, from <paramref name="random"/> (kept seeded by its owner).</summary>
    public static Vector3 InsideUnitSphere(Random random)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
