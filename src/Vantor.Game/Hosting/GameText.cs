using Vantor.Engine;
using Vantor.Content;
using Vantor.Engine.Text;

namespace Vantor.Hosting;

/// <summary>
/// Puts the game's words into an engine: the localization tables from content/localization, and
/// the language in force from the desktop's locale.
/// </summary>
public static class GameText
{
    /// <summary>The content folder that holds the tables.</summary>
    public const string Folder = "localization";

    /// <summary>
    /// Reads every table once per engine. A missing folder or a bad table is an error in the log,
    /// not a failure: the climb goes on, its lines without subtitles.
    /// </summary>
    public static void Load(Host engine)
    {
        var text = engine.Localization;
        if (text.Tables.Count > 0) return;
        var root = ContentFolder.Find(Folder);
        if (root == null)
        {
            engine.Log.Error($"[Localization] There is no content/{Folder} folder next to the program or above '{Environment.CurrentDirectory}'; no text will show");
            return;
        }
        try
        {
            int count = text.LoadFolder(Path.Combine(root, Folder));
            engine.Log.Info($"[Localization] {count} terms in {text.Tables.Count} tables");
        }
        catch (LocalizationException e)
        {
            engine.Log.Error($"[Localization] {e.Message}");
        }
    }

    /// <summary>Makes the system language (LC_ALL, LC_MESSAGES, LANG) the language in force.</summary>
    public static void UseSystemLanguage(Host engine, Func<string, string?>? environment = null)
    {
        int lang = LocalizedText.SystemLanguage(environment ?? Environment.GetEnvironmentVariable);
        engine.Localization.Language = lang;
        engine.Log.Info($"[Localization] Language {lang} ({LocalizedText.LanguageNames[lang]}) from the system locale");
    }
}
