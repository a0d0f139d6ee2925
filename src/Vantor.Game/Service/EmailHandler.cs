using Vantor.Engine;

namespace Vantor.Service;

/// <summary>Hears that a mail the game offered has been dealt with; the desktop's mail program tells nobody, so there is nothing to do.</summary>
public sealed class EmailHandler : Behaviour
{
    public void emailComplete() { }
}

/// <summary>
/// A mail with an address, a subject and a text, handed to the player's own mail program as a
/// "mailto:" address. Subject and text are escaped, so nothing in them can add fields or recipients.
/// </summary>
public sealed class ios_email
{
    /// <summary>The mailto: address for <paramref name="to"/> with the subject and text escaped.</summary>
    public static string Address(string to, string subject, string body)
    {
        string query = "";
        if (subject.Length > 0) query += "subject=" + Uri.EscapeDataString(subject);
        if (body.Length > 0) query += (query.Length > 0 ? "&" : "") + "body=" + Uri.EscapeDataString(body);
        return "mailto:" + Uri.EscapeDataString(to).Replace("%40", "@", StringComparison.Ordinal) + (query.Length > 0 ? "?" + query : "");
    }

    /// <summary>Opens the mail; false when the address is refused or no mail program would start.</summary>
    public static bool Send(WebOpener opener, string to, string subject, string body) => opener.Open(Address(to, subject, body));
}
