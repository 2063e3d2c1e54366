using System.Collections.Generic;

namespace Somersault.Levels;

/// <summary>One thing wrong with a level file: the file, the field (a JSON path, "$" for the file as a whole) and what is wrong.</summary>
public sealed record LevelProblem(string File, string Field, string Problem)
{
    /// <summary>The problem as messages write it: "levels/level-03.json: $.goal.redGoal: is missing".</summary>
    public override string ToString() => $"{File}: {Field}: {Problem}";
}

/// <summary>
/// What reading a level file found: the level when the file can be played, else every problem the loader
/// found in it (up to <see cref="LevelLoader.MaxListedProblems"/>, with a count of the rest).
/// </summary>
public sealed class LevelLoadResult
{
    internal LevelLoadResult(LevelFile? level, IReadOnlyList<LevelProblem> problems, int unlisted)
    {
        Level = level;
        Problems = problems;
        Unlisted = unlisted;
    }

    /// <summary>The level; null when the file has a problem.</summary>
    public LevelFile? Level { get; }

    /// <summary>The problems in the order the loader met them (the order of the file format); empty when the level loaded.</summary>
    public IReadOnlyList<LevelProblem> Problems { get; }

    /// <summary>How many more problems the file has beyond those listed.</summary>
    public int Unlisted { get; }

    public bool Loaded => Level is not null;

    /// <summary>Every problem, one a line, and a last line counting those not listed; empty when the level loaded.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var lines = new List<string>(Problems.Count + 1);
            foreach (LevelProblem p in Problems) lines.Add(p.ToString());
            if (Unlisted > 0) lines.Add($"{Problems[0].File}: and {Unlisted} more problem{(Unlisted == 1 ? "" : "s")}");
            return lines;
        }
    }

    /// <summary>The level, or a <see cref="LevelFileException"/> naming every problem.</summary>
    public LevelFile LevelOrThrow() => Level ?? throw new LevelFileException(Problems, Unlisted);
}

/// <summary>Where a file's problems are gathered while it is read; past the listed most, they are only counted.</summary>
internal sealed class LevelProblemList(string file)
{
    private readonly List<LevelProblem> _listed = [];

    public string File { get; } = file;

    public int Count => _listed.Count + Unlisted;

    public int Unlisted { get; private set; }

    /// <summary>No more problems are listed, only counted: a hostile file cannot make the message long.</summary>
    public bool Full => _listed.Count >= LevelLoader.MaxListedProblems;

    public void Add(string field, string problem)
    {
        if (Full) Unlisted++;
        else _listed.Add(new LevelProblem(File, field, problem));
    }

    /// <summary>Counts a problem without saying it, once the list is full.</summary>
    public void CountUnlisted() => Unlisted++;

    public LevelLoadResult Result(LevelFile? level) => Count == 0 && level is not null
        ? new LevelLoadResult(level, [], 0)
        : new LevelLoadResult(null, _listed.ToArray(), Unlisted);
}
