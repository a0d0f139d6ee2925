using System.Globalization;
using Vantor.Engine;

// Child process for the settings kill test: saves generation after generation into the store at
// args[0] until it is killed. Every key of one generation holds the same number, so a reader can
// tell a torn save from a whole one. After each save it prints "flushed <n>" on stdout.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsKillHelper <settings file>");
    return 2;
}

using var log = new Log(Console.Error, null);
using SettingsStore store = SettingsStore.Open(args[0], log);
for (int n = store.GetInt("Gen") + 1; ; n++)
{
    store.SetInt("A", n);
    store.SetInt("B", n);
    store.SetInt("C", n);
    store.SetFloat("F", n);
    store.SetString("Climb", Climb(n));
    store.SetInt("Gen", n);
    if (!store.Flush())
    {
        return 1;
    }

    Console.Out.WriteLine($"flushed {n}");
    Console.Out.Flush();
}

// About 10 KB, like a saved climb.
static string Climb(int n) => string.Join(',', Enumerable.Repeat(n.ToString("D8", CultureInfo.InvariantCulture), 1200));
