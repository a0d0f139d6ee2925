using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Hosting;
using Vantor.Recording;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Recording;

/// <summary>A climb played with a gamepad is recorded with its pad lines and replays to the same end.</summary>
public sealed class PadRecordingTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vantor-pad-rec-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// A thumb going round on the left stick (the player chose it), the pad pulled out for a while
    /// and plugged in again, Start opening the menu and B shutting it, in frames of a window's uneven lengths.
    /// </summary>
    sealed class Thumb : IInputSource
    {
        public void Poll(InputFrame frame, double realtime, float dt, Vantor.Engine.Screen screen)
        {
            double t = realtime;
            frame.PadConnected = t is > 1 and (< 15 or > 16.5);
            float a = (float)t * 2.4f;
            float lean = t % 3 < 2.2 ? 0.95f : 0f;
            frame.SetPadAxis(PadAxis.LeftX, lean * MathF.Cos(a));
            frame.SetPadAxis(PadAxis.LeftY, lean * MathF.Sin(a) * 0.8f + 0.2f * lean);
            frame.SetPadAxis(PadAxis.RightX, 0.7f);   // the stick that does not steer
            frame.SetPadButton(PadButton.Start, t is > 18 and < 18.1);
            frame.SetPadButton(PadButton.B, t is > 19 and < 19.1);
        }
    }

    static float WindowDt(long frame) => frame % 3 == 0 ? 1f / 50f : frame % 7 == 0 ? 0.0213f : 1f / 60f;

    [Theory]
    [InlineData(0)]
    [InlineData(100)]   // another scene first, with the pad plugged in before the climb (and its recording) begins
    public void A_pad_played_climb_with_the_pad_pulled_out_and_the_menu_opened_replays_confirmed(int before)
    {
        var store = Path.Combine(folder, "settings.db");
        using (var settings = SettingsStore.Open(store, Log.Silent()))
        {
            settings.SetInt(GamepadHookup.StickKey, 1);
            using var engine = new Host(new EngineOptions { ThreadedBackground = false, Settings = settings, InputSource = new Thumb() });
            GameScenes.RegisterAll(engine);
            RecordingRigging.RecordInto(engine, folder);
            if (before > 0)
            {
                engine.Scenes.LoadNow(RigTestScene.Name);
                for (int i = 0; i < before; i++) engine.Frame(1f / 45f);
                Assert.True(engine.Input.PadConnected);
                engine.Scenes.LoadScene(MianScene.Name);
                engine.Frame(1f / 45f);
            }
            else engine.Scenes.LoadNow(MianScene.Name);
            var start = engine.FindWithTag("Player")!.Transform.Position;
            bool menuSeen = false;
            for (int i = 0; i < 1300; i++)
            {
                engine.Frame(WindowDt(i));
                menuSeen |= engine.Time.TimeScale == 0;
            }
            Assert.True(menuSeen, "Start never opened the menu");
            Assert.Equal(1f, engine.Time.TimeScale);   // and B shut it
            var end = engine.FindWithTag("Player")!.Transform.Position;
            Assert.True(Vector2.Distance(new(start.X, start.Y), new(end.X, end.Y)) > 2, $"the pad moved the climber only from {start} to {end}");
            engine.Quit();
        }
        var file = Directory.GetFiles(folder, RecordingFiles.Pattern).Single();
        var text = File.ReadAllText(file);
        foreach (var line in new[] { "pad connect", "pad disconnect", "pad stick left", "pad down start", "pad up b", $"{RecordingFiles.Mark} setting {GamepadHookup.StickKey} i 1" })
            Assert.Contains(line, text);

        var recording = ClimbRecording.Load(file);
        var replaySettings = SettingsStore.InMemory(Log.Silent());
        using var replayEngine = new Host(new EngineOptions { ThreadedBackground = false, Settings = replaySettings, InputSource = recording.CreateInput(),
            ScreenWidth = recording.Width, ScreenHeight = recording.Height });
        GameScenes.RegisterAll(replayEngine);
        var (_, outcome) = ClimbReplay.RunHeadless(replayEngine, recording);
        Assert.True(outcome.Confirmed, outcome.Verdict);
    }
}
