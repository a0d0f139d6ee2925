/*
 * Follows the named objects of a level section from JSON to live game objects. One set of JSON
 * constants, joined into a single level, is loaded to check the parsed fields, then handed to
 * LevelBuilder to check position, tag, visibility, components and physics. A table of broken
 * objects covers the loader's messages. Tests that need the scene call LevelBuilder.Build on the
 * shared engine field first, and only then look objects up by name with Built.
 */
using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using static Vantor.Game.Tests.Content.LevelFiles;

namespace Vantor.Game.Tests.Content;

/// <summary>Named objects and key lines in a section: how they load, how they fail, and what the builder makes of them.</summary>
public sealed class LevelObjectTests : IDisposable
{
    // One of each kind, on the fixture's ground (its top is y = 0).
    const string Zone = """{ "name": "Cave", "kind": "zone", "tag": "Dark", "box": [2, 0, 4, 2], "points": [{ "name": "Roost", "at": [3, 1.8], "tag": "Spawn" }] }""";
    /// <summary>
    /// A triangle with bounds (-4, 0) to (-2, 2). The built object sits at the middle of those
    /// bounds, (-3, 1), not at the centroid, whose height would be about 0.67.
    /// </summary>
    const string Outlined = """{ "name": "Hollow", "kind": "zone", "outline": [[-4, 0], [-2, 0], [-3, 2]] }""";
    /// <summary>
    /// The two portals must name each other, so neither constant makes a valid level alone; several
    /// bad rows use just one of them or redirect the second.
    /// </summary>
    const string PortalA = """{ "name": "Door A", "kind": "portal", "box": [-9, 0, -8, 1.5], "to": "Door B" }""";
    const string PortalB = """{ "name": "Door B", "kind": "portal", "box": [8, 0, 9, 1.5], "to": "Door A" }""";
    /// <summary>
    /// Bad rows edit this text with Replace, by its "kind" key and its [1, 3] position, so its
    /// spelling matters to them.
    /// </summary>
    const string Point = """{ "name": "Lamp", "kind": "point", "at": [1, 3], "z": 2 }""";
    const string Tree = """{ "name": "Oak", "kind": "tree", "model": "Broadleaf_Desktop", "at": [5, 0], "z": 3, "scale": 1.5 }""";
    /// <summary>
    /// Leaves out scale, to show that it becomes 1.
    /// </summary>
    const string Snag = """{ "name": "Snag", "kind": "tree", "model": "Deadtree", "at": [-5, 0] }""";
    /// <summary>
    /// The box is centred on (0, 20), and z puts the built object at depth 50.
    /// </summary>
    const string Sky = """{ "name": "Sky", "kind": "stars", "box": [-20, 10, 20, 30], "z": 50 }""";
    /// <summary>
    /// Its outline spans x 6 to 10 and y 4 to 4.5, so the built crane is placed at (8, 4.25) though
    /// the JSON gives no position.
    /// </summary>
    const string Crane = """{ "name": "Jib", "kind": "crane", "material": "rock", "outline": [[6, 4], [10, 4], [10, 4.5], [6, 4.5]], "deadly": true }""";
    /// <summary>
    /// A terrain piece, not an object: it goes into the terrain list and, unlike the crane, its
    /// built object stays at the origin.
    /// </summary>
    const string Spikes = """{ "name": "Spikes", "material": "rock", "deadly": true, "outline": [[-10, 0], [-9.5, 0], [-9.75, 0.5]] }""";

    /// <summary>
    /// The order counts: the loading test expects the kinds in this sequence and takes the first
    /// object as the cave, and Ground has to come before Spikes for the deadly flags to read false,
    /// true.
    /// </summary>
    static readonly string Everything = Level(
        terrain: Ground + ", " + Spikes,
        objects: string.Join(", ", Zone, Outlined, PortalA, PortalB, Point, Tree, Snag, Sky, Crane));

    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so the folder and the engine
    /// below are never shared, and objects built by one test can't turn up in another.
    /// </summary>
    readonly LevelFiles files = new();
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });

    /// <summary>
    /// Run by xUnit after each test, whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        files.Dispose();
    }

    /// <summary>A bad object or key line, and what its message must say.</summary>
    public static TheoryData<string, string, string[]> BadObjects() => new()
    {
        { "self-crossing zone outline", Level(objects: """{ "name": "Bow", "kind": "zone", "outline": [[0, 0], [2, 2], [2, 0], [0, 2]] }"""),
            ["level.json: object 'Bow' (section 'Only'): the outline crosses itself", "edge 0-1"] },
        { "zone with a box and an outline", Level(objects: """{ "name": "Both", "kind": "zone", "box": [0, 0, 1, 1], "outline": [[0, 0], [1, 0], [0, 1]] }"""),
            ["object 'Both'", "either \"box\" or \"outline\"", "not both"] },
        { "box the wrong way round", Level(objects: """{ "name": "Flip", "kind": "zone", "box": [3, 0, 1, 1] }"""), ["object 'Flip'", "x0 (3) must be less than x1 (1)"] },
        { "box of three numbers", Level(objects: """{ "name": "Short", "kind": "stars", "box": [0, 0, 1] }"""), ["object 'Short'", "\"box\" must be [x0, y0, x1, y1]"] },
        { "unknown kind", Level(objects: """{ "name": "Thing", "kind": "ghost", "at": [0, 1] }"""),
            ["object 'Thing' (section 'Only'): unknown kind 'ghost'", "zone, portal, point, tree, stars, crane"] },
        { "missing kind", Level(objects: """{ "name": "Thing", "at": [0, 1] }"""), ["object 'Thing' (section 'Only'): missing \"kind\""] },
        { "field another kind takes", Level(objects: """{ "name": "Lamp", "kind": "point", "at": [0, 1], "model": "Deadtree" }"""), ["object 'Lamp'", "unknown field \"model\""] },
        { "field no kind takes", Level(objects: """{ "name": "Lamp", "kind": "point", "at": [0, 1], "colour": "#fff" }"""), ["object 'Lamp'", "unknown field \"colour\""] },
        { "unknown tree model", Level(objects: """{ "name": "Palm", "kind": "tree", "model": "Palm", "at": [0, 0] }"""),
            ["object 'Palm' (section 'Only'): unknown tree model 'Palm'", "Broadleaf_Desktop, Deadtree"] },
        { "tree scale of zero", Level(objects: """{ "name": "Twig", "kind": "tree", "model": "Deadtree", "at": [0, 0], "scale": 0 }"""), ["object 'Twig'", "\"scale\" must be more than 0"] },
        { "tree without a place", Level(objects: """{ "name": "Oak", "kind": "tree", "model": "Deadtree" }"""), ["object 'Oak' (section 'Only'): missing \"at\""] },
        { "portal without partner", Level(objects: """{ "name": "Portal A", "kind": "portal", "box": [0, 0, 1, 1], "to": "Portal C" }"""),
            ["level.json: object 'Portal A' (section 'Only'): portal 'Portal C' named in 'to' does not exist"] },
        { "portal to itself", Level(objects: """{ "name": "Loop", "kind": "portal", "box": [0, 0, 1, 1], "to": "Loop" }"""), ["object 'Loop'", "cannot lead to itself"] },
        { "portal to a point", Level(objects: PortalA + ", " + """{ "name": "Door B", "kind": "point", "at": [0, 1] }"""), ["object 'Door A'", "'Door B' named in 'to' is a point, not a portal"] },
        { "portals that don't name each other", Level(objects: string.Join(", ", PortalA, PortalB.Replace("\"to\": \"Door A\"", "\"to\": \"Door C\""),
                """{ "name": "Door C", "kind": "portal", "box": [0, 0, 1, 1], "to": "Door B" }""")),
            ["object 'Door A'", "its partner 'Door B' leads to 'Door C' instead of back to it"] },
        { "portal without 'to'", Level(objects: """{ "name": "Door", "kind": "portal", "box": [0, 0, 1, 1] }"""), ["object 'Door'", "missing \"to\""] },
        { "section without key line", Level(keyLine: null), ["level.json: section 'Only' has no key line"] },
        { "key line without a place", Level(keyLine: """{ "name": "Opening" }"""), ["key line 'Opening' (section 'Only')", "missing \"at\""] },
        { "key line named like a marker", Level(markers: """[{ "name": "Opening", "at": [0, 0] }]"""), ["key line 'Opening' (section 'Only')", "already used by marker 'Opening' (level)"] },
        { "object named like a piece", Level(objects: """{ "name": "Ground", "kind": "point", "at": [0, 1] }"""),
            ["object 'Ground' (section 'Only'): the name is already used by terrain piece 'Ground' (section 'Only')"] },
        { "object named like a marker", Level(markers: """[{ "name": "Lamp", "at": [0, 0] }]""", objects: Point), ["object 'Lamp'", "already used by marker 'Lamp' (level)"] },
        { "two objects of one name", Level(objects: Point + ", " + Point.Replace("[1, 3]", "[2, 3]")), ["object 'Lamp'", "already used by object 'Lamp' (section 'Only')"] },
        { "zone point named like an object", Level(objects: Point + ", " + Zone.Replace("Roost", "Lamp")), ["point 'Lamp' of object 'Cave'", "already used by object 'Lamp'"] },
        { "key line named like an object", Level(objects: Point, keyLine: """{ "name": "Lamp", "at": [0, 1] }"""), ["key line 'Lamp'", "already used by object 'Lamp'"] },
        { "crane without outline", Level(objects: """{ "name": "Jib", "kind": "crane", "material": "rock" }"""), ["object 'Jib' (section 'Only'): missing \"outline\""] },
        { "crane of an unknown material", Level(objects: Crane.Replace("\"rock\"", "\"steel\"")), ["object 'Jib'", "unknown material 'steel'"] },
        { "deadly that is not a flag", Level(terrain: Spikes.Replace("true", "\"yes\"")), ["terrain piece 'Spikes'", "\"deadly\" must be true or false"] },
        { "empty tag", Level(objects: Point.Replace("\"kind\"", "\"tag\": \"\", \"kind\"")), ["object 'Lamp'", "\"tag\" is empty"] },
        { "object that is no object", Level(objects: "3"), ["object 0 of section 'Only'", "expected an object"] },
    };

    /// <summary>
    /// Rows go through the loader only; the builder is not involved. Many start from the constants
    /// above and spoil one field, for example swapping "rock" for "steel" in the crane. Rows about
    /// names show that objects, zone points, key lines, markers and terrain pieces share one set of
    /// names.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadObjects))]
    public void ABadObjectFailsWithAMessageNamingItAndTheProblem(string what, string text, string[] expected)
    {
        string message = files.Error(text);
        // Each fragment must appear in the message, in any order.
        foreach (var part in expected) Assert.True(message.Contains(part), $"{what}: expected \"{part}\" in: {message}");
    }

    [Fact]
    public void EveryKindLoadsWithItsFields()
    {
        var level = files.Load(Everything);
        Assert.Equal(["Opening"], level.KeyLines.Select(k => k.Name));
        // The list keeps the order of the file, with kinds not grouped.
        Assert.Equal(["zone", "zone", "portal", "portal", "point", "tree", "tree", "stars", "crane"], level.Objects.Select(o => o.Kind));

        var cave = (LevelZone)level.Objects.First();
        // The box [2, 0, 4, 2] is two corners, x0, y0, x1, y1, and not a corner with a size.
        Assert.Equal(("Dark", new Vector2(2, 0), new Vector2(4, 2)), (cave.Tag, cave.Min, cave.Max));
        Assert.Equal(new LevelObjectPoint("Roost", new Vector2(3, 1.8f), "Spawn"), Assert.Single(cave.Points));
        var hollow = level.Objects.OfType<LevelZone>().Single(z => z.Name == "Hollow");
        // Min and Max of an outlined zone come from its extreme points: x from -4 to -2, y from 0
        // to 2.
        Assert.Equal((new Vector2(-4, 0), new Vector2(-2, 2)), (hollow.Min, hollow.Max));
        var oak = level.Objects.OfType<LevelTree>().Single(t => t.Name == "Oak");
        // Compared as one tuple, so a failure shows scale, z and Dead together.
        Assert.Equal((1.5f, 3f, false), (oak.Scale, oak.Z, oak.Dead));
        Assert.Equal(1f, level.Objects.OfType<LevelTree>().Single(t => t.Name == "Snag").Scale);
        var jib = level.Objects.OfType<LevelCrane>().Single();
        // The crane carries its shape as a piece, with the same deadly flag and default depth that
        // terrain has.
        Assert.True(jib.Piece.Deadly);
        Assert.Equal(LevelLoader.DefaultDepth, jib.Piece.Depth);
        Assert.Equal([false, true], level.Terrain.Select(p => p.Deadly));
    }

    /// <summary>The one object of this name, shown or hidden.</summary>
    GameObject Built(string name) => Assert.Single(engine.Objects, o => o.Name == name);

    /// <summary>
    /// Drops z, for comparing scene positions with the 2D physics.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void TheBuilderPutsEachObjectInItsPlaceUnderItsSection()
    {
        LevelBuilder.Build(engine, files.Load(Everything));
        // One frame runs before anything is read, so the positions checked below are those that
        // survive an engine step.
        engine.Frame(0.02f);

        // Where each is, its tag and whether it is shown.
        (string Name, Vector3 At, string Tag, bool Active)[] expected =
        [
            ("Cave", new(3, 1, 0), "Dark", true),
            ("Roost", new(3, 1.8f, 0), "Spawn", true),
            ("Hollow", new(-3, 1, 0), "Untagged", true),
            ("Door A", new(-8.5f, 0.75f, 0), "Untagged", true),
            ("Lamp", new(1, 3, 2), "Untagged", true),
            ("Oak", new(5, 0, 3), "Untagged", true),
            ("Sky", new(0, 20, 50), "Untagged", false),
            ("Jib", new(8, 4.25f, 0), LevelBuilder.DeadlyTag, true),
            ("Spikes", new(0, 0, 0), LevelBuilder.DeadlyTag, true),
            ("Ground", new(0, 0, 0), "Untagged", true),
        ];
        // Boxes and outlines are expected at the middle of their bounds: Door A spans x -9 to -8
        // and y 0 to 1.5, giving (-8.5, 0.75). Objects given by "at" are expected at that point
        // with their z. An object without a tag reads "Untagged", while a deadly one carries
        // DeadlyTag.
        foreach (var (name, at, tag, active) in expected)
        {
            var go = Built(name);
            Assert.True(Vector3.Distance(at, go.Transform.Position) < 1e-4f, $"{name} is at {go.Transform.Position}, not {at}");
            // The name is on both sides only so that a failing comparison shows which object it
            // was.
            Assert.Equal((name, tag, active), (name, go.Tag, go.ActiveSelf));
        }
        // Objects hang under the game object of their section, which the fixture calls Only.
        // Roost, Ground and Spikes are not in this list, so their parents are not checked here.
        foreach (var name in new[] { "Cave", "Hollow", "Door A", "Lamp", "Oak", "Sky", "Jib" })
            Assert.Equal("Only", Built(name).Transform.Parent!.GameObject.Name);

        // Scale sits on the named object itself, while the mesh belongs to a child named after the
        // model.
        Assert.Equal(1.5f, Built("Oak").Transform.LocalScale.X);
        Assert.NotNull(Built("Oak").Transform.Find("Broadleaf_Desktop")!.GetComponent<MeshRenderer>()!.Mesh);
        Assert.NotNull(Built("Snag").Transform.Find("Deadtree")!.GetComponent<MeshRenderer>()!.Mesh);
        // Trees are scenery: nothing in the hierarchy may have a collider, or it would get in the
        // way of physics.
        Assert.Null(Built("Oak").GetComponentInChildren<Collider2D>());

        var sky = Built("Sky").GetComponent<MeshRenderer>()!;
        // Asked before the value is read, so that the 0 on the next line is known to belong to a
        // property the material has. The sky starts both inactive and at zero brightness.
        Assert.True(sky.SharedMaterial!.HasProperty(LevelBuilder.BrightnessProperty));
        Assert.Equal(0f, sky.SharedMaterial.GetFloat(LevelBuilder.BrightnessProperty));
        Assert.NotNull(sky.SharedMaterial.MainTexture);

        var jib = Built("Jib");
        // Kinematic and solid, on the terrain layer: forces don't move the crane, but bodies can
        // collide with it.
        Assert.Equal(RigidbodyType2D.Kinematic, jib.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.Equal(engine.Physics.Layers.NameToLayer("Terrain"), jib.Layer);
        Assert.False(jib.GetComponent<Collider2D>()!.IsTrigger);

        var keyLines = engine.Find(LevelBuilder.KeyLinesName)!;
        // The holder of the key lines hangs under the level's root, named Test after the level,
        // and not under a section. It has one child per key line.
        Assert.Equal("Test", keyLines.Transform.Parent!.GameObject.Name);
        Assert.Equal(["Opening"], keyLines.Transform.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void ZonesAreSensorsThatReportTheClimberButPushNothingAndHideFromCasts()
    {
        LevelBuilder.Build(engine, files.Load(Everything));
        var cave = Built("Cave");
        var hollow = Built("Hollow");
        // Zones, portals and the water's splash area share one setup: a trigger collider on a
        // static body.
        foreach (var zone in new[] { cave, hollow, Built("Door A"), Built(LevelBuilder.WaterSplashName) })
        {
            Assert.True(zone.GetComponent<Collider2D>()!.IsTrigger, zone.Name);
            Assert.Equal(RigidbodyType2D.Static, zone.GetComponent<Rigidbody2D>()!.BodyType);
        }

        engine.Frame(0.02f);
        // Casting against all layers rules out the layer mask as the reason a zone is missed; what
        // remains is that the queries ignore triggers.
        int everything = PhysicsWorld.AllLayers;
        foreach (var zone in new[] { cave, hollow })
        {
            var centre = Flat(zone.Transform.Position);
            // For the cave the ray starts at (3, 6) and reaches down to y = -4, so it crosses the
            // zone between 2 and 0 before it can meet the ground at 0.
            var down = engine.Physics.Raycast(centre + new Vector2(0, 5), -Vector2.UnitY, 10f, everything);
            Assert.True(down != null && down.Value.Collider.GameObject.Name == "Ground", $"a ray down through {zone.Name} hit {down?.Collider.GameObject.Name}");
            // The same path with a circle of radius 0.2, since a sweep is a separate query from a
            // ray.
            var swept = engine.Physics.CircleCast(centre + new Vector2(0, 5), 0.2f, -Vector2.UnitY, 10f, everything);
            Assert.True(swept != null && swept.Value.Collider.GameObject.Name == "Ground", $"a circle cast through {zone.Name} hit {swept?.Collider.GameObject.Name}");
            // Even a query that sees triggers passes them by on the casts' default layers.
            engine.Physics.QueriesHitTriggers = true;
            // No mask is passed, so the default layers alone must keep the zone out while triggers
            // are visible.
            var seeing = engine.Physics.Raycast(centre + new Vector2(0, 5), -Vector2.UnitY, 10f);
            // Switched back before the assertion, because the next zone's first two casts rely on
            // triggers being ignored.
            engine.Physics.QueriesHitTriggers = false;
            Assert.Equal("Ground", seeing?.Collider.GameObject.Name);
        }

        // A ball on the climber's layer dropped through the cave onto the ground below it.
        var ball = new GameObject(engine, "Ball") { Layer = engine.Physics.Layers.NameToLayer("Player") };
        // The ball's underside starts at 2.7, above the cave's top at 2, so it has to enter the
        // zone while falling rather than begin inside it.
        ball.Transform.Position = new Vector3(3, 3, 0);
        var body = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.3f;
        // The log sits on the zone, not on the ball, and must be there before the frames run or
        // the entry would go unrecorded.
        var seen = cave.AddComponent<TriggerLog>();
        // 100 frames of 0.02 s make 2 seconds of simulated time for the fall and for settling.
        for (int i = 0; i < 100; i++) engine.Frame(0.02f);

        Assert.Contains("Ball", seen.Entered);
        // A ball of radius 0.3 at rest on y = 0 has its centre at 0.3; 0.05 either way allows for
        // contact tolerance.
        Assert.InRange(body.Position.Y, 0.25f, 0.35f);   // fell through the sensor and rests on the ground
    }

    [Fact]
    public void TheWaterSplashFillsTheSea()
    {
        // The level is kept in a variable here because its water bounds are what the built box is
        // measured against.
        var level = files.Load(Everything);
        LevelBuilder.Build(engine, level);
        var splash = Built(LevelBuilder.WaterSplashName);
        var box = (BoxCollider2D)splash.GetComponent<Collider2D>()!;
        var centre = Flat(splash.Transform.Position);
        // The edges are rebuilt from centre and full size. The fixture's water, -2 down to -10 and
        // -20 to 20 across, calls for a 40 by 8 box around (0, -6), and -6 + 8 / 2 returns the
        // top, -2.
        Assert.Equal(level.Water.Top, centre.Y + box.Size.Y / 2, 4);
        Assert.Equal(level.Water.Bottom, centre.Y - box.Size.Y / 2, 4);
        Assert.Equal(level.Water.Left, centre.X - box.Size.X / 2, 4);
        Assert.Equal(level.Water.Right, centre.X + box.Size.X / 2, 4);
    }

    /// <summary>
    /// Records the names of entering objects in order; a body that enters twice is listed twice,
    /// which is why the test only asks whether the name is contained.
    /// </summary>
    sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Entered = new();

        public override void OnTriggerEnter2D(Collider2D other) => Entered.Add(other.GameObject.Name);
    }
}
