using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vantor.Engine;
using Vantor.Engine.Audio;

namespace Vantor.Desktop;

/// <summary>
/// Plays the engine's mix on the sound device through one raylib audio stream (48 kHz, 32-bit float, stereo).
/// <para>
/// The mix arrives once a frame and goes into a ring buffer; raylib's audio thread takes it out, as many frames as
/// the device asks for, through the stream's callback. (Refilling the stream's two halves with UpdateAudioStream
/// from the game loop only works when every write fills a half exactly, and raylib makes a half at least one device
/// period long, which some devices set above any size chosen here: the rest of each half then plays as silence.)
/// </para>
/// <para>
/// Neither side waits for the other. When the ring runs dry the device gets silence and playback resumes once a
/// cushion has built up again, a larger one after every such gap; when too much is queued (after a stall) the oldest
/// sound is skipped so the delay stays short. The cushion starts at 32 ms, which with the device's own buffer puts
/// the sound some 60 to 80 ms behind the game. Without a device everything is accepted and dropped.
/// </para>
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    const int Rate = AudioSystem.SampleRate;
    const int Channels = 2;
    const int RingFrames = 8192;               // a power of two, 170 ms
    const int StartCushionFrames = 1536;       // 32 ms
    const int MaxCushionFrames = 4096;
    const int CushionStepFrames = 512;
    const int SlackFrames = 2048;              // queued past cushion + slack, the oldest is skipped

    // raylib's stream callback carries no context, and there is one device: the output it feeds.
    static RaylibAudioOutput? feeding;

    readonly float[] ring = new float[RingFrames * Channels];
    readonly Action<string> report;
    // Written by the game thread only.
    long writeFrame;
    // Read side, owned by raylib's audio thread.
    long readFrame;
    int cushionFrames = StartCushionFrames;
    bool refilling = true;
    int underruns;
    long droppedFrames;

    bool deviceOpen, streaming, rateReported, disposed;
    AudioStream stream;

    /// <summary>True when a device is open and the stream plays.</summary>
    public bool IsActive => streaming;

    /// <summary>Times the device ran out of mix and played silence.</summary>
    public int Underruns => Volatile.Read(ref underruns);

    /// <summary>Mixed frames that were never played: skipped after a stall, or with the ring full.</summary>
    public long DroppedFrames => Interlocked.Read(ref droppedFrames);

    /// <summary>Mixed frames waiting for the device.</summary>
    public int QueuedFrames => (int)(Volatile.Read(ref writeFrame) - Volatile.Read(ref readFrame));

    /// <summary>Opens the default sound device. A problem is told once through <paramref name="onProblem"/> (or the log).</summary>
    public RaylibAudioOutput(Log? log = null, Action<string>? onProblem = null)
    {
        report = onProblem ?? (message => log?.Warning(message));
        if (Volatile.Read(ref feeding) != null)
        {
            report("audio: another output already plays on the sound device; this one stays silent");
            return;
        }
        QuietSoundLibrary.Install();
        // The game says itself, once, when there is no sound device; raylib's warning would repeat it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            report("audio: no sound device could be opened; the game goes on without sound");
            return;
        }
        deviceOpen = true;

        stream = Raylib.LoadAudioStream(Rate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            report("audio: the sound stream could not be created; the game goes on without sound");
            Raylib.CloseAudioDevice();
            deviceOpen = false;
            return;
        }
        Volatile.Write(ref feeding, this);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        // raylib pans a stereo stream with a sine law, which leaves the centre at 0.6875; undo that.
        Raylib.SetAudioStreamVolume(stream, 1f / 0.6875f);
        Raylib.PlayAudioStream(stream);
        streaming = true;
    }

    /// <summary>Queues the next stretch of the mix; never waits. What does not fit in the ring is dropped.</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo, int sampleRate)
    {
        if (!streaming) return;
        if (sampleRate != Rate)
        {
            if (!rateReported) report($"audio: the mix came at {sampleRate} Hz but the device stream runs at {Rate} Hz; it is dropped");
            rateReported = true;
            return;
        }
        int frames = interleavedStereo.Length / Channels;
        long write = writeFrame;
        int free = RingFrames - (int)(write - Volatile.Read(ref readFrame));
        if (frames > free)
        {
            // The device has stopped taking sound: keep what is queued, drop the rest.
            Interlocked.Add(ref droppedFrames, frames - free);
            frames = free;
        }
        int at = (int)(write & (RingFrames - 1));
        int first = Math.Min(frames, RingFrames - at);
        interleavedStereo.Slice(0, first * Channels).CopyTo(ring.AsSpan(at * Channels));
        interleavedStereo.Slice(first * Channels, (frames - first) * Channels).CopyTo(ring);
        Volatile.Write(ref writeFrame, write + frames);
    }

    /// <summary>raylib's audio thread asks for <paramref name="frames"/> frames of the stream.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * Channels);
        try
        {
            var self = Volatile.Read(ref feeding);
            if (self == null) output.Clear();
            else self.Read(output);
        }
        catch
        {
            // Nothing may escape into the native audio thread.
            output.Clear();
        }
    }

    void Read(Span<float> output)
    {
        int wanted = output.Length / Channels;
        long read = readFrame;
        int queued = (int)(Volatile.Read(ref writeFrame) - read);
        if (refilling)
        {
            if (queued < cushionFrames)
            {
                output.Clear();
                return;
            }
            refilling = false;
        }
        if (queued > cushionFrames + SlackFrames)
        {
            int skip = queued - cushionFrames;
            read += skip;
            queued -= skip;
            Interlocked.Add(ref droppedFrames, skip);
        }

        int frames = Math.Min(wanted, queued);
        int at = (int)(read & (RingFrames - 1));
        int first = Math.Min(frames, RingFrames - at);
        ring.AsSpan(at * Channels, first * Channels).CopyTo(output);
        ring.AsSpan(0, (frames - first) * Channels).CopyTo(output.Slice(first * Channels));
        if (frames < wanted)
        {
            // Ran dry: silence until a larger cushion has built up.
            output.Slice(frames * Channels).Clear();
            Interlocked.Increment(ref underruns);
            cushionFrames = Math.Min(MaxCushionFrames, cushionFrames + CushionStepFrames);
            refilling = true;
        }
        Volatile.Write(ref readFrame, read + frames);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (streaming)
        {
            // Stopping takes raylib's audio lock, so the callback is not running once it returns.
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Volatile.Write(ref feeding, null);
            streaming = false;
        }
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
