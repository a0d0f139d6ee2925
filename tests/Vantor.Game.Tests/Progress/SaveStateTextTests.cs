/*
 * Pins down the text form of a SaveState: the exact layout SaveStateText.Write produces, and what
 * TryRead accepts, passes over or refuses. Most tests write a record or wrap a fragment with Doc,
 * read it through the asserting helper Read, and compare with the expected record. Texts that must
 * fail go to TryRead directly. Random tests use fixed seeds, so a failure can be repeated. The
 * last test measures what Write allocates.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Progress;

namespace Vantor.Game.Tests.Progress;

public class SaveStateTextTests
{
    /// <summary>
    /// The closing quotes set the indentation that is stripped, so moving them changes the expected
    /// text. The line ends are those of the source file, which is why the comparison goes through
    /// Lf.
    /// </summary>
    const string NewRecordText = """
        <?xml version="1.0" encoding="utf-8"?>
        <SaveState xmlns:xsd="http://www.w3.org/2001/XMLSchema" xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
          <hingePos>0</hingePos>
          <hingeVel>0</hingeVel>
          <sliderPos>0</sliderPos>
          <sliderVel>0</sliderVel>
          <camPos>
            <x>-43.57285</x>
            <y>-1.28937566</y>
            <z>-20</z>
          </camPos>
          <playerPos>
            <x>0</x>
            <y>0</y>
            <z>0</z>
          </playerPos>
          <playerRot>
            <x>0</x>
            <y>0</y>
            <z>0</z>
            <w>1</w>
            <eulerAngles>
              <x>0</x>
              <y>0</y>
              <z>0</z>
            </eulerAngles>
          </playerRot>
          <rbLinearVelocities>
            <Vector2>
              <x>0</x>
              <y>0</y>
            </Vector2>
          </rbLinearVelocities>
          <rbAngularVelocities>
            <float>0</float>
          </rbAngularVelocities>
          <rbPositions>
            <Vector2>
              <x>0</x>
              <y>0</y>
            </Vector2>
          </rbPositions>
          <rbAngles>
            <float>0</float>
          </rbAngles>
          <saveNum>-1</saveNum>
          <currentCondolence>0</currentCondolence>
          <currentObservation>0</currentObservation>
          <keyDialogDone />
          <condolenceDialogDone />
          <observationDialogDone />
          <timePlayed>0</timePlayed>
          <version />
          <speedrun>false</speedrun>
        </SaveState>
        """;

    static string Lf(string s) => s.ReplaceLineEndings("\n");

    /// <summary>
    /// For texts that must read: a refusal fails the test here, before a missing record can cause a
    /// less clear error later.
    /// </summary>
    static SaveState Read(string text)
    {
        Assert.True(SaveStateText.TryRead(text, out var record), "the text should read");
        return record!;
    }

    /// <summary>
    /// Neither the declaration nor the namespace attributes are needed for reading, so fragments
    /// are wrapped in a bare root.
    /// </summary>
    static string Doc(string fields) => $"<SaveState>{fields}</SaveState>";

    /// <summary>
    /// The values differ by field and by body, so a swapped field, a lost item or a wrong order
    /// changes the result. playerRot stays at its default.
    /// </summary>
    static SaveState SixBodies()
    {
        var r = new SaveState
        {
            hingePos = 12.5f, hingeVel = -3.25f, sliderPos = 0.75f, sliderVel = 0.125f,
            camPos = new Vector3(4.5f, 10.25f, -20f), playerPos = new Vector3(1.5f, -2.5f, 0f),
            rbLinearVelocities = new Vector2[6], rbAngularVelocities = new float[6],
            rbPositions = new Vector2[6], rbAngles = new float[6],
            saveNum = 4242, keyDialogDone = Convert.ToBase64String(new byte[] { 1, 0, 1, 1, 0, 0, 1 }),
            condolenceDialogDone = "AAEB", observationDialogDone = "AQ==", timePlayed = 1234.567f,
            version = "1.0.3", speedrun = true,
        };
        for (int i = 0; i < 6; i++)
        {
            r.rbLinearVelocities[i] = new Vector2(i + 0.5f, -i);
            r.rbAngularVelocities[i] = 10 * i + 1;
            r.rbPositions[i] = new Vector2(100 + i, 200 + i);
            r.rbAngles[i] = -1000 - i;
        }
        return r;
    }

    // ----- the layout -----

    [Fact]
    public void ANewRecordWritesTheFiftyFiveLineLayout()
    {
        string text = SaveStateText.Write(new SaveState());

        Assert.Equal(Lf(NewRecordText), text);
        // There is no line break after the closing tag; one would make this 56.
        Assert.Equal(55, text.Split('\n').Length);
        Assert.EndsWith("</SaveState>", text);
        Assert.DoesNotContain('\r', text);
    }

    [Fact]
    public void ANewRecordHasTheDefaultsAndReadsBackFromItsText()
    {
        var r = new SaveState();
        Assert.Equal(new Vector3(-43.57285f, -1.28937566f, -20f), r.camPos);
        Assert.Equal(Quaternion.Identity, r.playerRot);
        Assert.Equal(-1, r.saveNum);
        Assert.Single(r.rbLinearVelocities);
        Assert.Single(r.rbAngles);
        Assert.Equal("", r.version);

        // This needs an equality that compares arrays by their contents, because reading creates
        // new ones.
        Assert.Equal(r, Read(SaveStateText.Write(r)));
    }

    [Fact]
    public void ASixBodyRecordWritesSixItemsPerArrayInBodyOrder()
    {
        var r = SixBodies();
        string text = SaveStateText.Write(r);

        // Takes the text between an element's tags at an indentation of two spaces, which is where
        // the record's own fields stand. The lazy match ends at the first closing tag of that
        // name.
        string Block(string name)
        {
            var m = Regex.Match(text, $"\n  <{name}>\n(.*?)\n  </{name}>", RegexOptions.Singleline);
            Assert.True(m.Success, name);
            return m.Groups[1].Value;
        }
        string[] Items(string block, string pattern) =>
            Regex.Matches(block, pattern).Select(m => m.Groups[1].Value).ToArray();

        // The pattern captures only x, but demands the complete item with its indentation; the y
        // values are covered by the comparison of whole records at the end.
        Assert.Equal(["0.5", "1.5", "2.5", "3.5", "4.5", "5.5"],
            Items(Block("rbLinearVelocities"), @"    <Vector2>\n      <x>([^<]*)</x>\n      <y>[^<]*</y>\n    </Vector2>"));
        Assert.Equal(["100", "101", "102", "103", "104", "105"],
            Items(Block("rbPositions"), @"    <Vector2>\n      <x>([^<]*)</x>\n      <y>[^<]*</y>\n    </Vector2>"));
        Assert.Equal(["1", "11", "21", "31", "41", "51"], Items(Block("rbAngularVelocities"), @"    <float>([^<]*)</float>"));
        Assert.Equal(["-1000", "-1001", "-1002", "-1003", "-1004", "-1005"], Items(Block("rbAngles"), @"    <float>([^<]*)</float>"));
        // Each of the five further bodies adds four lines to both Vector2 arrays and one line to
        // both float arrays: 55 + 5 × 10 = 105.
        Assert.Equal(55 + 5 * (4 + 1 + 4 + 1), text.Split('\n').Length);

        Assert.Equal(r, Read(text));
    }

    // ----- floats -----

    [Theory]
    [InlineData(-43.57285f, "-43.57285")]
    [InlineData(-1.28937566f, "-1.28937566")]   // seven digits give another single
    [InlineData(-20f, "-20")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(-0.00001f, "-1E-05")]
    [InlineData(0.00012345f, "0.00012345")]
    [InlineData(12345678f, "12345678")]           // nine digits, exponent 7: fixed
    [InlineData(123456789f, "123456792")]         // nine digits, exponent 8: still fixed
    [InlineData(1234567f, "1234567")]             // seven digits, exponent 6: fixed
    [InlineData(10000000f, "1E+07")]              // seven digits, exponent 7: scientific
    [InlineData(10000001024f, "1.0000001E+10")]   // nine digits, exponent 10: scientific
    [InlineData(0.333333343f, "0.333333343")]     // 1/3
    [InlineData(0.1f, "0.1")]
    [InlineData(100f, "100")]
    [InlineData(1.5f, "1.5")]
    [InlineData(3.40282347E+38f, "3.40282347E+38")] // the largest single
    [InlineData(1.401298E-45f, "1.401298E-45")]     // the smallest
    [InlineData(0f, "0")]
    [InlineData(-0f, "-0")]
    [InlineData(float.PositiveInfinity, "INF")]
    [InlineData(float.NegativeInfinity, "-INF")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(-233930.5625f, "-233930.563")]    // exactly halfway at the ninth digit: away from zero
    [InlineData(1000000.625f, "1000000.63")]
    [InlineData(233930.5625f, "233930.563")]
    [InlineData(999999.9375f, "999999.938")]      // a tie whose rounding does not carry
    [InlineData(-1000000.375f, "-1000000.38")]
    [InlineData(233930.546875f, "233930.547")]    // one step below the tie: plain rounding
    public void FloatsAreWrittenAsTheSavedFormHasThemAndReadBackToTheSameSingle(float value, string expected)
    {
        // The rows follow one rule: seven significant digits if they read back to the same single,
        // otherwise nine. The number of digits also moves the switch to scientific form, so
        // 10000000 becomes 1E+07 while 12345678, which needs the longer form, stays fixed. On the
        // small side the switch lies below 0.0001.
        string text = SaveStateText.Write(new SaveState { hingePos = value });

        Assert.Contains($"\n  <hingePos>{expected}</hingePos>\n", text);
        // Bits are compared because ordinary float comparison takes -0 for 0 and NaN for different
        // from itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Read(text).hingePos));
    }

    [Fact]
    public void AnySingleReadsBackFromItsTextToTheSameBits()
    {
        var rng = new Random(20240611);
        // The accepted shapes in order: the special names, zero, fixed numbers from 1 up without
        // trailing zeros in the fraction, fixed numbers below 1, and scientific form with one
        // digit before the point and a signed exponent of two digits.
        var grammar = new Regex(@"^(NaN|-?INF|-?0|-?[1-9]\d*(\.\d*[1-9])?|-?0\.0*[1-9]\d*|-?[1-9](\.\d*[1-9])?E[+-]\d\d)$");
        for (int i = 0; i < 20000; i++)
        {
            // Next gives the lower 31 bits and the shifted term the sign bit, so the patterns
            // cover both signs, tiny subnormal values, infinities and NaNs.
            float f = BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31));
            string text = SaveStateText.Write(new SaveState { sliderVel = f });
            string number = Regex.Match(text, "<sliderVel>([^<]*)</sliderVel>").Groups[1].Value;
            Assert.Matches(grammar, number);
            // Drops the exponent, then everything that is not a digit, then leading zeros. What is
            // left are the significant digits, at most nine; INF and NaN leave none.
            Assert.True(Regex.Replace(number, @"E.*|[^0-9]", "").TrimStart('0').Length <= 9, number);
            float back = Read(text).sliderVel;
            // The text NaN carries no payload bits, so a random NaN can only be expected to come
            // back as some NaN.
            if (float.IsNaN(f)) Assert.True(float.IsNaN(back));
            else Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back));
        }
    }

    /// <summary>
    /// The reader takes more forms than the writer makes: white space around the number, a plus
    /// sign, a small e, an exponent without sign or padding. A number too large for a single
    /// becomes infinity and does not fail, and one too small becomes a zero with its sign.
    /// </summary>
    [Theory]
    [InlineData(" 1.5 ", 1.5f)]
    [InlineData("\n\t+2\r\n", 2f)]
    [InlineData("1e3", 1000f)]
    [InlineData("1E+3", 1000f)]
    [InlineData("25E-1", 2.5f)]
    [InlineData("-0.000", -0f)]
    [InlineData("-0e7", -0f)]
    [InlineData("-1e-60", -0f)]      // rounds to zero, keeps its sign
    [InlineData("1e-60", 0f)]
    [InlineData("0", 0f)]
    [InlineData("1e50", float.PositiveInfinity)]
    [InlineData("-INF", float.NegativeInfinity)]
    [InlineData(" INF ", float.PositiveInfinity)]
    public void FloatTextsReadAsTheyShould(string text, float expected)
    {
        float f = Read(Doc($"<timePlayed>{text}</timePlayed>")).timePlayed;
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(f));
    }

    // ----- arrays -----

    [Fact]
    public void EmptyArraysWriteOneEmptyElementAndReadBackEmpty()
    {
        // A new record starts with one item in each of these arrays, so the reader has to replace
        // that default with an empty array when the element is there but holds nothing.
        var r = new SaveState { rbLinearVelocities = [], rbAngularVelocities = [], rbPositions = [], rbAngles = [] };
        string text = SaveStateText.Write(r);

        Assert.Contains("\n  <rbLinearVelocities />\n  <rbAngularVelocities />\n  <rbPositions />\n  <rbAngles />\n", text);
        var back = Read(text);
        Assert.Empty(back.rbLinearVelocities);
        Assert.Empty(back.rbAngularVelocities);
        Assert.Empty(back.rbPositions);
        Assert.Empty(back.rbAngles);
    }

    /// <summary>
    /// An array element replaces what was there and is not added to it: in the last row the second
    /// rbAngles wins with its 3 items, and the 1 read before is gone.
    /// </summary>
    [Theory]
    [InlineData("<rbAngles />", 0)]
    [InlineData("<rbAngles></rbAngles>", 0)]
    [InlineData("<rbAngles>\n  \n</rbAngles>", 0)]
    [InlineData("<rbAngles><float>1</float><double>9</double><float>2</float></rbAngles>", 2)] // other items are passed over
    [InlineData("<rbAngles><float>1</float></rbAngles><rbAngles><float>5</float><float>6</float><float>7</float></rbAngles>", 3)]
    public void AnArrayElementGivesExactlyTheItemsItHolds(string element, int count)
    {
        var r = Read(Doc(element));
        Assert.Equal(count, r.rbAngles.Length);
        Assert.Single(r.rbPositions); // arrays it does not mention keep their default
    }

    // ----- leniency -----

    static SaveState Lenient() => new()
    {
        hingePos = 3, camPos = new Vector3(1, 2, -20), saveNum = 7, timePlayed = 12.5f, version = "1.0", speedrun = true,
        rbAngles = [5, -6],
    };

    /// <summary>
    /// Each text must read to the record of Lenient. None of them gives camPos a z, so -20 has to
    /// remain from the default while x and y are set. In the second text the saveNum nested in an
    /// unknown element and the two elements in other namespaces must not touch the fields of the
    /// same local name. In the third, CDATA and plain text are put together: "1." and "0" give 1.0.
    /// </summary>
    public static TheoryData<string, string> LenientTexts => new()
    {
        {
            "shuffled, without declaration",
            """
            <SaveState>
              <speedrun>true</speedrun>
              <rbAngles><float>5</float><float>-6</float></rbAngles>
              <version>1.0</version>
              <timePlayed>12.5</timePlayed>
              <camPos><y>2</y><x>1</x></camPos>
              <saveNum>7</saveNum>
              <hingePos>3</hingePos>
            </SaveState>
            """
        },
        {
            "extra elements of other names, with content",
            """
            <?xml version="1.0" encoding="utf-8"?>
            <SaveState xmlns:xsd="http://www.w3.org/2001/XMLSchema" xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
              <hingePos>3</hingePos>
              <lastCheckpoint><x>9</x><saveNum>99</saveNum><nested><deeper>abc</deeper></nested></lastCheckpoint>
              <camPos><x>1</x><w>7</w><y>2</y></camPos>
              <flag />
              <xsd:saveNum>100</xsd:saveNum>
              <saveNum>7</saveNum>
              <timePlayed xmlns="urn:other">99</timePlayed>
              <timePlayed>12.5</timePlayed>
              <rbAngles><float>5</float><float>-6</float></rbAngles>
              <version>1.0</version>
              <speedrun>true</speedrun>
            </SaveState>
            """
        },
        {
            "white space, comments, CDATA, line ends, other number and flag forms",
            "<?xml version='1.0'?>\r\n<!-- saved -->\r\n<SaveState>\r\n<hingePos>  +3.0 </hingePos>\r\n"
            + "<?note ignored?><camPos>\t<x>1E0</x>\r\n <y>0.2e1</y></camPos><saveNum> 0007 </saveNum>"
            + "<timePlayed><!-- clock -->1.25E1</timePlayed><rbAngles>\n<float>5</float>\n<float>-6</float>\n</rbAngles>"
            + "<version><![CDATA[1.]]>0</version><speedrun> 1 </speedrun></SaveState>\r\n<!-- end -->\r\n"
        },
        {
            "attributes anywhere, namespace declarations on the root",
            """
            <SaveState xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" build="7">
              <hingePos xsi:type="xsd:float" xmlns:xsd="http://www.w3.org/2001/XMLSchema">3</hingePos>
              <camPos units='world'><x>1</x><y>2</y></camPos>
              <saveNum>7</saveNum><timePlayed>12.5</timePlayed>
              <rbAngles count="2"><float>5</float><float>-6</float></rbAngles>
              <version>1.0</version><speedrun>true</speedrun>
            </SaveState>
            """
        },
    };

    [Theory]
    [MemberData(nameof(LenientTexts))]
    public void LenientTextsReadBack(string what, string text)
    {
        // The description is only the failure message, to tell which text was refused.
        Assert.True(SaveStateText.TryRead(text, out var r), what);
        Assert.Equal(Lenient(), r);
    }

    [Fact]
    public void AFieldTheTextDoesNotMentionKeepsItsDefault()
    {
        var r = SixBodies();
        string text = SaveStateText.Write(r);
        string without = text.Replace("\n  <timePlayed>1234.567</timePlayed>", "");
        // Guards the test itself: if the layout changed and the replacement found nothing, the
        // rest would say nothing about a missing field.
        Assert.NotEqual(text, without);

        // The expected record is the same one with the default of the removed field.
        r.timePlayed = 0;
        Assert.Equal(r, Read(without));
    }

    // ----- the rotation -----

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(-90f, 270f)]
    [InlineData(359.5f, 359.5f)]
    public void ARotationAboutZWritesItsAngleAsEulerZAndReadsBackAsTheSameRotation(float degrees, float eulerZ)
    {
        // The angle is written in the range from 0 to 360, so -90 comes out as 270.
        var q = Rotations.FromZ(degrees);
        string text = SaveStateText.Write(new SaveState { playerRot = q });

        var m = Regex.Match(text, @"<eulerAngles>\n\s*<x>([^<]*)</x>\n\s*<y>([^<]*)</y>\n\s*<z>([^<]*)</z>");
        Assert.True(m.Success);
        // Compared as text, so that a -0 or a tiny remainder from the conversion would be noticed.
        Assert.Equal("0", m.Groups[1].Value);
        Assert.Equal("0", m.Groups[2].Value);
        Assert.Equal(eulerZ, float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), 3);
        // A quaternion and its negative describe the same rotation, so the size of the dot product
        // is what has to be near 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, Read(text).playerRot)) > 1 - 1e-6f);
    }

    /// <summary>
    /// The children are applied in document order and the later ones win. In the first row z and w
    /// describe 90 degrees, but the Euler angles after them say 180. In the third row the order is
    /// reversed: z = 1 and w = 0 overwrite the 45 degrees. Without Euler angles the components
    /// alone count, and 0.7071068 twice is 90 degrees.
    /// </summary>
    [Theory]
    [InlineData("<x>0</x><y>0</y><z>0.7071068</z><w>0.7071068</w><eulerAngles><x>0</x><y>0</y><z>180</z></eulerAngles>", 180f)]
    [InlineData("<x>0</x><y>0</y><z>1</z><w>0</w><eulerAngles><z>45</z></eulerAngles>", 45f)]
    [InlineData("<eulerAngles><x>0</x><y>0</y><z>45</z></eulerAngles><z>1</z><w>0</w>", 180f)] // document order
    [InlineData("<z>0.7071068</z><w>0.7071068</w>", 90f)]
    public void EulerAnglesAfterTheComponentsGiveTheRotation(string children, float zDegrees)
    {
        var q = Read(Doc($"<playerRot>{children}</playerRot>")).playerRot;
        // The tolerance is wider than in the test before because the components are given with
        // only seven digits.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.FromZ(zDegrees), q)) > 1 - 1e-5f, q.ToString());
    }

    // ----- failures -----

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<SaveStat><saveNum>1</saveNum></SaveStat>")]
    [InlineData("<saveState />")]
    [InlineData("<SaveState xmlns=\"urn:vantor\"><saveNum>1</saveNum></SaveState>")]
    [InlineData("<p:SaveState xmlns:p=\"urn:p\" />")]
    [InlineData("<SaveState><saveNum>abc</saveNum></SaveState>")]
    [InlineData("<SaveState><saveNum>2147483648</saveNum></SaveState>")]
    [InlineData("<SaveState><saveNum>1.0</saveNum></SaveState>")]
    [InlineData("<SaveState><saveNum></saveNum></SaveState>")]
    [InlineData("<SaveState><hingePos>1,5</hingePos></SaveState>")]
    [InlineData("<SaveState><hingePos>0x10</hingePos></SaveState>")]
    [InlineData("<SaveState><hingePos>1.</hingePos></SaveState>")]
    [InlineData("<SaveState><hingePos>.5</hingePos></SaveState>")]
    [InlineData("<SaveState><hingePos>inf</hingePos></SaveState>")]
    [InlineData("<SaveState><hingePos>1e</hingePos></SaveState>")]
    [InlineData("<SaveState><hingePos /></SaveState>")]
    [InlineData("<SaveState><camPos><x>north</x></camPos></SaveState>")]
    [InlineData("<SaveState><rbAngles><float>1</float><float>x</float></rbAngles></SaveState>")]
    [InlineData("<SaveState><speedrun>yes</speedrun></SaveState>")]
    [InlineData("<SaveState><speedrun>True</speedrun></SaveState>")]
    [InlineData("<SaveState><hingePos><x>1</x></hingePos></SaveState>")]
    [InlineData("<SaveState><version>a<b/></version></SaveState>")]
    [InlineData("<SaveState>stray<saveNum>1</saveNum></SaveState>")]
    [InlineData("<SaveState><saveNum>1</saveNum>")]
    [InlineData("<SaveState><saveNum>1</savenum></SaveState>")]
    [InlineData("<SaveState></SaveState><SaveState></SaveState>")]
    [InlineData("<SaveState></SaveState>trailing")]
    [InlineData("<SaveState><version>&nbsp;</version></SaveState>")]
    [InlineData("<SaveState><version>&#1;</version></SaveState>")]
    [InlineData("<SaveState><version>a & b</version></SaveState>")]
    [InlineData("<SaveState><version>a < b</version></SaveState>")]
    [InlineData("<SaveState><version>]]></version></SaveState>")]
    [InlineData("<SaveState><version>\u0001</version></SaveState>")]
    [InlineData("<SaveState a=\"1\" a=\"2\"></SaveState>")]
    [InlineData("<SaveState a=1></SaveState>")]
    [InlineData("<SaveState><q:saveNum>1</q:saveNum></SaveState>")]
    [InlineData("<!DOCTYPE SaveState><SaveState />")]
    [InlineData(" <?xml version=\"1.0\"?><SaveState />")]
    [InlineData("<!-- a -- b --><SaveState />")]
    public void ABadTextFailsAsAWhole(string text)
    {
        // The texts fail for different reasons: a root of another name or namespace, a value
        // outside its strict form (digits are needed on both sides of a point, flags are lower
        // case, 2147483648 is one past the largest int), and XML that is broken or uses a document
        // type. Elements with unknown names are passed over elsewhere, but stray text between the
        // fields is refused.
        Assert.False(SaveStateText.TryRead(text, out var record));
        // On failure the caller gets no record at all, so one that is only partly filled can't be
        // loaded by mistake.
        Assert.Null(record);
    }

    [Fact]
    public void ABrokenFieldFailsTheWholeReadEvenAfterGoodOnes()
    {
        // The fields before saveNum are in order and have been read by the time the bad one is
        // met; they must not get out.
        string text = SaveStateText.Write(SixBodies()).Replace("<saveNum>4242</saveNum>", "<saveNum>abc</saveNum>");
        Assert.False(SaveStateText.TryRead(text, out var record));
        Assert.Null(record);
    }

    [Fact]
    public void DamagedTextsNeverThrow()
    {
        var rng = new Random(77);
        string good = SaveStateText.Write(SixBodies());
        // Characters that mean something in markup, in references or in numbers, so that an
        // insertion tends to hit the parser's special cases.
        const string noise = "<>/&;=\"' x0-.#\r\n]?!";
        for (int i = 0; i < 3000; i++)
        {
            var sb = new StringBuilder(good);
            // One to three damages are laid over each other on a fresh copy of the good text.
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                // After a cut to length 0 this gives 0, and the three kinds of damage still work
                // on an empty builder.
                int at = rng.Next(sb.Length);
                switch (rng.Next(3))
                {
                    // Removes up to 11 characters, fewer when the text ends before that.
                    case 0: sb.Remove(at, Math.Min(rng.Next(1, 12), sb.Length - at)); break;
                    case 1: sb.Insert(at, noise[rng.Next(noise.Length)]); break;
                    default: sb.Length = at; break;
                }
            }
            // The result is left unchecked because damage inside a value can leave a text that
            // still reads. Only an exception fails the test.
            SaveStateText.TryRead(sb.ToString(), out _);
        }
    }

    // ----- round trips -----

    static float RandomFloat(Random rng) => rng.Next(4) switch
    {
        0 => BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31)),
        1 => (float)(rng.NextDouble() * 2000 - 1000),
        2 => rng.Next(-100, 100),
        _ => new[] { 0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, 1e-5f }[rng.Next(8)],
    };

    /// <summary>
    /// The alphabet holds markup characters, white space and a carriage return, but only characters
    /// XML can carry, since the writer throws on others. The character outside the basic plane is
    /// appended as a whole string, so its surrogate pair is never split. About one string in six is
    /// empty.
    /// </summary>
    static string RandomString(Random rng)
    {
        const string chars = "AQZaz09+/=&<>\"' \t\n\r;#]ü€";
        var sb = new StringBuilder();
        for (int i = rng.Next(6) == 0 ? 0 : rng.Next(1, 30); i > 0; i--)
            sb.Append(rng.Next(20) == 0 ? "𝄞" : chars[rng.Next(chars.Length)].ToString());
        return sb.ToString();
    }

    static SaveState RandomRecord(Random rng)
    {
        Vector2 V2() => new(RandomFloat(rng), RandomFloat(rng));
        // From 0 to 8 bodies, the same number for the four arrays, so empty arrays turn up as
        // well.
        int n = rng.Next(9);
        return new SaveState
        {
            hingePos = RandomFloat(rng), hingeVel = RandomFloat(rng), sliderPos = RandomFloat(rng), sliderVel = RandomFloat(rng),
            camPos = new Vector3(RandomFloat(rng), RandomFloat(rng), RandomFloat(rng)),
            playerPos = new Vector3(RandomFloat(rng), RandomFloat(rng), RandomFloat(rng)),
            rbLinearVelocities = Enumerable.Range(0, n).Select(_ => V2()).ToArray(),
            rbAngularVelocities = Enumerable.Range(0, n).Select(_ => RandomFloat(rng)).ToArray(),
            rbPositions = Enumerable.Range(0, n).Select(_ => V2()).ToArray(),
            rbAngles = Enumerable.Range(0, n).Select(_ => RandomFloat(rng)).ToArray(),
            saveNum = rng.Next(int.MinValue, int.MaxValue), currentCondolence = rng.Next(-5, 5), currentObservation = rng.Next(),
            keyDialogDone = RandomString(rng), condolenceDialogDone = RandomString(rng), observationDialogDone = RandomString(rng),
            timePlayed = RandomFloat(rng), version = RandomString(rng), speedrun = rng.Next(2) == 0,
        };
    }

    [Fact]
    public void RandomRecordsReadBackEqualAndWriteTheSameTextAgain()
    {
        // The rotation is left at identity here: a saved rotation comes back through its Euler
        // angles, which the rotation tests cover.
        var rng = new Random(4711);
        for (int i = 0; i < 300; i++)
        {
            var r = RandomRecord(rng);
            string text = SaveStateText.Write(r);
            var back = Read(text);
            // The records can hold NaN, so the equality of SaveState has to treat NaN as equal to
            // itself.
            Assert.Equal(r, back);
            // Comparing the texts as well shows a difference that float equality would hide, such
            // as 0 in place of -0.
            Assert.Equal(text, SaveStateText.Write(back));
        }
    }

    // ----- strings -----

    [Theory]
    [InlineData("a&b<c>d", "a&amp;b&lt;c&gt;d")]
    [InlineData("&amp;", "&amp;amp;")]
    [InlineData("]]>", "]]&gt;")]
    [InlineData("quote\"apostrophe'", "quote\"apostrophe'")]
    [InlineData("  tab\tline\nfeed  ", "  tab\tline\nfeed  ")]
    [InlineData("cr\rcrlf\r\n", "cr&#xD;crlf&#xD;\n")]   // a bare CR would read back as LF
    [InlineData("über 𝄞 €", "über 𝄞 €")]
    public void StringsAreEscapedAndReadBackUnchanged(string value, string written)
    {
        // Two string fields carry the same value, to show that the escaping is not special to
        // version.
        string text = SaveStateText.Write(new SaveState { version = value, keyDialogDone = value });

        // With the tags directly around the value, this also shows that no white space is added or
        // trimmed. The greater-than sign is escaped, which keeps ]]> out of the text; quotes have
        // no meaning in element content and stay as they are.
        Assert.Contains($"\n  <version>{written}</version>\n", text);
        var back = Read(text);
        Assert.Equal(value, back.version);
        Assert.Equal(value, back.keyDialogDone);
    }

    /// <summary>
    /// XML 1.0 has no way to hold these characters, not even as numeric references. The writer
    /// therefore throws and does not produce a text that its own reader would refuse.
    /// </summary>
    [Theory]
    [InlineData(0x0001)]
    [InlineData(0x001F)]
    [InlineData(0xFFFE)]
    [InlineData(0xD834)] // half of a surrogate pair
    [InlineData(0xDD1E)]
    public void AStringXmlCannotCarryIsRefusedByTheWriter(int code)
    {
        // Plain text on both sides makes sure that half a surrogate pair finds no partner.
        string value = "before " + (char)code + " after";
        Assert.Throws<ArgumentException>(() => SaveStateText.Write(new SaveState { version = value }));
    }

    /// <summary>
    /// References may be named, decimal or hexadecimal, and one beyond 0xFFFF becomes a surrogate
    /// pair. A raw line end of CR and LF reads as a single LF, as XML demands, while spaces at
    /// either end are kept.
    /// </summary>
    [Theory]
    [InlineData("<version />", "")]
    [InlineData("<version></version>", "")]
    [InlineData("<version>a&#x26;&#60;&gt;&quot;&apos;&#x1D11E;</version>", "a&<>\"'𝄞")]
    [InlineData("<version> spaced\r\nlines </version>", " spaced\nlines ")]
    public void StringTextIsUnescaped(string element, string expected)
    {
        Assert.Equal(expected, Read(Doc(element)).version);
    }

    // ----- allocation -----

    /// <summary>Bytes the runtime takes for a string of that length (64-bit).</summary>
    static long StringBytes(int length) => (8 + 8 + 4 + 2L * (length + 1) + 7) & ~7L;

    [Fact]
    public void AfterWarmUpTheWriterAllocatesOnlyTheTextItReturns()
    {
        // The sizes in StringBytes hold only for a 64-bit process, so on any other this fails
        // first and says why.
        Assert.Equal(8, IntPtr.Size);
        var records = new[] { new SaveState(), SixBodies(), RandomRecord(new Random(3)) };
        // Two rounds over the same records come before measuring, so that what the writer sets up
        // once or keeps between calls is already in place and large enough.
        foreach (var r in records) SaveStateText.Write(r);
        foreach (var r in records) SaveStateText.Write(r);

        foreach (var r in records)
        {
            // The counter covers only this thread, so tests running in parallel don't disturb it.
            // Between the two readings nothing but Write may allocate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            string text = SaveStateText.Write(r);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The match is exact, so a single extra object fails the test. A string of 10
            // characters takes 8 + 8 + 4 + 22 = 42 bytes, rounded up to the next multiple of 8,
            // which is 48.
            Assert.Equal(StringBytes(text.Length), allocated);
        }
    }
}
