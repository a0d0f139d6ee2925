using System.Globalization;
using Vantor.Engine;

namespace Vantor.Speedrun;

/// <summary>
/// The best time that counts on the boards, and the wins still waiting to be checked. A win made in
/// the window is only a claim until its recording has been replayed and ends where it says; the
/// claims are kept in the settings store at once, so a quit before the check loses none of them.
/// </summary>
/// <remarks>
/// A claim names its recording by session (the recording's name is the time it began), never by a
/// path: what is read back from the store can then only ever point into the recordings folder.
/// </remarks>
public static class VerifiedBest
{
    /// <summary>Sessions whose wins wait for the check, one a line: the session and the time it claims.</summary>
    public const string ClaimsKey = "BestClaims";
    /// <summary>The confirmed best time in seconds; its recording is <see cref="RecordingName"/> in the recordings folder.</summary>
    public const string TimeKey = "VerifiedBestTime";
    /// <summary>The confirmed best climb's recording, kept apart from the rolling ones so it is never cleared.</summary>
    public const string RecordingName = "best-climb.txt";

    public readonly record struct Claim(string Session, float Time);

    /// <summary>The confirmed best time; null before any climb was confirmed.</summary>
    public static float? Time(SettingsStore settings) => settings.HasKey(TimeKey) ? settings.GetFloat(TimeKey) : null;

    public static string RecordingPath(string recordingsFolder) => Path.Combine(recordingsFolder, RecordingName);

    /// <summary>The waiting claims; lines that are not a session and a time are skipped.</summary>
    public static List<Claim> Claims(SettingsStore settings)
    {
        var claims = new List<Claim>();
        foreach (var line in settings.GetString(ClaimsKey, "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var w = line.Split(' ');
            if (w.Length == 2 && IsSession(w[0]) && float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && float.IsFinite(t))
                claims.Add(new Claim(w[0], t));
        }
        return claims;
    }

    /// <summary>
    /// Keeps a win for the check when it could beat the confirmed best; false (nothing kept) when it
    /// cannot, or the session's name is not one the recorder makes.
    /// </summary>
    public static bool AddClaim(SettingsStore settings, string session, float time)
    {
        if (!IsSession(session) || !float.IsFinite(time) || time < 0) return false;
        if (Time(settings) is { } best && !(time < best)) return false;
        var claims = Claims(settings);
        if (claims.Exists(c => c.Session == session)) return true;
        claims.Add(new Claim(session, time));
        Store(settings, claims);
        return true;
    }

    public static void RemoveClaim(SettingsStore settings, string session)
    {
        var claims = Claims(settings);
        if (claims.RemoveAll(c => c.Session == session) > 0) Store(settings, claims);
    }

    /// <summary>Takes a confirmed time when it beats the one kept; true when it became the best.</summary>
    public static bool Confirm(SettingsStore settings, float time)
    {
        if (Time(settings) is { } best && !(time < best)) return false;
        settings.SetFloat(TimeKey, time);
        return true;
    }

    static void Store(SettingsStore settings, List<Claim> claims)
    {
        if (claims.Count == 0)
        {
            settings.DeleteKey(ClaimsKey);
            return;
        }
        settings.SetString(ClaimsKey, string.Join('\n', claims.Select(c => c.Session + " " + c.Time.ToString("R", CultureInfo.InvariantCulture))));
    }

    /// <summary>A recorder's session name: digits and dashes only, so it can never lead out of its folder.</summary>
    public static bool IsSession(string s) => s.Length is > 0 and <= 40 && s.All(c => c is >= '0' and <= '9' or '-');
}
