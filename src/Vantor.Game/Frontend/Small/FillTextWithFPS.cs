using System.Collections;
using System.Globalization;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Interface;

namespace Vantor.Frontend;

/// <summary>
/// Shows the frame rate as a whole number, refreshed twice a second. In the climb it shows what the
/// device manager measured, the rate its cloud adaptation acts on; in a scene without one (the
/// boot, the test scenes) it counts the frames itself over real time (a paused climb still draws,
/// and its rate is still worth seeing).
/// </summary>
public sealed class FillTextWithFPS : Behaviour
{
    public const float Period = 0.5f;

    public Label? label;

    /// <summary>The frame rate over the last period, frames per real second.</summary>
    public float CurrentFps { get; private set; }

    int frames;
    MobileManager? manager;
    double periodStart;
    readonly WaitForSecondsRealtime wait = new(Period);

    // Whole numbers already written once; the label changes twice a second for as long as the game
    // runs, and that should not make a new string each time.
    static readonly string?[] wholeNumbers = new string?[1000];

    public override void Start()
    {
        label = GetComponent<Label>();
        // This frame is counted too, so the period starts where this frame began.
        periodStart = Time.RealtimeSinceStartup - Time.UnscaledDeltaTime;
        frames = 0;
        StartCoroutine(Refresh());
    }

    public override void Update() => frames++;

    IEnumerator Refresh()
    {
        while (true)
        {
            yield return wait;
            double now = Time.RealtimeSinceStartup, seconds = now - periodStart;
            CurrentFps = Manager() is { m_CurrentFps: > 0 } m ? m.m_CurrentFps
                : seconds > 0 ? (float)(frames / seconds) : 0f;
            frames = 0;
            periodStart = now;
            UpdateFPSLabel();
        }
    }

    // The overlay outlives scene loads; the manager belongs to one scene.
    MobileManager? Manager()
    {
        if (manager == null || manager.IsDestroyed)
            manager = FindWithTag("MobileManager")?.GetComponent<MobileManager>();
        return manager;
    }

    public void UpdateFPSLabel()
    {
        if (label != null) label.text = WholeNumber(CurrentFps);
    }

    internal static string WholeNumber(float value)
    {
        if (!float.IsFinite(value) || value < 0) value = 0;
        double rounded = Math.Round(value, MidpointRounding.AwayFromZero);
        if (rounded < wholeNumbers.Length)
        {
            int i = (int)rounded;
            return wholeNumbers[i] ??= i.ToString(CultureInfo.InvariantCulture);
        }
        return rounded.ToString("0", CultureInfo.InvariantCulture);
    }
}
