using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Interface;

namespace Vantor.Frontend;

/// <summary>
/// Keeps the title's hammer still until the screen has first faded in fully (past the logo and
/// the pointer question): the swing that reveals the menu must be seen from its start, not spent
/// behind the black. After that the hammer is never held again.
/// </summary>
public sealed class HammerHold : Behaviour
{
    public Animator? hammerAnim;
    public Image? fader;
    public bool released;

    public override void Update()
    {
        if (released || hammerAnim == null || fader == null) return;
        released = fader.color.A <= 0.001f;
        hammerAnim.Speed = released ? 1 : 0;
    }
}
