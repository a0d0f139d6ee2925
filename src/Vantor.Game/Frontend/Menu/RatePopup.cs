using Vantor.Engine;
using Vantor.Progress;
using Vantor.Service;

namespace Vantor.Frontend;

/// <summary>
/// The window that asks, once per installation, for a review: only to a player who has come some
/// way up and has not just taken a bad fall.
/// </summary>
public sealed class RatePopup : Behaviour
{
    public const string PromptedKey = "tamber.didPromptPlayerToReviewGame";

    public ProgressMeter? progressMeter;
    /// <summary>Distance climbed along the path before the question may be asked.</summary>
    public float minProgressForRating = 60;
    /// <summary>Opens the store page; the system's opener unless a test gives another.</summary>
    public WebOpener? opener;
    /// <summary>The clock the fall is measured against; UTC.</summary>
    public Func<DateTimeOffset> now = () => DateTimeOffset.UtcNow;

    public bool ShouldPrompt()
    {
        if (Settings.GetInt(PromptedKey) != 0) return false;
        if (progressMeter == null || progressMeter.progress < minProgressForRating) return false;
        return now() - progressMeter.LastSeriousLossTimestamp > TimeSpan.FromSeconds(60);
    }

    // Shown once is enough: the mark goes in the moment the window appears, reviewed or not.
    public override void OnEnable() => Settings.SetInt(PromptedKey, 1);

    public void ReviewGame()
    {
        GameObject.SetActive(false);
        (opener ??= new WebOpener(Log)).Open(GameAddresses.Review);
    }
}
