using System.Numerics;
using Vantor.Engine;

namespace Vantor.Progress;

/// <summary>
/// Reads the saved text into a new record. Stored texts of older builds rely on its leniency: the
/// declaration is optional, field elements may come in any order, unknown elements are passed
/// over with their content, attributes (the root's namespace declarations among them) are
/// ignored, and a field that is not mentioned keeps its default. Anything else that is wrong
/// throws <see cref="SaveStateFormatException"/>.
/// </summary>
internal static class SaveStateReader
{
    public static SaveState Read(string text)
    {
        var x = new SaveStateXmlScanner(text);
        x.ReadRoot();
        if (!x.InNoNamespace || x.LocalName is not "SaveState") throw new SaveStateFormatException("the root is not a saved record");
        var r = new SaveState();
        if (!x.IsEmptyElement)
        {
            while (x.NextChild())
            {
                if (!x.InNoNamespace) { x.Skip(); continue; }
                switch (x.LocalName)
                {
                    case "hingePos": r.hingePos = Float(x); break;
                    case "hingeVel": r.hingeVel = Float(x); break;
                    case "sliderPos": r.sliderPos = Float(x); break;
                    case "sliderVel": r.sliderVel = Float(x); break;
                    case "camPos": r.camPos = Vector(x, r.camPos); break;
                    case "playerPos": r.playerPos = Vector(x, r.playerPos); break;
                    case "playerRot": r.playerRot = Rotation(x, r.playerRot); break;
                    case "rbLinearVelocities": r.rbLinearVelocities = Vectors(x); break;
                    case "rbAngularVelocities": r.rbAngularVelocities = Floats(x); break;
                    case "rbPositions": r.rbPositions = Vectors(x); break;
                    case "rbAngles": r.rbAngles = Floats(x); break;
                    case "saveNum": r.saveNum = Int(x); break;
                    case "currentCondolence": r.currentCondolence = Int(x); break;
                    case "currentObservation": r.currentObservation = Int(x); break;
                    case "keyDialogDone": r.keyDialogDone = x.ReadContent().ToString(); break;
                    case "condolenceDialogDone": r.condolenceDialogDone = x.ReadContent().ToString(); break;
                    case "observationDialogDone": r.observationDialogDone = x.ReadContent().ToString(); break;
                    case "timePlayed": r.timePlayed = Float(x); break;
                    case "version": r.version = x.ReadContent().ToString(); break;
                    case "speedrun": r.speedrun = Bool(x); break;
                    default: x.Skip(); break;
                }
            }
        }
        x.ReadToEnd();
        return r;
    }

    static float Float(SaveStateXmlScanner x) =>
        SaveStateNumbers.TryParseFloat(x.ReadContent(), out float f) ? f : throw new SaveStateFormatException("not a number");

    static int Int(SaveStateXmlScanner x) =>
        SaveStateNumbers.TryParseInt(x.ReadContent(), out int i) ? i : throw new SaveStateFormatException("not an integer");

    static bool Bool(SaveStateXmlScanner x) =>
        SaveStateNumbers.TryParseBool(x.ReadContent(), out bool b) ? b : throw new SaveStateFormatException("not a bool");

    /// <summary>Is the current element the child of that name (in no namespace)?</summary>
    static bool Is(SaveStateXmlScanner x, string name) => x.InNoNamespace && x.LocalName.SequenceEqual(name);

    /// <summary>Children x, y and z change the components they name; the others keep theirs.</summary>
    static Vector3 Vector(SaveStateXmlScanner x, Vector3 v)
    {
        if (x.IsEmptyElement) return v;
        while (x.NextChild())
        {
            if (Is(x, "x")) v.X = Float(x);
            else if (Is(x, "y")) v.Y = Float(x);
            else if (Is(x, "z")) v.Z = Float(x);
            else x.Skip();
        }
        return v;
    }

    /// <summary>
    /// Children in document order: x, y, z and w set components of the quaternion; eulerAngles
    /// replaces the whole rotation with the one its angles give (angles it does not mention are
    /// those of the rotation so far).
    /// </summary>
    static Quaternion Rotation(SaveStateXmlScanner x, Quaternion q)
    {
        if (x.IsEmptyElement) return q;
        while (x.NextChild())
        {
            if (Is(x, "x")) q.X = Float(x);
            else if (Is(x, "y")) q.Y = Float(x);
            else if (Is(x, "z")) q.Z = Float(x);
            else if (Is(x, "w")) q.W = Float(x);
            else if (Is(x, "eulerAngles")) q = Rotations.Euler(Vector(x, SaveStateWriter.EulerAngles(q)));
            else x.Skip();
        }
        return q;
    }

    static Vector2[] Vectors(SaveStateXmlScanner x) => Items(x, "Vector2", Vector2Item);

    static float[] Floats(SaveStateXmlScanner x) => Items(x, "float", Float);

    /// <summary>The items of an array element, in order; children of other names are passed over.</summary>
    static T[] Items<T>(SaveStateXmlScanner x, string itemName, Func<SaveStateXmlScanner, T> readItem)
    {
        if (x.IsEmptyElement) return [];
        var items = new List<T>(8);
        while (x.NextChild())
        {
            if (Is(x, itemName)) items.Add(readItem(x));
            else x.Skip();
        }
        return items.ToArray();
    }

    static Vector2 Vector2Item(SaveStateXmlScanner x)
    {
        var v = Vector2.Zero;
        if (x.IsEmptyElement) return v;
        while (x.NextChild())
        {
            if (Is(x, "x")) v.X = Float(x);
            else if (Is(x, "y")) v.Y = Float(x);
            else x.Skip();
        }
        return v;
    }
}
