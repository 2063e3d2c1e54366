using Somersault.Engine;
using Somersault.Engine.Settings;

namespace Somersault.Benchmarks;

/// <summary>
/// Rewrites the settings file as fast as it can: a text that carries the counter, then the counter, both
/// in one commit. A reader that finds the file after any kill sees "text" at the counter.
/// </summary>
internal static class SettingsWriter
{
    public static string TextFor(int counter) => $"{counter}|\"quoted\" back\\slash\nnew line, ünïcödé \ud83d\ude00 \ud800";

    public static int Run(string path)
    {
        var store = new FileSettingsStore(path, new EngineLog(Console.Error));
        int counter = store.GetInt("counter");
        bool announced = false;
        while (true)
        {
            counter++;
            store.SetString("text", TextFor(counter));
            store.SetInt("counter", counter);
            store.Commit();
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
