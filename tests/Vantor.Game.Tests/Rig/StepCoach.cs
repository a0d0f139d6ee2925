using System.Numerics;

namespace Vantor.Game.Tests.Rig;

/// <summary>
/// Where to hold the hammer to get the climber over a step whose near edge and top are given:
/// circle along towards it, reach over the lip, plant the head on top, pull down and back. A try
/// that did not end on top starts the walk again. The rig tests steer a mouse or a pad with it.
/// </summary>
sealed class StepCoach(float stepLeft, float stepTop)
{
    enum Phase { Walk, Reach, Plant, Pull }

    Phase phase;
    int inPhase;

    public Vector2 Target(int frame, Vector2 body)
    {
        inPhase++;
        switch (phase)
        {
            case Phase.Walk:
                float a = -MathF.Tau * frame / 60f / 3f;
                if (body.X > stepLeft - 2.6f) Next(Phase.Reach);
                return body + new Vector2(0, 0.6f) + 2.3f * new Vector2(MathF.Cos(a), MathF.Sin(a));
            case Phase.Reach:
                if (inPhase > 60) Next(Phase.Plant);
                return new Vector2(stepLeft + 0.9f, stepTop + 1.4f);
            case Phase.Plant:
                if (inPhase > 40) Next(Phase.Pull);
                return new Vector2(stepLeft + 1.1f, stepTop + 0.1f);
            default:
                if (inPhase > 90) Next(Phase.Walk);
                return body + new Vector2(-1.5f, -2.5f);
        }
    }

    /// <summary>The climber came down from a try: walk up to the step again.</summary>
    public void Again() => Next(Phase.Walk);

    void Next(Phase p)
    {
        phase = p;
        inPhase = 0;
    }
}
