using System.Text;
using Vantor.Engine;

namespace Vantor.Recording;

/// <summary>
/// Writes a recording to disk on a thread of its own. The frame only copies characters into one of
/// a few buffers made up front and hands a full one over; the thread writes it out, starts a new
/// part file once a part has grown to <see cref="PartChars"/>, and keeps the folder's recordings
/// under <see cref="FolderCap"/> by deleting the oldest other sessions. Nothing here waits for the
/// disk on the frame's thread: when every buffer is still waiting for a stalled disk, the rest of
/// the session is dropped and the recording is marked as broken, so it can never be taken for whole.
/// </summary>
public sealed class RecordingWriter : TextWriter
{
    /// <summary>About 4 MB a part: some twenty-five minutes of a climb at 60 frames a second, with its poses.</summary>
    public const int PartChars = 4 << 20;
    /// <summary>The recordings together stay under about 200 MB: many hours of climbing.</summary>
    public const long FolderCap = 200L << 20;
    const int BufferChars = 32 << 10;
    const int BufferCount = 8;

    readonly string folder;
    readonly string session;
    readonly long folderCap;
    readonly int partChars;
    readonly Log? log;
    readonly char[][] buffers = new char[BufferCount][];
    readonly int[] lengths = new int[BufferCount];
    // Buffers waiting for the disk, in order; the rest are free. Guarded by `gate`.
    readonly int[] queue = new int[BufferCount];
    readonly Stack<int> free = new(BufferCount);
    readonly object gate = new();
    int queueHead, queued;
    int current = -1;
    bool closing, lost;
    readonly Thread thread;
    StreamWriter? file;
    int part;
    long partSize;

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>The recording has lost part of its input (the disk fell behind or failed).</summary>
    public bool Lost
    {
        get { lock (gate) return lost; }
    }

    /// <summary>The first part's path.</summary>
    public string FirstPart { get; }

    public RecordingWriter(string folder, string session, Log? log = null, long folderCap = FolderCap, int partChars = PartChars)
    {
        this.folder = folder;
        this.session = session;
        this.folderCap = folderCap;
        this.partChars = partChars;
        this.log = log;
        for (int i = BufferCount - 1; i >= 0; i--)
        {
            buffers[i] = new char[BufferChars];
            free.Push(i);
        }
        CoreNewLine = ['\n'];
        Directory.CreateDirectory(folder);
        FirstPart = RecordingFiles.PartPath(folder, session, 1);
        thread = new Thread(Run) { IsBackground = true, Name = "Climb recording" };
        thread.Start();
    }

    public override void Write(char value) => Write(new ReadOnlySpan<char>(in value));

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(string? value) => Write(value.AsSpan());

    public override void WriteLine() => Write('\n');

    public override void Write(ReadOnlySpan<char> text)
    {
        while (text.Length > 0)
        {
            if (current < 0 && !TakeBuffer()) return;
            var buffer = buffers[current];
            int room = buffer.Length - lengths[current];
            if (room == 0)
            {
                Hand();
                continue;
            }
            int n = Math.Min(room, text.Length);
            text[..n].CopyTo(buffer.AsSpan(lengths[current]));
            lengths[current] += n;
            text = text[n..];
        }
    }

    /// <summary>Hands what is written so far to the disk thread; never waits for it.</summary>
    public override void Flush()
    {
        if (current >= 0 && lengths[current] > 0) Hand();
    }

    bool TakeBuffer()
    {
        lock (gate)
        {
            if (lost || closing) return false;
            if (free.Count == 0)
            {
                lost = true;
                Monitor.Pulse(gate);
                return false;
            }
            current = free.Pop();
            lengths[current] = 0;
            return true;
        }
    }

    void Hand()
    {
        lock (gate)
        {
            queue[(queueHead + queued) % BufferCount] = current;
            queued++;
            current = -1;
            Monitor.Pulse(gate);
        }
    }

    void Run()
    {
        try
        {
            Prune();
            while (true)
            {
                int index;
                bool broken;
                lock (gate)
                {
                    while (queued == 0 && !closing && !lost) Monitor.Wait(gate);
                    broken = lost;
                    if (queued == 0 && (closing || lost)) { if (broken) MarkBroken(); break; }
                    index = queue[queueHead];
                    queueHead = (queueHead + 1) % BufferCount;
                    queued--;
                }
                WriteOut(buffers[index], lengths[index]);
                lock (gate) free.Push(index);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) lost = true;
            log?.Warning($"[Recording] writing the climb's recording stopped: {e.Message}");
        }
        finally
        {
            file?.Dispose();
            file = null;
        }
    }

    void WriteOut(char[] buffer, int length)
    {
        var span = new ReadOnlySpan<char>(buffer, 0, length);
        while (span.Length > 0)
        {
            if (file == null) OpenPart();
            // A part ends at a line end once it is big enough, so every part is whole lines.
            int cut = span.Length;
            if (partSize + span.Length > partChars)
            {
                int lineEnd = span.IndexOf('\n');
                if (lineEnd >= 0) cut = lineEnd + 1;
            }
            var piece = span[..cut];
            file!.Write(piece);
            partSize += cut;
            span = span[cut..];
            if (partSize >= partChars && piece[^1] == '\n')
            {
                file.Dispose();
                file = null;
                Prune();
            }
        }
        file?.Flush();
    }

    void OpenPart()
    {
        part++;
        file = new StreamWriter(RecordingFiles.PartPath(folder, session, part), false, new UTF8Encoding(false)) { NewLine = "\n" };
        partSize = 0;
        if (part > 1)
        {
            // The next part says which session it carries on, and that the lines before it are in the earlier parts.
            var head = $"{RecordingFiles.Mark} part {RecordingFiles.SessionWord(session)} {part}\n";
            file.Write(head);
            partSize += head.Length;
        }
    }

    void MarkBroken()
    {
        if (file == null) OpenPart();
        file!.Write($"{RecordingFiles.Mark} broken\n");
        file.Flush();
        log?.Warning("[Recording] the disk fell behind; the rest of this climb is not recorded");
    }

    /// <summary>Deletes the oldest recordings of other sessions until the folder is under its cap.</summary>
    void Prune()
    {
        try
        {
            var files = new DirectoryInfo(folder).GetFiles(RecordingFiles.Pattern);
            long total = files.Sum(f => f.Length);
            foreach (var f in files.OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                if (total <= folderCap) break;
                if (RecordingFiles.SessionOf(f.Name) == session) continue;
                total -= f.Length;
                f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"[Recording] old recordings could not be cleared: {e.Message}");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Flush();
            lock (gate)
            {
                closing = true;
                Monitor.Pulse(gate);
            }
            thread.Join(5000);
        }
        base.Dispose(disposing);
    }
}
