using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Scenes;

namespace Vantor.Progress;

/// <summary>
/// A present for the patient: once the pot has spent eight minutes in this zone, over as many visits
/// as it takes, a gift appears on the climber's side of it.
/// </summary>
public sealed class GiftSpawner : Behaviour
{
    public const float SecondsToWait = 480f;

    public float timeInTrigger;
    public bool spawned;
    public GameObject? gift;
    public Transform? player;
    public Transform? spawn1, spawn2;

    public override void Start()
    {
        spawned = false;
        timeInTrigger = 0;
    }

    public override void OnTriggerStay2D(Collider2D other)
    {
        if (spawned || other.GameObject.Name != ClimberRig.PotColliderName) return;
        // Called once a physics step while the pot is inside; the total is kept across visits.
        timeInTrigger += Time.FixedDeltaTime;
        if (timeInTrigger > SecondsToWait) Show();
    }

    void Show()
    {
        spawned = true;
        bool left = player != null && player.Position.X < Transform.Position.X;
        var at = left ? spawn1 : spawn2;
        if (gift == null) return;
        if (at != null) gift.Transform.Position = at.Position;
        gift.SetActive(true);
        Log.Info($"[Gift] a present after {timeInTrigger:0} s at the top");
    }
}
