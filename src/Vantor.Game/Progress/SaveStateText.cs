using System.Diagnostics.CodeAnalysis;

namespace Vantor.Progress;

/// <summary>
/// The text form of a <see cref="SaveState"/>, as kept in the settings store. It is XML with a
/// fixed layout (declaration, two-space indentation, line feeds, one element per field in the
/// record's order) and floats written so that they read back to the same value. Texts saved by
/// earlier builds must keep reading, so the layout does not change.
/// </summary>
public static class SaveStateText
{
    // The save driver writes on a worker thread, one save at a time. Each thread keeps its own
    // writer and buffer, so writes on different threads never share one and a thread's repeated
    // writes allocate nothing but their result.
    [ThreadStatic] static SaveStateWriter? writer;

    /// <summary>
    /// The text of <paramref name="record"/>. Reads the record and nothing else; a string field
    /// holding a character that XML cannot carry (a control character, half a surrogate pair)
    /// throws <see cref="ArgumentException"/>. A null string or array writes as an empty one.
    /// </summary>
    public static string Write(SaveState record) => (writer ??= new SaveStateWriter()).Write(record);

    /// <summary>
    /// Reads a record from its text. Returns false, with no record, when the text is not
    /// well-formed XML, its root is not SaveState, or a number or flag does not parse.
    /// </summary>
    public static bool TryRead(string? text, [NotNullWhen(true)] out SaveState? record)
    {
        record = null;
        if (text is null) return false;
        try
        {
            record = SaveStateReader.Read(text);
            return true;
        }
        catch (SaveStateFormatException)
        {
            return false;
        }
    }
}
