using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Progress;

namespace Vantor.Rig;

/// <summary>
/// Notices the climber wedged on the antenna: both of its zones held for two seconds. The narrator
/// is told once, and has a word about it.
/// </summary>
public sealed class StuckDetector : Behaviour
{
    public const float StuckSeconds = 2f;

    public bool[] triggers = new bool[2];
    public Narrator? narrator;
    public float timer;
    public bool done;

    public override void Start()
    {
        timer = 0;
        done = false;
        narrator ??= FindWithTag("Narrator")?.GetComponent<Narrator>();
    }

    public override void Update()
    {
        if (triggers.Length >= 2 && triggers[0] && triggers[1])
        {
            timer += Time.DeltaTime;
            if (timer > StuckSeconds && !done)
            {
                narrator?.StuckOnAntenna();
                done = true;
            }
        }
        else timer = 0;
    }
}

/// <summary>One of the antenna's zones: tells its detector whether the climber is in it.</summary>
public sealed class ReportContact : Behaviour
{
    public StuckDetector? detector;
    public int detectorNum;

    int playerLayer = -1;

    public override void Start() => playerLayer = Physics.Layers.NameToLayer(RestartOnContact.PlayerLayer);

    public override void OnTriggerEnter2D(Collider2D other) => Report(other, true);

    public override void OnTriggerExit2D(Collider2D other) => Report(other, false);

    void Report(Collider2D other, bool inside)
    {
        if (other.GameObject.Layer != playerLayer || detector == null) return;
        if (detectorNum >= 0 && detectorNum < detector.triggers.Length) detector.triggers[detectorNum] = inside;
    }
}
