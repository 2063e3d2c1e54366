using Somersault.Desktop.Replays;
using Somersault.Engine;

namespace Somersault.Benchmarks;

/// <summary>
/// Keeps ever better attempts of slot 0 on the replay shelf in FOLDER as fast as it can: attempt n scores n and
/// presses on step n, so a reader after any kill can tell which whole attempt the best replay file holds.
/// </summary>
internal static class ReplayWriter
{
    public static AttemptReplay AttemptFor(int n) => new()
    {
        Level = 0,
        LevelFile = "level-00.json",
        LevelSha256 = new string('a', 64),
        StepSeconds = 0.0146f,
        Steps = [new StepEdge(n, true), new StepEdge(n + 60, false), new StepEdge(n + 65, true), new StepEdge(n + 110, false)],
    };

    public static int Run(string folder)
    {
        var shelf = new ReplayShelf(folder, Console.Error.WriteLine);
        int n = shelf.BestOf(0)?.Score ?? 0;
        bool announced = false;
        while (true)
        {
            n++;
            shelf.Keep(AttemptFor(n), n, 1);
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
