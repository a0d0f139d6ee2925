using Vantor.Engine;

namespace Vantor.Rig;

/// <summary>
/// Poses the visible climber from the rig. The body, its animator and the opening wake-up are
/// still to come; the rig already calls these.
/// </summary>
public class PoseControl : Behaviour
{
    public void StartAnimator() { }
    public void StopAnimator() { }
    public void PlayOpeningAnimation() { }
}
