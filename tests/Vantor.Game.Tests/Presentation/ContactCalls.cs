using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Physics;

namespace Vantor.Game.Tests.Presentation;

/// <summary>
/// Contact calls made up for a test: the impulses a landing or a drag would give, exactly, without having to
/// find the drop that produces them. The engine's own delivery is tested with the physics; these test what a
/// behaviour does with what it is told.
/// </summary>
static class ContactCalls
{
    public readonly record struct Point(Vector2 At, Vector2 Normal, float NormalImpulse, float TangentImpulse = 0f);

    /// <summary>A collision as <paramref name="self"/> is told of it: the points' normals point out of <paramref name="other"/>.</summary>
    public static Collision2D Make(Collider2D self, Collider2D other, Vector2 relativeVelocity, params Point[] points)
    {
        var pair = new ContactPair
        {
            A = self,
            B = other,
            BodyA = self.AttachedRigidbody,
            BodyB = other.AttachedRigidbody,
            RelativeVelocity = relativeVelocity,
            Points = new PointData[Math.Max(4, points.Length)],
            PointCount = points.Length,
        };
        for (int i = 0; i < points.Length; i++)
            pair.Points[i] = new PointData { Point = points[i].At, NormalOnA = points[i].Normal, NormalImpulse = points[i].NormalImpulse, TangentImpulse = points[i].TangentImpulse };
        var c = new Collision2D();
        c.Set(pair, false);
        return c;
    }

    /// <summary>A clip of one steady level, named for its family, so the mix's peak tells how loud it played.</summary>
    public static AudioClip Steady(string family, float level, float seconds = 0.02f)
    {
        var data = new float[(int)(AudioSystem.SampleRate * seconds)];
        Array.Fill(data, level);
        var clip = AudioClip.FromSamples(family, data, 1, AudioSystem.SampleRate);
        clip.Family = family;
        return clip;
    }

    public static int Plays(this AudioSystem audio, string family) => audio.PlayCounts.TryGetValue(family, out int n) ? n : 0;
}
