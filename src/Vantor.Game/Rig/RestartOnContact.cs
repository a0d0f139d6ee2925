using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Frontend;

namespace Vantor.Rig;

/// <summary>
/// A deadly surface: the climber touching it fades out and starts again at the foot of the
/// mountain, with what the narrator has said kept. Also a deadly volume, for water he can sink into.
/// </summary>
public sealed class RestartOnContact : Behaviour
{
    public const string PlayerLayer = "Player";

    public ScreenFader? ScreenFader;
    public bool resetting;

    int playerLayer = -1;

    public override void Start()
    {
        resetting = false;
        ScreenFader ??= FindWithTag("MainCamera")?.GetComponent<ScreenFader>();
        playerLayer = Physics.Layers.NameToLayer(PlayerLayer);
    }

    // The collision's collider is the other body's: the climber's, when he is what touched.
    public override void OnCollisionEnter2D(Collision2D collision) => Touched(collision.Collider);

    public override void OnTriggerEnter2D(Collider2D other) => Touched(other);

    void Touched(Collider2D other)
    {
        if (resetting || ScreenFader == null || other.GameObject.Layer != playerLayer) return;
        // Another deadly piece touched in the same step, or a moment before, has the reset under
        // way already; a second fade-out would put the climber back twice.
        if (ScreenFader.EndingScene) return;
        ScreenFader.EndScene(ScreenFaderExitType.ResetPlayerButNotDialogue);
        resetting = true;
        Invoke(nameof(ResetResetting), 1f);
    }

    public void ResetResetting() => resetting = false;
}
