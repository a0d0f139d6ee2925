/*
 * Runs TimerLink against real sockets on the loopback address. TimerServer plays the timer
 * application: one task accepts clients, a further one per client reads lines into a list guarded
 * by a lock, and tests poll that list with WaitFor because lines arrive some time after they are
 * sent. The tests cover the command order of a whole climb, coming back after the server has
 * closed, and a peer that does not read.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Engine;
using Vantor.Speedrun;
using Xunit;

namespace Vantor.Game.Tests.Speedrun;

/// <summary>A timer application's server on a free loopback port: it collects the lines it is sent.</summary>
sealed class TimerServer : IDisposable
{
    readonly TcpListener listener;
    readonly List<string> lines = new();
    readonly CancellationTokenSource stop = new();
    readonly Task accepting;
    public int Connections;

    public TimerServer(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        // Has to be set before Start binds the port: a test opens a second server on the port of
        // one just closed, whose old connections may still linger.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        // Port 0 lets the system choose a free port, so the real number is known after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(Accept);
    }

    public int Port { get; }

    async Task Accept()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                Interlocked.Increment(ref Connections);
                _ = Task.Run(() => Read(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    async Task Read(TcpClient client)
    {
        using (client)
        using (var reader = new StreamReader(client.GetStream(), Encoding.ASCII))
        {
            try
            {
                // ReadLineAsync gives null once the client has closed, which ends the loop as
                // cancelling does.
                while (!stop.IsCancellationRequested && await reader.ReadLineAsync(stop.Token) is { } line)
                    lock (lines) lines.Add(line);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
        }
    }

    public string[] Lines
    {
        // A copy, so that a test can count and search while readers go on adding.
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>Waits (up to ten seconds: a machine under load is slow, never this slow) until the condition holds.</summary>
    public bool WaitFor(Func<string[], bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (condition(Lines)) return true;
            Thread.Sleep(10);
        }
        return condition(Lines);
    }

    public void Dispose()
    {
        // Cancelled first, so that the loops end. A test may dispose twice, by hand and through
        // `using`; `stop` itself is not disposed, because cancelling it again would then throw.
        stop.Cancel();
        listener.Stop();
        listener.Dispose();
        try { accepting.Wait(2000); } catch (AggregateException) { }
    }
}

public class TimerLinkTests
{
    static Log QuietLog(StringWriter into) => new(into, null);

    [Fact]
    public void A_scripted_climb_sends_its_commands_in_order()
    {
        using var server = new TimerServer();
        var logText = new StringWriter();
        using var link = new TimerLink("127.0.0.1", server.Port, QuietLog(logText));
        const int sections = 24;
        var clock = new SplitClock(new SplitBook(sections), link);
        var climb = new ScriptedClimb(clock);
        climb.Frames(30);
        climb.Section = 1;
        climb.Frames(90);
        climb.Stopped = true;       // the menu
        climb.Frames(60);
        climb.Stopped = false;
        for (int s = 2; s < sections; s++)
        {
            climb.Frames(50);
            climb.Section = s;
        }
        climb.Frames(40);
        climb.Won = true;
        climb.Frames(2);
        // A new game: the next scene's timer starts over on the same link.
        var next = new ScriptedClimb(new SplitClock(new SplitBook(sections), link));
        next.Frames(5);

        Assert.True(server.WaitFor(l => l.Count(x => x == "starttimer") == 2), string.Join(" | ", server.Lines));
        var lines = server.Lines;
        var commands = lines.Where(l => !l.StartsWith("setgametime ", StringComparison.Ordinal)).ToArray();
        // One split comes before the menu; sections 2 to 23 give 22 and the summit one more, so 23
        // follow. The second clock is new, yet a reset is expected before its start, since the
        // link has already carried a climb.
        string[] expected =
        [
            "starttimer", "initgametime", "split", "pausegametime", "unpausegametime",
            .. Enumerable.Repeat("split", sections - 1),
            "reset", "starttimer", "initgametime",
        ];
        Assert.Equal(expected, commands);
        // Game times rise, are written H:MM:SS.fff, and stood still through the menu.
        var times = lines.Where(l => l.StartsWith("setgametime ", StringComparison.Ordinal)).Select(l => TimeSpan.ParseExact(l[12..], @"h\:mm\:ss\.fff", null)).ToList();
        // The last time belongs to the second climb, which starts again near zero and would break
        // the rising order.
        var firstRun = times.Take(times.Count - 1).ToList();
        Assert.Equal(firstRun.OrderBy(t => t), firstRun);
        // The 24 splits account for 24 times; about 21 s of climbing adds some twenty more.
        Assert.True(times.Count > sections + 5, "the time goes out once a second as well as at each split");
        Assert.Contains("connected", logText.ToString());
    }

    [Fact]
    public void The_link_comes_back_when_the_application_is_opened_again_and_says_so_once()
    {
        var logText = new StringWriter();
        int port;
        using (var first = new TimerServer())
        {
            port = first.Port;
            using var link = new TimerLink("127.0.0.1", port, QuietLog(logText));
            link.Split(1);
            Assert.True(first.WaitFor(l => l.Contains("split")));
            first.Dispose();

            // Closed for a while: the link keeps trying without filling the log.
            Thread.Sleep(1200);
            using var second = new TimerServer(port);
            // What is sent before the link notices may be lost; what follows arrives.
            Assert.True(second.WaitFor(_ =>
            {
                // The snapshot passed in was taken before this send, so the list is read afresh
                // below.
                link.GameTime(2);
                Thread.Sleep(20);
                return second.Lines.Contains("setgametime 0:00:02.000");
            }), string.Join(" | ", second.Lines));
        }
        var log = logText.ToString();
        // One connection to each server; the tries that fail in between must not add another line
        // saying it went away.
        Assert.Equal(2, CountOf(log, "connected to the timer application"));
        Assert.Equal(1, CountOf(log, "went away"));
    }

    [Fact]
    public async Task A_full_queue_drops_the_oldest_and_never_holds_the_caller()
    {
        // A server that accepts and never reads: the socket's buffers fill and the writer blocks.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var link = new TimerLink("127.0.0.1", port, QuietLog(new StringWriter()), capacity: 16);
        // Waits until the link has connected, which it must do before anything is sent, and holds
        // the connection open without reading.
        using var accepted = listener.AcceptTcpClient();
        var sending = Task.Run(() =>
        {
            for (int i = 0; i < 300_000; i++) link.GameTime(i);
        });
        // The delay bounds the test: a caller held up by the network gives a failed assertion
        // after 30 s, not a test that hangs.
        var finished = await Task.WhenAny(sending, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(finished == sending, "sending never waits on the network");
        Assert.True(link.Dropped > 0);
        Assert.True(link.Pending <= 16);
        // Zero wait: the peer does not read, so time to drain the queue would bring nothing.
        link.Close(TimeSpan.Zero);
    }

    static int CountOf(string text, string part)
    {
        int n = 0;
        // Moves on by one character after a match, so overlapping matches count too: `aa` is found
        // twice in `aaa`.
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
