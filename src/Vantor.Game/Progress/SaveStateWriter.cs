using System.Numerics;
using Vantor.Engine;

namespace Vantor.Progress;

/// <summary>
/// Writes a record as the saved text into a character buffer that it keeps and grows, so that
/// once the buffer has reached a save's size a write allocates only the string it returns.
/// An instance is not safe for concurrent use; <see cref="SaveStateText"/> keeps one per thread.
/// </summary>
internal sealed class SaveStateWriter
{
    const string Declaration = "<?xml version=\"1.0\" encoding=\"utf-8\"?>";
    const string RootStart =
        "<SaveState xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">";
    const string RootEnd = "</SaveState>";

    // Euler angles are brought into range the way the rotation's own conversion does it.
    const float EulerLow = -0.005729578f;
    const float EulerHigh = 359.99426f;

    char[] buffer = new char[4096];
    int length;

    public string Write(SaveState r)
    {
        ArgumentNullException.ThrowIfNull(r);
        length = 0;
        Append(Declaration);
        Line(0);
        Append(RootStart);
        Float(2, "hingePos", r.hingePos);
        Float(2, "hingeVel", r.hingeVel);
        Float(2, "sliderPos", r.sliderPos);
        Float(2, "sliderVel", r.sliderVel);
        Vector(2, "camPos", r.camPos);
        Vector(2, "playerPos", r.playerPos);
        Rotation(2, "playerRot", r.playerRot);
        Vectors(2, "rbLinearVelocities", r.rbLinearVelocities);
        Floats(2, "rbAngularVelocities", r.rbAngularVelocities);
        Vectors(2, "rbPositions", r.rbPositions);
        Floats(2, "rbAngles", r.rbAngles);
        Int(2, "saveNum", r.saveNum);
        Int(2, "currentCondolence", r.currentCondolence);
        Int(2, "currentObservation", r.currentObservation);
        Text(2, "keyDialogDone", r.keyDialogDone);
        Text(2, "condolenceDialogDone", r.condolenceDialogDone);
        Text(2, "observationDialogDone", r.observationDialogDone);
        Float(2, "timePlayed", r.timePlayed);
        Text(2, "version", r.version);
        Line(2);
        Start("speedrun");
        Append(r.speedrun ? "true" : "false");
        End("speedrun");
        Line(0);
        Append(RootEnd);
        return new string(buffer, 0, length);
    }

    /// <summary>
    /// The Euler angles written with a rotation: the engine's convention, each angle kept within
    /// [-0.005729578, 359.99426] and zero written without a sign.
    /// </summary>
    internal static Vector3 EulerAngles(Quaternion q)
    {
        var e = Rotations.ToEuler(q);
        return new Vector3(InRange(e.X), InRange(e.Y), InRange(e.Z));

        static float InRange(float a)
        {
            if (a < EulerLow) a += 360f;
            else if (a > EulerHigh) a -= 360f;
            return a + 0f; // -0 becomes 0
        }
    }

    void Float(int indent, string name, float value)
    {
        Line(indent);
        Start(name);
        Number(value);
        End(name);
    }

    void Int(int indent, string name, int value)
    {
        Line(indent);
        Start(name);
        Reserve(11);
        value.TryFormat(buffer.AsSpan(length), out int n, default, System.Globalization.NumberFormatInfo.InvariantInfo);
        length += n;
        End(name);
    }

    void Text(int indent, string name, string? value)
    {
        Line(indent);
        if (string.IsNullOrEmpty(value))
        {
            Empty(name);
            return;
        }
        Start(name);
        Escaped(value);
        End(name);
    }

    void Vector(int indent, string name, Vector3 v)
    {
        Line(indent);
        Start(name);
        XYZ(indent + 2, v);
        Line(indent);
        End(name);
    }

    void Rotation(int indent, string name, Quaternion q)
    {
        Line(indent);
        Start(name);
        Float(indent + 2, "x", q.X);
        Float(indent + 2, "y", q.Y);
        Float(indent + 2, "z", q.Z);
        Float(indent + 2, "w", q.W);
        Vector(indent + 2, "eulerAngles", EulerAngles(q));
        Line(indent);
        End(name);
    }

    void XYZ(int indent, Vector3 v)
    {
        Float(indent, "x", v.X);
        Float(indent, "y", v.Y);
        Float(indent, "z", v.Z);
    }

    void Vectors(int indent, string name, Vector2[]? items)
    {
        if (!OpenArray(indent, name, items?.Length ?? 0)) return;
        foreach (var v in items!)
        {
            Line(indent + 2);
            Start("Vector2");
            Float(indent + 4, "x", v.X);
            Float(indent + 4, "y", v.Y);
            Line(indent + 2);
            End("Vector2");
        }
        Line(indent);
        End(name);
    }

    void Floats(int indent, string name, float[]? items)
    {
        if (!OpenArray(indent, name, items?.Length ?? 0)) return;
        foreach (float f in items!) Float(indent + 2, "float", f);
        Line(indent);
        End(name);
    }

    /// <summary>Starts an array's element, or writes it whole as an empty one and returns false.</summary>
    bool OpenArray(int indent, string name, int count)
    {
        Line(indent);
        if (count == 0)
        {
            Empty(name);
            return false;
        }
        Start(name);
        return true;
    }

    void Number(float value)
    {
        Reserve(SaveStateNumbers.MaxFloatChars);
        length += SaveStateNumbers.FormatFloat(value, buffer.AsSpan(length));
    }

    /// <summary>
    /// Writes text content: "&amp;", "&lt;" and "&gt;" as entities, a carriage return as a
    /// character reference (a bare one would read back as a line feed). A character that XML 1.0
    /// cannot carry at all, or half a surrogate pair, is refused rather than saved wrongly.
    /// </summary>
    void Escaped(string value)
    {
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '&': Append("&amp;"); continue;
                case '<': Append("&lt;"); continue;
                case '>': Append("&gt;"); continue;
                case '\r': Append("&#xD;"); continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                Append(c);
                Append(value[++i]);
                continue;
            }
            if (!SaveStateXmlScanner.IsXmlChar(c))
                throw new ArgumentException($"a saved string holds U+{(int)c:X4}, which XML cannot carry");
            Append(c);
        }
    }

    void Line(int indent)
    {
        if (length > 0) Append('\n');
        Reserve(indent);
        buffer.AsSpan(length, indent).Fill(' ');
        length += indent;
    }

    void Start(string name)
    {
        Append('<');
        Append(name);
        Append('>');
    }

    void End(string name)
    {
        Append("</");
        Append(name);
        Append('>');
    }

    void Empty(string name)
    {
        Append('<');
        Append(name);
        Append(" />");
    }

    void Append(char c)
    {
        Reserve(1);
        buffer[length++] = c;
    }

    void Append(string s)
    {
        Reserve(s.Length);
        s.CopyTo(0, buffer, length, s.Length);
        length += s.Length;
    }

    void Reserve(int more)
    {
        if (length + more > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }
}
