/*
 * Feeds LevelLoader small JSON levels and checks what it returns or the message of the
 * LevelException it throws. LevelFiles supplies the text of a valid level with replaceable parts,
 * and a temporary folder to load it from. One theory walks a table of broken levels; the facts
 * cover the intact fixture, sections and materials kept in separate files, and files that are
 * missing or malformed. Messages are part of the contract here: rewording one in the loader means
 * changing the expected fragments too.
 */
using System.Numerics;
using Vantor.Content;
using Vantor.Rig;
using static Vantor.Game.Tests.Content.LevelFiles;

namespace Vantor.Game.Tests.Content;

/// <summary>
/// Through the static using, Level(...) in this class builds JSON text; only files.Load turns that
/// text into a loaded level object.
/// </summary>
public class LevelLoaderTests
{
    /// <summary>The valid level with one terrain piece of this name and outline (and any other fields).</summary>
    static string Piece(string name, string outline, string extra = "") =>
        Level(terrain: $$"""{ "name": "{{name}}", "material": "rock", {{extra}} "outline": {{outline}} }""");

    /// <summary>A bad level, and what its message must say: the file, the thing and the problem.</summary>
    public static TheoryData<string, string, string[]> BadLevels() => new()
    {
        { "malformed JSON", Level().Replace("\"name\": \"Test\",", "\"name\": \"Test\""), ["level.json: line 3, column 3", "not valid JSON"] },
        { "trailing garbage", Level() + "}", ["level.json: line 10", "not valid JSON"] },
        { "missing outline", Level(terrain: """{ "name": "Ground", "material": "rock" }"""), ["terrain piece 'Ground' (section 'Only')", "missing \"outline\""] },
        { "piece without a name", Level(terrain: """{ "material": "rock", "outline": [[0, 0], [1, 0], [0, 1]] }"""), ["terrain piece 0 of section 'Only'", "missing \"name\""] },
        { "missing start", Level().Replace("\"start\"", "\"begin\""), ["level 'Test'", "unknown field \"begin\""] },
        { "self-crossing outline", Piece("Bow", "[[0, 0], [2, 2], [2, 0], [0, 2]]"),
            ["terrain piece 'Bow'", "crosses itself", "edge 0-1 (0, 0)-(2, 2) meets edge 2-3 (2, 0)-(0, 2) near (1, 1)"] },
        { "outline touching itself", Piece("Pinch", "[[0, 0], [4, 0], [4, 2], [2, 0], [0, 2]]"), ["'Pinch'", "crosses itself", "edge 0-1", "edge 2-3"] },
        { "outline on a line", Piece("Line", "[[0, 0], [1, 1], [2, 2]]"), ["'Line'", "degenerate", "no area"] },
        { "repeated point", Piece("Twice", "[[0, 0], [1, 0], [1, 0], [0, 1]]"), ["'Twice'", "point 2 (1, 0) repeats point 1"] },
        { "spike", Piece("Spike", "[[0, 0], [3, 0], [3, 2], [3, 1], [0, 3]]"), ["'Spike'", "folds back on itself at point 2"] },
        { "two points", Piece("Stick", "[[0, 0], [1, 0]]"), ["'Stick'", "the outline has 2 points; it needs at least 3"] },
        { "point with one number", Piece("Flat", "[[0, 0], [1], [0, 1]]"), ["'Flat'", "point 1 of \"outline\" must be [x, y]"] },
        { "unknown material", Level(terrain: Ground.Replace("\"rock\"", "\"granite\"")), ["terrain piece 'Ground'", "unknown material 'granite'", "rock, wood"] },
        { "numeric material", Level(terrain: Ground.Replace("\"rock\"", "\"2\"")), ["unknown material '2'"] },
        { "material not in the table", Level(terrain: Ground.Replace("\"rock\"", "\"wood\"")), ["terrain piece 'Ground'", "material 'wood' has no entry in the materials table"] },
        { "table entry that is no material", Level(materials: """{ "granite": { "color": "#808080", "debris": "#909090" } }"""),
            ["materials table", "'granite' is not a surface material"] },
        { "table entry without debris", Level(materials: """{ "rock": { "color": "#808080" } }"""), ["material 'rock'", "missing \"debris\""] },
        { "infinite coordinate", Piece("Far", "[[0, 0], [1e999, 0], [0, 1]]"), ["terrain piece 'Far'", "point 1 of \"outline\" has a number that is not finite (1e999)"] },
        { "depth too large for a float", Piece("Deep", "[[0, 0], [1, 0], [0, 1]]", "\"depth\": 1e39,"), ["'Deep'", "\"depth\" is not a finite number (1e39)"] },
        { "zero depth", Piece("Thin", "[[0, 0], [1, 0], [0, 1]]", "\"depth\": 0,"), ["'Thin'", "\"depth\" must be more than 0"] },
        { "climb path of one point", Level(climbPath: "[[0, 1]]"), ["climb path", "\"climbPath\" has 1 point; it needs at least 2"] },
        { "climb path point repeated", Level(climbPath: "[[0, 1], [0, 1], [3, 3]]"), ["climb path", "point 1 of \"climbPath\" (0, 1) repeats point 0"] },
        { "duplicate piece names", Level(terrain: Ground + ", " + Ground.Replace("-5]", "-6]")),
            ["terrain piece 'Ground' (section 'Only'): the name is already used by terrain piece 'Ground' (section 'Only')"] },
        { "prop named like a piece", Level(props: """{ "name": "Ground", "material": "rock", "mass": 1, "at": [3, 1], "radius": 0.3 }"""),
            ["prop 'Ground' (section 'Only'): the name is already used by terrain piece 'Ground'"] },
        { "duplicate marker names", Level(markers: """[{ "name": "Top", "at": [0, 0] }, { "name": "Top", "at": [1, 1] }]"""),
            ["marker 'Top' (level)", "already used by marker 'Top' (level)"] },
        { "point of interest named like a marker", Level(markers: """[{ "name": "Top", "at": [0, 0] }]""").Replace("\"markers\"", "\"pointsOfInterest\": [{ \"name\": \"Top\", \"at\": [2, 2] }], \"markers\""),
            ["point of interest 'Top' (level)", "already used by marker 'Top' (level)"] },
        { "duplicate section names", Level(sections: $$"""[{ "name": "A", "keyLine": {{KeyLine}} }, { "name": "A" }]"""), ["section 'A'", "already used"] },
        { "field given twice", Piece("Again", "[[0, 0], [1, 0], [0, 1]]", "\"z\": 1, \"z\": 2,"), ["'Again'", "the field \"z\" is given twice"] },
        { "misspelt field", Piece("Colour", "[[0, 0], [1, 0], [0, 1]]", "\"colour\": \"#ff0000\","), ["'Colour'", "unknown field \"colour\""] },
        { "bad colour", Piece("Pale", "[[0, 0], [1, 0], [0, 1]]", "\"color\": \"#12\","), ["'Pale'", "\"color\" must be a colour"] },
        { "start inside the ground", Level(start: """{ "player": [0, -1], "camera": [0, 0] }"""), ["start", "(0, -1) is inside terrain piece 'Ground'"] },
        { "water upside down", Level(water: """{ "top": -10, "bottom": -2, "left": -20, "right": 20 }"""), ["water", "\"bottom\" (-2) must be below \"top\" (-10)"] },
        { "prop with two shapes", Level(props: """{ "name": "Rock", "material": "rock", "mass": 1, "at": [3, 1], "radius": 0.3, "outline": [[0, 0], [1, 0], [0, 1]] }"""),
            ["prop 'Rock'", "either \"outline\" or \"radius\"", "not both"] },
        { "prop without mass", Level(props: """{ "name": "Rock", "material": "rock", "at": [3, 1], "radius": 0.3 }"""), ["prop 'Rock'", "missing \"mass\""] },
        { "section of the wrong kind", Level(sections: "[3]"), ["section 0 must be a file name or a section object"] },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void ABadLevelFailsWithAMessageNamingThePieceAndTheProblem(string what, string text, string[] expected)
    {
        // Each row gets its own folder, deleted when the test ends, so no row can read another's
        // files.
        using var files = new LevelFiles();
        // Error demands exactly a LevelException; any other exception type, or a successful load,
        // fails the row before the message is looked at.
        string message = files.Error(text);
        // All fragments must occur, case included, but their order is not checked. The label in
        // the first column only serves to identify the row in the failure text.
        foreach (var part in expected) Assert.True(message.Contains(part), $"{what}: expected \"{part}\" in: {message}");
    }

    /// <summary>
    /// Guards the ground the bad rows stand on: if the unmodified fixture stopped loading, they
    /// could fail for a reason other than the one they name. It also pins the values filled in for
    /// omitted fields.
    /// </summary>
    [Fact]
    public void TheValidFixtureLoads()
    {
        using var files = new LevelFiles();
        var level = files.Load(Level(props: """{ "name": "Rock", "material": "rock", "mass": 2, "at": [3, 1], "radius": 0.3 }"""));
        var ground = Assert.Single(level.Terrain);
        Assert.Equal(GroundCol.SoundMaterial.rock, ground.Material);
        // The fixture's ground gives neither depth nor colour, so the loader's default depth and
        // the rock entry of the materials table must show up.
        Assert.Equal(LevelLoader.DefaultDepth, ground.Depth);
        Assert.Equal(level.Materials[GroundCol.SoundMaterial.rock].Color, ground.Color);
        var rock = Assert.Single(level.Props);
        // A prop given by radius keeps no outline.
        Assert.Null(rock.Outline);
        // With no depth of its own, a round prop gets 1.6 times its radius: 0.3 gives 0.48,
        // compared to 4 decimals.
        Assert.Equal(0.3f * 1.6f, rock.Depth, 4);
        // Start is the player's position, not the camera's, which the fixture puts at (0, 2).
        Assert.Equal(new Vector2(0, 1), level.Start);
        Assert.Equal(-2f, level.Water.Top);
    }

    [Fact]
    public void SectionsAndMaterialsCanLiveInFilesOfTheirOwn()
    {
        using var files = new LevelFiles();
        // The leading // line is deliberate input: a materials file with a comment in it must
        // still load.
        files.Write("looks.json", "// shared looks\n" + Materials);
        // Write creates the parts folder on the way.
        files.Write("parts/beach.json", $$"""{ "name": "Beach", "keyLine": {{KeyLine}}, "terrain": [{{Ground}}], "markers": [{ "name": "Shore", "at": [1, 2] }] }""");
        // A JSON string takes the place of the materials object and of the section object; both
        // paths are relative to the folder level.json is written to.
        var level = files.Load(Level(materials: "\"looks.json\"", sections: """["parts/beach.json"]"""));
        Assert.Equal("Beach", Assert.Single(level.Sections).Name);
        // Source keeps the path as the level spelt it, forward slash included.
        Assert.Equal("parts/beach.json", level.Sections[0].Source);
        // A marker declared inside a section file can be found from the level as a whole.
        Assert.Equal(new Vector2(1, 2), level.FindMarker("Shore")!.Position);
    }

    [Fact]
    public void AProblemInASectionFileNamesThatFileAndLine()
    {
        using var files = new LevelFiles();
        files.Write("parts/beach.json", "{\n  \"name\": \"Beach\",\n  \"terrain\": [ { \"name\": \"Sand\" ]\n}");
        string message = files.Error(Level(sections: """["parts/beach.json"]"""));
        // StartsWith, because the section's file has to lead the message; level.json, which merely
        // refers to it, must not.
        Assert.StartsWith("parts/beach.json: line 3", message);
    }

    [Fact]
    public void AMissingSectionFileIsAnErrorNotACrash()
    {
        using var files = new LevelFiles();
        // The level itself is valid and only the file it points to is absent. The failure must
        // arrive as a LevelException with the path as written, rather than as the raw file
        // exception.
        string message = files.Error(Level(sections: """["parts/nowhere.json"]"""));
        Assert.Contains("parts/nowhere.json: cannot read", message);
        Assert.Contains("there is no such file", message);
    }

    [Fact]
    public void AMissingLevelFileIsAnError()
    {
        using var files = new LevelFiles();
        // Calls the loader directly, since files.Load would first write a level.json. The path
        // passed in is absolute, yet the message must begin with the bare file name.
        var e = Assert.Throws<LevelException>(() => LevelLoader.Load(Path.Combine(files.Folder, "none.json")));
        Assert.StartsWith("none.json: cannot read", e.Message);
    }
}
