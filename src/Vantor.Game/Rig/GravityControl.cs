using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Progress;

namespace Vantor.Rig;

/// <summary>
/// The world's gravity and the summit. Inside the summit box gravity is off and the wells draw
/// bodies in; leaving the box by its top (or its sides near the top) is the win: the world floats
/// up into the stars, the credits roll, and the time and the win are written down.
/// </summary>
public sealed class GravityControl : Behaviour
{
    public static readonly Vector2 ClimbGravity = new(0, -30);
    public static readonly Vector2 AfterWinGravity = new(0, 1.2f);
    /// <summary>How far below the box's top a body may leave it and still have won.</summary>
    public const float WinMargin = 5f;
    /// <summary>The wells' strength: force = this / distance².</summary>
    public const float WellStrength = 2500f;
    public const string LastTimeKey = "LastTime", NumWinsKey = "NumWins", BestTimeKey = "BestTime";

    public Transform[] gravityWells = [];
    public Vector2 gvec;
    /// <summary>The credits display, copied in at the win.</summary>
    public GameObject? creditsPrefab;
    public Transform? creditsParent;
    /// <summary>The summit has been passed and the credits are up. Read by the save worker too.</summary>
    public volatile bool creditsUp;
    public ProgressMeter? progressMeter;
    public GameObject? starNest;
    public Narrator? narrator;
    /// <summary>The settings menu, told that the credits may now be skipped.</summary>
    public Vantor.Frontend.SettingsManager? settingsMenu;

    BoxCollider2D? box;
    Material? starMaterial;

    public override void Start()
    {
        Physics.Gravity = ClimbGravity;
        creditsUp = false;
        var wells = new List<Transform>();
        foreach (var go in Engine.Objects)
            if (go.Tag == "GravityWell" && !go.IsDestroyed) wells.Add(go.Transform);
        gravityWells = wells.ToArray();
        narrator ??= FindWithTag("Narrator")?.GetComponent<Narrator>();
        progressMeter ??= FindObjectOfType<ProgressMeter>();
        box = GetComponent<BoxCollider2D>();
    }

    public override void OnTriggerEnter2D(Collider2D other) => Physics.Gravity = Vector2.Zero;

    public override void OnTriggerStay2D(Collider2D other)
    {
        if (creditsUp) return;
        var body = other.AttachedRigidbody;
        if (body == null) return;
        foreach (var well in gravityWells)
        {
            var w = well.Position;
            gvec = new Vector2(w.X, w.Y) - body.Position;
            body.AddForce(Pull(gvec));
        }
    }

    /// <summary>A well's pull on a body <paramref name="toWell"/> away from it: strength over distance squared, towards the well.</summary>
    public static Vector2 Pull(Vector2 toWell)
    {
        float d2 = toWell.LengthSquared();
        // Sitting on the well: no direction to pull in.
        if (d2 < 1e-10f) return Vector2.Zero;
        return WellStrength / d2 * Vector2.Normalize(toWell);
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        var body = other.AttachedRigidbody;
        float y = body != null ? body.Position.Y : other.Transform.Position.Y;
        if (!(y > Top - WinMargin))
        {
            Physics.Gravity = ClimbGravity;
            return;
        }
        if (creditsUp) return;
        Win();
    }

    /// <summary>The upper edge of the summit box in the world.</summary>
    public float Top => box != null ? Transform.Position.Y + box.Offset.Y + box.Size.Y / 2 * Transform.LossyScale.Y : Transform.Position.Y;

    void Win()
    {
        Physics.Gravity = AfterWinGravity;
        if (creditsPrefab != null)
        {
            var credits = Instantiate(creditsPrefab);
            credits.Transform.SetParent(creditsParent, worldPositionStays: false);
            credits.Transform.SetSiblingIndex(0);
            credits.SetActive(true);
        }
        if (starNest != null)
        {
            starNest.SetActive(true);
            starMaterial = starNest.GetComponent<MeshRenderer>()?.SharedMaterial;
            starMaterial?.SetFloat("_Brightness", 0);
            StartCoroutine(nameof(FadeUpStarNest));
        }
        creditsUp = true;
        progressMeter?.Pause(true);

        float time = narrator?.timePlayedThisGame ?? 0;
        Settings.DeleteKey(Saviour.CountKey);
        Settings.DeleteKey(Saviour.SaveKey0);
        Settings.DeleteKey(Saviour.SaveKey1);
        Settings.SetFloat(LastTimeKey, time);
        Settings.SetInt(NumWinsKey, Settings.GetInt(NumWinsKey, 0) + 1);
        if (!Settings.HasKey(BestTimeKey) || Settings.GetFloat(BestTimeKey) > time) Settings.SetFloat(BestTimeKey, time);
        Settings.Flush();
        Log.Info($"[Summit] won in {ClearTime.Format(time)}");

        // Called straight: a message looked up by name would cost the win frame a search of the menu's methods.
        settingsMenu?.EnableSkipCredits();
    }

    /// <summary>The star field brightens from nothing over about 500 frames.</summary>
    public IEnumerator FadeUpStarNest()
    {
        float b = 0;
        starMaterial?.SetFloat("_Brightness", b);
        while (b <= 0.01f)
        {
            b += 2e-5f;
            starMaterial?.SetFloat("_Brightness", b);
            yield return null;
        }
    }
}
