using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Color = Vantor.Engine.Color;

namespace Vantor.Content;

/// <summary>Something wrong with a level's files, told as "file: what: problem".</summary>
public sealed class LevelException : Exception
{
    public LevelException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The fields of one JSON object of a level file, read with the checks every field needs: no
/// unknown or repeated fields, required ones present, numbers finite, points as [x, y] pairs,
/// colours as "#rrggbb". Every failure names the file and the thing being read.
/// </summary>
internal sealed class JsonFields
{
    readonly Dictionary<string, JsonElement> fields = new(StringComparer.Ordinal);

    public string File { get; }

    /// <summary>What the object is, as the messages name it ("terrain piece 'Beach' (section 'Shore')").</summary>
    public string What { get; set; }

    /// <param name="named">How to call the object once its "name" is known, so even a problem found
    /// before the name is read names it.</param>
    public JsonFields(JsonElement element, string file, string what, Func<string, string>? named, params string[] allowed)
    {
        File = file;
        What = what;
        if (element.ValueKind != JsonValueKind.Object) throw Fail($"expected an object {{ ... }}, found {Describe(element)}");
        if (named != null && element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString()!.Trim().Length > 0)
            What = named(n.GetString()!);
        foreach (var p in element.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fail($"unknown field \"{p.Name}\" (the fields are {string.Join(", ", allowed.Select(a => $"\"{a}\""))})");
            if (!fields.TryAdd(p.Name, p.Value)) throw Fail($"the field \"{p.Name}\" is given twice");
        }
    }

    public LevelException Fail(string problem) => new($"{File}: {What}: {problem}");

    public bool Has(string name) => fields.ContainsKey(name);

    public JsonElement Required(string name) =>
        fields.TryGetValue(name, out var e) ? e : throw Fail($"missing \"{name}\"");

    public bool TryGet(string name, out JsonElement e) => fields.TryGetValue(name, out e);

    public string String(string name)
    {
        var e = Required(name);
        if (e.ValueKind != JsonValueKind.String) throw Fail($"\"{name}\" must be text in quotes, found {Describe(e)}");
        var s = e.GetString()!;
        if (s.Trim().Length == 0) throw Fail($"\"{name}\" is empty");
        return s;
    }

    public float Number(string name) => ToNumber(Required(name), $"\"{name}\"");

    public float Number(string name, float fallback) => Has(name) ? Number(name) : fallback;

    /// <summary>A number that must be more than zero.</summary>
    public float Positive(string name, float? fallback = null)
    {
        if (!Has(name) && fallback is { } f) return f;
        float v = Number(name);
        if (!(v > 0)) throw Fail($"\"{name}\" must be more than 0 (it is {Show(v)})");
        return v;
    }

    /// <summary>A number between 0 and 1.</summary>
    public float Fraction(string name, float fallback)
    {
        float v = Number(name, fallback);
        if (v < 0 || v > 1) throw Fail($"\"{name}\" must be between 0 and 1 (it is {Show(v)})");
        return v;
    }

    public Vector2 Point(string name) => ToPoint(Required(name), $"\"{name}\"");

    /// <summary>A box [x0, y0, x1, y1] with x0 &lt; x1 and y0 &lt; y1, as its lower left and upper right corners.</summary>
    public (Vector2 Min, Vector2 Max) Box(string name)
    {
        var n = Numbers(Required(name), $"\"{name}\"", 4, "[x0, y0, x1, y1]");
        if (!(n[0] < n[2])) throw Fail($"\"{name}\": x0 ({Show(n[0])}) must be less than x1 ({Show(n[2])})");
        if (!(n[1] < n[3])) throw Fail($"\"{name}\": y0 ({Show(n[1])}) must be less than y1 ({Show(n[3])})");
        return (new Vector2(n[0], n[1]), new Vector2(n[2], n[3]));
    }

    /// <summary>An optional true or false.</summary>
    public bool Flag(string name, bool fallback)
    {
        if (!TryGet(name, out var e)) return fallback;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"\"{name}\" must be true or false, found {Describe(e)}"),
        };
    }

    /// <summary>A list of [x, y] points.</summary>
    public Vector2[] Points(string name)
    {
        var list = List(name);
        var points = new Vector2[list.Count];
        for (int i = 0; i < points.Length; i++) points[i] = ToPoint(list[i], $"point {i} of \"{name}\"");
        return points;
    }

    /// <summary>A list of [x, y, z] points.</summary>
    public Vector3[] Points3(string name)
    {
        var list = List(name);
        var points = new Vector3[list.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var n = Numbers(list[i], $"point {i} of \"{name}\"", 3, "[x, y, z]");
            points[i] = new Vector3(n[0], n[1], n[2]);
        }
        return points;
    }

    /// <summary>The items of a list field; an absent optional list is empty.</summary>
    public List<JsonElement> List(string name, bool required = true)
    {
        if (!Has(name) && !required) return new List<JsonElement>();
        var e = Required(name);
        if (e.ValueKind != JsonValueKind.Array) throw Fail($"\"{name}\" must be a list [ ... ], found {Describe(e)}");
        return e.EnumerateArray().ToList();
    }

    public Color Color(string name)
    {
        var e = Required(name);
        if (e.ValueKind != JsonValueKind.String || !Vantor.Engine.Color.TryParseHex(e.GetString(), out var c) || !(e.GetString()!.StartsWith('#')))
            throw Fail($"\"{name}\" must be a colour \"#rrggbb\" or \"#rrggbbaa\", found {Describe(e)}");
        return c;
    }

    public Color? OptionalColor(string name) => Has(name) ? Color(name) : null;

    float ToNumber(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d))
            throw Fail($"{what} must be a number, found {Describe(e)}");
        float f = (float)d;
        if (!float.IsFinite(f)) throw Fail($"{what} is not a finite number ({e.GetRawText()})");
        return f;
    }

    Vector2 ToPoint(JsonElement e, string what)
    {
        var n = Numbers(e, what, 2, "[x, y]");
        return new Vector2(n[0], n[1]);
    }

    float[] Numbers(JsonElement e, string what, int count, string form)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw Fail($"{what} must be {form}, found {Describe(e)}");
        var values = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d))
                throw Fail($"{what} must be {form}, found {Describe(e)}");
            values[i] = (float)d;
            if (!float.IsFinite(values[i])) throw Fail($"{what} has a number that is not finite ({item.GetRawText()})");
            i++;
        }
        return values;
    }

    /// <summary>A short picture of a JSON value for a message.</summary>
    public static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        return e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => $"the list {raw}",
            JsonValueKind.String => $"the text {raw}",
            JsonValueKind.Number => $"the number {raw}",
            JsonValueKind.Null => "null",
            _ => raw,
        };
    }

    public static string Show(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
