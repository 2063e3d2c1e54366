namespace Somersault.Tests.Desktop;

/// <summary>A test that runs the built program without needing a display.</summary>
public sealed class ProgramFactAttribute : FactAttribute
{
    public ProgramFactAttribute()
    {
        if (GameProgram.Find() is null)
            Skip = "the built somersault program was not found next to the tests or in src/Somersault.Desktop/bin";
    }
}
