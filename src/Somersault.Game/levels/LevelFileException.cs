namespace Somersault.Levels;

/// <summary>A level file that cannot be played: names the file, the field (a JSON path) and what is wrong.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string field, string problem, Exception? inner = null)
        : base($"{file}: {field}: {problem}", inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>JSON path of the faulty field ("$" for the file as a whole).</summary>
    public string Field { get; }

    public string Problem { get; }
}
