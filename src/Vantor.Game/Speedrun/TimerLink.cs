using System.Net.Sockets;
using System.Text;
using Vantor.Engine;

namespace Vantor.Speedrun;

/// <summary>
/// Feeds a speedrun timer application through its TCP server: one command a line ("starttimer",
/// "split", "pausegametime", "setgametime 0:01:02.345" …).
/// </summary>
/// <remarks>
/// The game's frame only puts a small command in a bounded queue; a thread of its own connects,
/// writes and reconnects. When the application is slow or gone the queue keeps the newest commands
/// and drops the oldest, so a frame never waits on the network. The application may be closed and
/// opened again at any time: the thread tries again with a growing pause, and the log hears of a
/// connection made or lost, not of every attempt that failed.
/// </remarks>
public sealed class TimerLink : ITimerSink, IDisposable
{
    enum Kind : byte { Reset, StartTimer, InitGameTime, Split, PauseGameTime, UnpauseGameTime, SetGameTime }

    readonly record struct Command(Kind Kind, double Time);

    public const int DefaultCapacity = 256;
    static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250), LongestRetry = TimeSpan.FromSeconds(5);
    static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    readonly Command[] queue;
    int head, count;
    readonly object gate = new();
    readonly Thread writer;
    readonly Log log;
    readonly CancellationTokenSource stop = new();
    volatile bool stopping;
    long dropped, written;
    bool runOpen;

    public string Host { get; }
    public int Port { get; }

    public TimerLink(string host, int port, Log log, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Host = host;
        Port = port;
        this.log = log;
        queue = new Command[capacity];
        writer = new Thread(Write) { IsBackground = true, Name = "Timer output" };
        writer.Start();
    }

    /// <summary>Commands dropped from a full queue so far.</summary>
    public long Dropped => Interlocked.Read(ref dropped);
    /// <summary>Commands written to a connection so far.</summary>
    public long Written => Interlocked.Read(ref written);
    public bool Connected { get; private set; }
    /// <summary>Commands waiting to be written.</summary>
    public int Pending
    {
        get { lock (gate) return count; }
    }

    // ---- the sink: called on the game's thread --------------------------------------------------

    public void Reset()
    {
        runOpen = false;
        Put(Kind.Reset, 0);
    }

    public void Start(double gameTime, bool fresh)
    {
        // A new climb while the application still times the one before (a new game) starts it afresh.
        if (runOpen && fresh) Put(Kind.Reset, 0);
        runOpen = true;
        Put(Kind.StartTimer, 0);
        Put(Kind.InitGameTime, 0);
        Put(Kind.SetGameTime, gameTime);
    }

    public void Split(double gameTime)
    {
        // The split takes the game's own time, not the application's estimate of it.
        Put(Kind.SetGameTime, gameTime);
        Put(Kind.Split, 0);
    }

    public void Pause(double gameTime)
    {
        Put(Kind.SetGameTime, gameTime);
        Put(Kind.PauseGameTime, 0);
    }

    public void Unpause() => Put(Kind.UnpauseGameTime, 0);

    public void GameTime(double gameTime) => Put(Kind.SetGameTime, gameTime);

    void Put(Kind kind, double time)
    {
        lock (gate)
        {
            if (count == queue.Length)
            {
                head = (head + 1) % queue.Length;
                count--;
                dropped++;
            }
            queue[(head + count) % queue.Length] = new Command(kind, time);
            count++;
            Monitor.Pulse(gate);
        }
    }

    // ---- the writer thread ------------------------------------------------------------------------

    void Write()
    {
        var line = new byte[64];
        var retry = FirstRetry;
        Socket? socket = null;
        while (!stopping)
        {
            if (socket == null)
            {
                socket = Connect();
                if (socket == null)
                {
                    stop.Token.WaitHandle.WaitOne(retry);
                    retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LongestRetry.Ticks));
                    continue;
                }
                retry = FirstRetry;
                Connected = true;
                log.Info($"[Timer] connected to the timer application at {Host}:{Port}");
            }

            Command next;
            lock (gate)
            {
                if (count == 0)
                {
                    Monitor.Wait(gate, 500);
                    if (count == 0)
                    {
                        if (PeerGone(socket)) socket = Lost(socket);
                        continue;
                    }
                }
                next = queue[head];
                head = (head + 1) % queue.Length;
                count--;
            }

            int n = Format(next, line);
            try
            {
                if (PeerGone(socket)) throw new SocketException((int)SocketError.ConnectionReset);
                socket.Send(line, 0, n, SocketFlags.None);
                Interlocked.Increment(ref written);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                socket = Lost(socket);
            }
        }
        socket?.Dispose();
    }

    Socket? Connect()
    {
        // An application that stops reading (hung) counts as gone after a while, not as a writer stuck for good.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = 2000 };
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(ConnectTimeout);
            socket.ConnectAsync(Host, Port, timeout.Token).AsTask().GetAwaiter().GetResult();
            return socket;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            socket.Dispose();
            return null;
        }
    }

    Socket? Lost(Socket socket)
    {
        socket.Dispose();
        Connected = false;
        if (!stopping) log.Info($"[Timer] the timer application at {Host}:{Port} went away; trying again");
        return null;
    }

    /// <summary>
    /// The other end closed: it has nothing to say to us (we ask for nothing), so readable with no
    /// bytes waiting means the connection ended. Whatever it did send is read and let go.
    /// </summary>
    static bool PeerGone(Socket socket)
    {
        try
        {
            if (!socket.Poll(0, SelectMode.SelectRead)) return false;
            if (socket.Available == 0) return true;
            Span<byte> discard = stackalloc byte[256];
            while (socket.Available > 0) socket.Receive(discard);
            return false;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }

    /// <summary>The command's line in ASCII, with its line end.</summary>
    static int Format(Command c, byte[] to)
    {
        string word = c.Kind switch
        {
            Kind.Reset => "reset",
            Kind.StartTimer => "starttimer",
            Kind.InitGameTime => "initgametime",
            Kind.Split => "split",
            Kind.PauseGameTime => "pausegametime",
            Kind.UnpauseGameTime => "unpausegametime",
            _ => "setgametime",
        };
        int n = Encoding.ASCII.GetBytes(word, to);
        if (c.Kind == Kind.SetGameTime)
        {
            to[n++] = (byte)' ';
            Span<char> text = stackalloc char[24];
            int len = TimeText.Write(text, c.Time, 3, padHours: true);
            n += Encoding.ASCII.GetBytes(text[..len], to.AsSpan(n));
        }
        to[n++] = (byte)'\r';
        to[n++] = (byte)'\n';
        return n;
    }

    /// <summary>Writes what is queued for up to <paramref name="wait"/>, then closes.</summary>
    public void Dispose() => Close(TimeSpan.FromSeconds(1));

    public void Close(TimeSpan wait)
    {
        if (stopping) return;
        var until = DateTime.UtcNow + wait;
        while (Connected && Pending > 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        stopping = true;
        stop.Cancel();
        lock (gate) Monitor.PulseAll(gate);
        writer.Join(TimeSpan.FromSeconds(3));
        stop.Dispose();
    }
}
