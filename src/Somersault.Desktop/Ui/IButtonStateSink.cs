using Somersault.Platform;

namespace Somersault.Desktop.Ui;

/// <summary>Host-side pointer state of a button, so the game's button can report hover and press.</summary>
public interface IButtonStateSink
{
    void SetPointerState(IButton button, bool hovered, bool pressed);
}
