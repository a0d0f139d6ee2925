using Vantor.Engine;

namespace Vantor.Progress;

/// <summary>
/// Hands the player's stored choices to the narrator when the climb starts: subtitles on or off
/// ("SubtitlesOn", on when absent) and the language in force. The settings menu does the same
/// whenever the player changes them.
/// </summary>
public sealed class NarratorPreferences : Behaviour
{
    public const string SubtitlesKey = "SubtitlesOn";

    public Narrator? narrator;

    public override void Start()
    {
        narrator ??= GetComponent<Narrator>();
        if (narrator == null) return;
        narrator.ToggleSubtitles(Settings.GetInt(SubtitlesKey, 1) == 1);
        narrator.SetLanguage(Localization.Language);
    }
}
