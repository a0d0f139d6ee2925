using Vantor.Engine;
using Vantor.Engine.Interface;

namespace Vantor.Frontend;

/// <summary>
/// Fades its label out and then switches the object off. It runs on real time: the climb starts
/// with the game slowed almost to a stop while the camera settles, and the label must not linger
/// for that.
/// </summary>
public sealed class LoadingIndicatorFadeout : Behaviour
{
    public Label? loadingLabel;
    public float duration = 0.25f;

    public override void Awake() => loadingLabel = GetComponent<Label>();

    public override void Update()
    {
        if (loadingLabel == null) return;
        float step = duration > 0 ? Time.UnscaledDeltaTime / duration : 1f;
        float alpha = Math.Max(loadingLabel.color.A - step, 0f);
        loadingLabel.color = loadingLabel.color with { A = alpha };
        if (alpha < 0.1f) GameObject.SetActive(false);
    }
}
