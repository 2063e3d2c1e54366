namespace Somersault.Tests.Desktop;

/// <summary>A test that opens the game's window: skipped, with the reason, where there is no X display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!TestDisplay.Available)
            Skip = "no X display: install Xvfb (or run the tests with DISPLAY set) to include the window tests";
        else if (GameProgram.Find() is null)
            Skip = "the built somersault program was not found next to the tests or in src/Somersault.Desktop/bin";
    }
}
