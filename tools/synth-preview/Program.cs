// Writes every clip of the hammer's sound bank to WAV files, to listen to or to look at with sox:
//   dotnet run --project tools/synth-preview [folder]      (default /tmp/vantor-sounds)
using System.Diagnostics;
using Vantor.Engine.Audio;
using Vantor.Presentation.Sounds;
using static Vantor.Rig.GroundCol;

string folder = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "vantor-sounds");
Directory.CreateDirectory(folder);

var clock = Stopwatch.StartNew();
var bank = MaterialSounds.Shared;
Console.WriteLine($"bank built in {clock.Elapsed.TotalMilliseconds:0} ms");

var lists = new List<IReadOnlyList<AudioClip>> { bank.Whooshes };
foreach (var m in Enum.GetValues<SoundMaterial>())
{
    lists.Add(bank.Hits(m));
    lists.Add(bank.HardHits(m));
    lists.Add(bank.Scrapes(m));
}

foreach (var clip in lists.SelectMany(l => l))
{
    var stereo = new float[clip.Samples * 2];
    for (int i = 0; i < clip.Samples; i++) stereo[2 * i] = stereo[2 * i + 1] = clip.Data[i];
    using (var wav = new WavFileOutput(Path.Combine(folder, clip.Name + ".wav"), clip.SampleRate))
        wav.Write(stereo, clip.SampleRate);
    Console.WriteLine($"{clip.Name,-24} {clip.Length,6:0.000} s  peak {Synth.Peak(clip.Data):0.000}");
}
