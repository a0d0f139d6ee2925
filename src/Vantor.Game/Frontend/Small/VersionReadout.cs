using System.Reflection;
using Vantor.Engine;
using Vantor.Engine.Interface;

namespace Vantor.Frontend;

/// <summary>Writes the game's version on its label, so a screenshot in a bug report says which build it was.</summary>
public sealed class VersionReadout : Behaviour
{
    public Label? text;

    public override void Start()
    {
        text = GetComponent<Label>();
        if (text != null) text.text = "version " + ApplicationVersion;
    }

    /// <summary>The version the game was built as, without the build's source stamp after a '+'.</summary>
    public static string ApplicationVersion { get; } = ReadVersion(typeof(VersionReadout).Assembly);

    internal static string ReadVersion(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            int plus = informational.IndexOf('+');
            return (plus > 0 ? informational[..plus] : informational).Trim();
        }
        return assembly.GetName().Version?.ToString(3) ?? "unknown";
    }
}
