/*
 * Covers the speedrun feature's text: times written for display, a string reused while its text
 * stays the same, the stored form of the split book, and the host and port setting. The two
 * parsers share a pattern: a false result comes with a reason for the caller to report. No engine
 * is run; the endpoint test needs just an in-memory settings store.
 */
using Vantor.Engine;
using Vantor.Speedrun;
using Xunit;

namespace Vantor.Game.Tests.Speedrun;

public class SpeedrunTextTests
{
    /// <summary>
    /// Digits past the last decimal are cut, not rounded: 59.999 gives 0:59.99, where rounding
    /// would give 1:00.00. Hours show once they are reached (3723.4567 s is 1 h 2 min 3.4 s) or
    /// when `padHours` asks for them, and NaN is written as zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, 2, false, false, "0:00.00")]
    [InlineData(59.999, 2, false, false, "0:59.99")]
    [InlineData(398.35684, 2, false, false, "6:38.35")]
    [InlineData(3723.4567, 1, false, false, "1:02:03.4")]
    [InlineData(-4.25, 2, true, false, "-0:04.25")]
    [InlineData(61.5, 2, true, false, "+1:01.50")]
    [InlineData(398.35684, 3, false, true, "0:06:38.356")]
    [InlineData(double.NaN, 3, false, true, "0:00:00.000")]
    public void Times_are_written_as_a_stopwatch_shows_them(double seconds, int decimals, bool signed, bool padHours, string expected)
    {
        Span<char> buffer = stackalloc char[24];
        int n = TimeText.Write(buffer, seconds, decimals, signed, padHours);
        Assert.Equal(expected, buffer[..n].ToString());
    }

    [Fact]
    public void Reused_text_hands_over_a_new_string_only_when_the_text_changes()
    {
        var text = new ReusedText(8);
        "1:00".AsSpan().CopyTo(text.Scratch);
        var a = text.Commit(4);
        "1:00".AsSpan().CopyTo(text.Scratch);
        Assert.Same(a, text.Commit(4));
        "1:01".AsSpan().CopyTo(text.Scratch);
        var b = text.Commit(4);
        Assert.NotSame(a, b);
        // Commit takes the count of characters written and pads to the width of 8, so four
        // characters are followed by four spaces.
        Assert.Equal("1:01    ", b);
        Assert.Equal("1:00    ", a);
    }

    [Fact]
    public void A_book_reads_back_what_it_wrote()
    {
        var book = new SplitBook(3);
        book.OfferSegment(0, 10);
        book.Finish([10f, 25f, 40f], 45.5f);
        // The third segment is not offered, so the golds are 10, 12 and a gap, and the sum of best
        // read back below is NaN.
        book.OfferSegment(1, 12);
        Assert.True(SplitBook.TryParse(book.ToText(), 3, out var back, out var problem), problem);
        Assert.Equal(book.Best, back.Best);
        Assert.Equal(book.Last, back.Last);
        Assert.Equal(book.Golds, back.Golds);
        Assert.Equal(45.5f, back.LastRealTime);
        Assert.True(float.IsNaN(back.SumOfBest));
        Assert.True(SplitBook.TryParse(new SplitBook(3).ToText(), 3, out var empty, out _));
        Assert.Null(empty.Best);
    }

    /// <summary>
    /// A row pairs a book text with part of the reason expected. The form is six lines in a set
    /// order, and the lines must also agree with each other: `golds 9 - -` beside `best 1 2 3` is
    /// refused, because a gold of 9 is slower than the first segment of the best climb, 1.
    /// </summary>
    public static TheoryData<string, string> DamagedBooks => new()
    {
        { "", "lines" },
        { "vantor-splits 2\nsplits 3\nbest -\ngolds - - -\nlast -\nlastreal 0\n", "start" },
        { "vantor-splits 1\nsplits 4\nbest -\ngolds - - - -\nlast -\nlastreal 0\n", "3 splits" },
        { "vantor-splits 1\nsplits 3\nbest 1 2\ngolds - - -\nlast -\nlastreal 0\n", "2 times" },
        { "vantor-splits 1\nsplits 3\nbest 1 x 3\ngolds - - -\nlast -\nlastreal 0\n", "not a time" },
        { "vantor-splits 1\nsplits 3\nbest 1 NaN 3\ngolds - - -\nlast -\nlastreal 0\n", "not a time" },
        { "vantor-splits 1\nsplits 3\nbest 5 2 3\ngolds - - -\nlast -\nlastreal 0\n", "do not rise" },
        { "vantor-splits 1\nsplits 3\nbest 1 2 3\ngolds 9 - -\nlast -\nlastreal 0\n", "slower" },
        { "vantor-splits 1\nsplits 3\nbest -\ngolds - - -\nlast -\nlastreal -1\n", "real time" },
    };

    [Theory]
    [MemberData(nameof(DamagedBooks))]
    public void A_damaged_book_is_refused_with_its_reason(string text, string reason)
    {
        Assert.False(SplitBook.TryParse(text, 3, out var book, out var problem));
        Assert.Contains(reason, problem);
        // A refused text still yields a book object, one without a best, so it can be read without
        // a null check.
        Assert.Null(book.Best);
    }

    /// <summary>
    /// A port runs from 1 to 65535, so 0 and 70000 are refused. An IPv6 host needs brackets, which
    /// are taken off the result; in `::1:16834` the port could not be told from the address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:16834", true, "127.0.0.1", 16834, true)]
    [InlineData("localhost:1", true, "localhost", 1, true)]
    [InlineData("[::1]:16834", true, "::1", 16834, true)]
    [InlineData("timer.example:16834", true, "timer.example", 16834, false)]
    [InlineData("10.0.0.2:16834", true, "10.0.0.2", 16834, false)]
    [InlineData("127.0.0.1", false, "", 0, false)]
    [InlineData("127.0.0.1:0", false, "", 0, false)]
    [InlineData("127.0.0.1:70000", false, "", 0, false)]
    [InlineData("::1:16834", false, "", 0, false)]
    [InlineData(":16834", false, "", 0, false)]
    public void Endpoints_are_read_and_only_this_machine_is_taken_from_a_command_line(string text, bool ok, string host, int port, bool loopback)
    {
        Assert.Equal(ok, SpeedrunSettings.TryParseEndpoint(text, out var h, out var p, out var error));
        if (!ok)
        {
            Assert.NotEmpty(error);
            return;
        }
        Assert.Equal((host, port), (h, p));
        using var settings = SettingsStore.InMemory(new Log(TextWriter.Null, null));
        Assert.Equal(loopback, SpeedrunSettings.CommandLineHostAllowed(settings, h));
        // A host the player typed in is theirs to use.
        settings.SetString(SpeedrunSettings.HostKey, h);
        Assert.True(SpeedrunSettings.CommandLineHostAllowed(settings, h));
    }
}
