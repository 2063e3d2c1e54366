using System.Collections.Generic;

namespace Somersault.Levels;

/// <summary>
/// A level file that cannot be played: names the file, the field (a JSON path) and what is wrong, for every
/// problem found (<see cref="Problems"/>); <see cref="Field"/> and <see cref="Problem"/> are the first one's.
/// The message holds one problem a line.
/// </summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string field, string problem, Exception? inner = null)
        : this([new LevelProblem(file, field, problem)], 0, inner)
    {
    }

    public LevelFileException(IReadOnlyList<LevelProblem> problems, int unlisted, Exception? inner = null)
        : base(MessageOf(problems, unlisted), inner)
    {
        if (problems.Count == 0) throw new ArgumentException("a level file exception names at least one problem", nameof(problems));
        Problems = problems;
        Unlisted = unlisted;
    }

    public string File => Problems[0].File;

    /// <summary>JSON path of the (first) faulty field ("$" for the file as a whole).</summary>
    public string Field => Problems[0].Field;

    public string Problem => Problems[0].Problem;

    /// <summary>Every problem found, in the order the loader met them.</summary>
    public IReadOnlyList<LevelProblem> Problems { get; }

    /// <summary>How many more problems the file has beyond those listed.</summary>
    public int Unlisted { get; }

    /// <summary>The message's lines: one a problem, and one counting those not listed.</summary>
    public IReadOnlyList<string> Lines => new LevelLoadResult(null, Problems, Unlisted).Lines;

    private static string MessageOf(IReadOnlyList<LevelProblem> problems, int unlisted) =>
        problems.Count == 0 ? "" : string.Join("\n", new LevelLoadResult(null, problems, unlisted).Lines);
}
