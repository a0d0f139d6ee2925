using System.Numerics;

namespace Vantor.Tools.AutoClimber;

/// <summary>What one try from a stored climb came to.</summary>
/// <param name="Score">What the search ranks by: the lowest progress of the last half second, less for a body still moving, far more inside the summit box.</param>
/// <param name="End">The lowest progress of the last half second, as it is: where the try left the climber.</param>
readonly record struct Outcome(float Score, float End);

/// <summary>
/// The strokes the search tries and how a try is scored, shared by the search and by the
/// difficulty measure so that both count the same thing.
/// </summary>
sealed class Trials
{
    readonly ClimbLine line;
    readonly Random rng;
    readonly Func<Vector2, bool> inSummit;

    public Trials(ClimbLine line, Random rng, Func<Vector2, bool> inSummit)
    {
        this.line = line;
        this.rng = rng;
        this.inSummit = inSummit;
    }

    /// <summary>Plays <paramref name="move"/> on a worker from the stored climb, which stood at <paramref name="progress"/>.</summary>
    public Outcome Try(Sim w, string record, Move move, float progress)
    {
        w.Frame(new PadFrame(640, 360, false));
        w.Restore(record);
        float near = progress, worst = float.MaxValue;
        int len = move.Length;
        Driver.Play(w, move, null, i =>
        {
            if (i % 6 == 0) near = line.Follow(w.Body, near);
            if (i >= len - 30) worst = MathF.Min(worst, line.Follow(w.Body, near));
        });
        if (worst == float.MaxValue) worst = line.Follow(w.Body, near);
        float end = worst;
        float speed = w.BodyVelocity.Length();
        if (speed > 1.5f) worst -= 1 + speed * 0.2f;
        // Inside the summit box counts for most when he is not still flying through it.
        if (inSummit(w.Body)) worst += speed > 4f ? 50 : 1000;
        return new Outcome(worst, end);
    }

    /// <summary>
    /// Where the climber comes to rest from the stored climb with the hands off for a second: a
    /// stroke may begin while he is still in the air from the last, and what a try gains or loses
    /// is reckoned from where he would have landed.
    /// </summary>
    public float Rest(Sim w, string record, float progress)
    {
        w.Frame(new PadFrame(640, 360, false));
        w.Restore(record);
        float near = progress, worst = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            w.Frame(new PadFrame(640, 360, false));
            if (i % 6 == 0) near = line.Follow(w.Body, near);
            if (i >= 30) worst = MathF.Min(worst, line.Follow(w.Body, near));
        }
        return worst;
    }

    /// <summary>A stroke to try from a climber whose body is at <paramref name="body"/>, <paramref name="progress"/> along the path.</summary>
    public Move Propose(int level, Vector2 body, float progress)
    {
        // Half of the tries follow the usual way over a step: reach past the edge ahead, plant the
        // head on top, and pull back and down to vault the pot up; the others are free strokes.
        var ahead = line.At(progress + 2.2f + (float)rng.NextDouble() * 1.6f);
        float dir = MathF.Sign(line.At(progress + 3).X - body.X);
        if (dir == 0) dir = 1;
        int n;
        Vector2[] o;
        if (rng.NextDouble() < 0.55)
        {
            n = 3;
            o = new Vector2[3];
            var rel = ahead - body;
            o[0] = rel + new Vector2(dir * R(-0.3f, 0.9f), R(0.4f, 1.8f));
            o[1] = rel + new Vector2(dir * R(-0.2f, 0.8f), R(-1.0f, 0.1f));
            o[2] = new Vector2(-dir * R(0.3f, 2.2f), R(-3.0f, -1.0f));
        }
        else
        {
            n = 2 + rng.Next(2 + Math.Min(level, 2));
            o = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                float a = R(0, MathF.Tau), r = R(0.8f, 3.3f);
                o[i] = new Vector2(0, 0.6f) + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
        for (int i = 0; i < n; i++)
            if (o[i].Length() > 3.4f) o[i] = Vector2.Normalize(o[i]) * 3.4f;
        var frames = new int[n];
        for (int i = 0; i < n; i++) frames[i] = 10 + rng.Next(45 + level * 10);
        return new Move(o, frames, 30 + rng.Next(30));
    }

    float R(float a, float b) => a + (b - a) * (float)rng.NextDouble();
}
