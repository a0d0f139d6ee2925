using Vantor.Content;

namespace Vantor.Game.Tests.Content;

/// <summary>
/// Small level files written to a folder of their own: a valid level whose parts a test can
/// replace, so each bad file differs from a good one in one place.
/// </summary>
sealed class LevelFiles : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "vantor-level-" + Guid.NewGuid().ToString("N"));

    public const string Ground = """{ "name": "Ground", "material": "rock", "outline": [[-10, -5], [10, -5], [10, 0], [-10, 0]] }""";
    public const string KeyLine = """{ "name": "Opening", "at": [0, 1] }""";
    public const string Materials = """{ "rock": { "color": "#808080", "debris": "#909090" } }""";

    public LevelFiles() => Directory.CreateDirectory(Folder);

    /// <summary>A level of one section; every part can be swapped for the text given.</summary>
    public static string Level(
        string? terrain = null, string? props = null, string? materials = null, string? start = null,
        string? water = null, string? climbPath = null, string? markers = null, string? sections = null,
        string? objects = null, string? keyLine = KeyLine) => $$"""
        {
          "name": "Test",
          "materials": {{materials ?? Materials}},
          "start": {{start ?? """{ "player": [0, 1], "camera": [0, 2] }"""}},
          "water": {{water ?? """{ "top": -2, "bottom": -10, "left": -20, "right": 20 }"""}},
          "climbPath": {{climbPath ?? "[[0, 1], [5, 4]]"}},
          "depthSpline": [[0, 1, 0], [5, 4, 0]],
          "markers": {{markers ?? "[]"}},
          "sections": {{sections ?? $$"""[{ "name": "Only", {{(keyLine == null ? "" : $"\"keyLine\": {keyLine},")}} "terrain": [{{terrain ?? Ground}}], "props": [{{props ?? ""}}], "objects": [{{objects ?? ""}}] }]"""}}
        }
        """;

    public string Write(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public Level Load(string text) => LevelLoader.Load(Write("level.json", text));

    public string Error(string text) => Assert.Throws<LevelException>(() => Load(text)).Message;

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
