namespace Vantor.Service;

/// <summary>Asking for a review: the desktop has no store dialog, so the game's page opens instead.</summary>
public static class SKReviewIOS
{
    /// <summary>Opens the game's review page; false when no opener would start.</summary>
    public static bool requestReview(WebOpener opener) => opener.Open(GameAddresses.Review);
}
