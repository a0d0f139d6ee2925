using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Hosting;

namespace Vantor.Game.Tests.Hosting;

public class TimerOutputReportTests
{
    [Theory]
    // Frame times in ms, and the median and 99th percentile the report gives (to the top of a bucket, 12 % wide).
    [InlineData(new[] { 1.0, 1.0, 1.0, 1.0 }, 1.0, 1.0)]
    [InlineData(new[] { 0.5, 0.5, 0.5, 20.0 }, 0.5, 20.0)]
    [InlineData(new[] { 0.0005 }, 0.0005, 0.0005)]    // below the smallest bucket: reads as itself, never above the largest seen
    public void Frame_times_come_out_as_their_quantiles_within_a_bucket(double[] ms, double p50, double p99)
    {
        var t = new TimerOutputWatch.Times();
        foreach (var m in ms) t.Add(m);
        Assert.InRange(t.Quantile(0.5), p50, p50 * 1.13);
        Assert.InRange(t.Quantile(0.99), p99, p99 * 1.13);
        Assert.Equal(ms.Max(), t.MaxMs);
        Assert.Equal(ms.Average(), t.MeanMs, 9);
    }

    [Fact]
    public void A_run_feeding_a_timer_application_that_is_not_there_reports_its_frames_as_held_up()
    {
        // A port nothing listens on: taken and let go again.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var engine = new Host(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend(), Log = Log.Silent() });
        Vantor.Scenes.SpeedrunRigging.Connect(engine, "127.0.0.1", port);
        new GameObject(engine, "Nothing");
        using var json = JsonDocument.Parse(HeadlessRun.Run(engine, 30, 0.05f).ToJson());
        var t = json.RootElement.GetProperty("timerOutput");
        Assert.Equal($"127.0.0.1:{port}", t.GetProperty("to").GetString());
        Assert.False(t.GetProperty("connectedAtEnd").GetBoolean());
        Assert.Equal(30, t.GetProperty("heldUp").GetProperty("frames").GetInt64() + t.GetProperty("flowing").GetProperty("frames").GetInt64());
        Assert.Equal(0, t.GetProperty("flowing").GetProperty("frames").GetInt64());

        // Without a link the report says nothing of one.
        using var plain = new Host(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend(), Log = Log.Silent() });
        new GameObject(plain, "Nothing");
        using var none = JsonDocument.Parse(HeadlessRun.Run(plain, 3, 0.05f).ToJson());
        Assert.False(none.RootElement.TryGetProperty("timerOutput", out _));
    }
}
