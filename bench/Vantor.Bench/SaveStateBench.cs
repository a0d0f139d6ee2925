/*
 * Builds one filled-in record and its text in Setup, so that Write measures only turning the
 * record into text and Read only parsing that text back.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Progress;

namespace Vantor.Bench;

/// <summary>Writing and reading the saved text of a climb with the shipped rig's six bodies.</summary>
[MemoryDiagnoser]
public class SaveStateBench
{
    SaveState record = null!;
    string text = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same numbers on every run as long as the calls to F keep their
        // order, which keeps the text being measured the same.
        var rng = new Random(6);
        // Maps a draw from 0 to 1 onto -scale to scale: a draw of 0.75 with scale 180 gives 90.
        float F(float scale) => (float)(rng.NextDouble() * 2 - 1) * scale;
        record = new SaveState
        {
            hingePos = F(180), hingeVel = F(500), sliderPos = F(2), sliderVel = F(10),
            camPos = new Vector3(F(100), F(300), -20), playerPos = new Vector3(F(100), F(300), 0),
            playerRot = Rotations.FromZ(F(180)),
            rbLinearVelocities = new Vector2[6], rbAngularVelocities = new float[6], rbPositions = new Vector2[6], rbAngles = new float[6],
            saveNum = 12345, keyDialogDone = Convert.ToBase64String(new byte[40]), condolenceDialogDone = Convert.ToBase64String(new byte[60]),
            observationDialogDone = Convert.ToBase64String(new byte[30]), timePlayed = 3600 * F(5), version = "1.0.0", speedrun = false,
        };
        for (int i = 0; i < 6; i++)
        {
            record.rbLinearVelocities[i] = new Vector2(F(20), F(20));
            record.rbAngularVelocities[i] = F(720);
            record.rbPositions[i] = new Vector2(F(100), F(300));
            record.rbAngles[i] = F(3600);
        }
        text = SaveStateText.Write(record);
    }

    [Benchmark]
    public string Write() => SaveStateText.Write(record);

    /// <summary>
    /// A text that fails to parse shows up as null.
    /// </summary>
    [Benchmark]
    public SaveState? Read() => SaveStateText.TryRead(text, out var r) ? r : null;
}
