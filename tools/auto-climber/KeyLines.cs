using Vantor.Engine.Input;
using Vantor.Engine.Splines;

namespace Vantor.Tools.AutoClimber;


/// <summary>Replays an input file and tells the frame at which the climber first passes each key line.</summary>
static class KeyLines
{
    public static int PrintFrames(string scene, string inputFile)
    {
        var script = ScriptedInputSource.Parse(File.ReadAllText(inputFile));
        using var sim = new Sim(scene, script);
        var engine = sim.Engine;
        var path = engine.Find("ClimbPath")?.GetComponent<SplinePath>() ?? throw new InvalidOperationException("no climb path");
        var line = new ClimbLine(path.ControlPoints);
        var sections = new Sections(engine, line);
        long frames = (long)Math.Ceiling((script.EndTime + 1.0) / Sim.Dt);
        float near = 0;
        int next = 0;
        for (long f = 1; f <= frames && next < sections.Count; f++)
        {
            sim.Frame();
            near = line.Follow(sim.Body, near);
            while (next < sections.Count && near >= sections.Starts[next])
            {
                Console.WriteLine($"{f}\t{sections.Starts[next]:0.0}\t{sections.KeyNames[next]}");
                next++;
            }
        }
        for (; next < sections.Count; next++) Console.WriteLine($"-\t{sections.Starts[next]:0.0}\t{sections.KeyNames[next]}");
        return 0;
    }
}

/// <summary>Turns a climb file back into the frames the search keeps, so a search can go on from part of it.</summary>
static class PadLog
{
    /// <summary>
    /// Writes the frames of <paramref name="inputFile"/> up to the last stroke that ends before
    /// frame <paramref name="before"/> (counted from 1, as --key-line-frames counts), in the
    /// --resume format, and says where the climber is there.
    /// </summary>
    public static int Write(string scene, string inputFile, long before, string padFile)
    {
        var script = ScriptedInputSource.Parse(File.ReadAllText(inputFile));
        using var sim = new Sim(scene, script);
        var frames = new List<PadFrame>();
        int cut = 0, up = 0;
        for (long f = 1; f < before; f++)
        {
            sim.Frame();
            var p = sim.Engine.Input.MousePosition;
            bool down = sim.Engine.Input.GetMouseButton(0);
            frames.Add(new PadFrame((short)p.X, (short)p.Y, down));
            if (down)
            {
                // A stroke starts after three frames up; it is cut before the first of them.
                if (up >= 3) cut = frames.Count - 2;
                up = 0;
            }
            else up++;
        }
        using (var w = new StreamWriter(padFile))
            foreach (var f in frames.Take(cut)) w.WriteLine($"{f.X} {f.Y} {(f.Down ? 1 : 0)}");
        Console.Error.WriteLine($"{cut} frames written to {padFile}");
        return 0;
    }
}
