using System.Numerics;
using Raylib_cs;
using Somersault.Platform;

namespace Somersault.Desktop.Ui;

/// <summary>The buttons laid out by the last drawing: the pointer's press and hover, and the keyboard focus.</summary>
internal sealed partial class UiLayer
{
    /// <summary>
    /// Handles this frame's pointer against the buttons laid out by the last <see cref="Draw"/>. Returns
    /// true when a button owns the pointer (its press, hold or release must not reach the game).
    /// </summary>
    public bool HandlePointer(bool down, bool held, bool up, Vector2 position, IButtonStateSink? sink)
    {
        // Moving the mouse hands the menus back to it.
        if (position != _lastPointer && !float.IsNaN(_lastPointer.X)) _showFocus = false;
        _lastPointer = position;
        IButton? top = TopButtonAt(position);
        bool consumed = false;
        if (down && top is not null)
        {
            _pressed = top;
            consumed = true;
        }
        else if (_pressed is not null)
        {
            consumed = true;
            if (up || !held)
            {
                IButton released = _pressed;
                _pressed = null;
                if (ReferenceEquals(released, top) && released.Interactable) released.Press();
            }
        }
        if (!ReferenceEquals(top, _hovered) && _hovered is not null) sink?.SetPointerState(_hovered, false, false);
        _hovered = top;
        if (top is not null) sink?.SetPointerState(top, true, ReferenceEquals(top, _pressed));
        if (_pressed is not null && !ReferenceEquals(_pressed, top)) sink?.SetPointerState(_pressed, false, true);
        return consumed;
    }

    /// <summary>Drops the press and hover (the scene changed or the game was paused).</summary>
    public void ResetPointer()
    {
        _pressed = null;
        _hovered = null;
    }

    /// <summary>The button with the keyboard focus, when one is shown.</summary>
    public IButton? FocusedButton => _showFocus && IsCandidate(_focused) ? _focused : null;

    /// <summary>
    /// Buttons at or above the last one that covers the window (a modal cover, an advert card) are the
    /// only ones a key reaches: what lies under a cover is out of reach for keys as for the pointer.
    /// </summary>
    private int FirstCandidate => _barrier + 1;

    private bool IsCandidate(IButton? button)
    {
        if (button is null) return false;
        for (int i = FirstCandidate; i < _buttonCount; i++)
            if (ReferenceEquals(_buttons[i].Button, button) && button.Interactable) return true;
        return false;
    }

    private int IndexOf(IButton? button)
    {
        for (int i = FirstCandidate; i < _buttonCount; i++)
            if (ReferenceEquals(_buttons[i].Button, button)) return i;
        return -1;
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    /// <summary>
    /// Moves the keyboard focus to the nearest button in <paramref name="direction"/> (screen axes, y down),
    /// favouring buttons in line with the focused one. Without a focus it starts on the top layer's
    /// forward button, else its first. Returns false when there is no button to focus.
    /// </summary>
    public bool MoveFocus(Vector2 direction)
    {
        int from = IndexOf(_focused);
        if (from < 0 || !_showFocus)
        {
            _showFocus = true;
            if (from >= 0) return true;
            int start = -1;
            for (int i = FirstCandidate; i < _buttonCount; i++)
            {
                if (!_buttons[i].Button.Interactable) continue;
                if (start < 0 || _buttons[i].Button.Role == ButtonRole.Submit) start = i;
            }
            _focused = start >= 0 ? _buttons[start].Button : null;
            return start >= 0;
        }
        Vector2 origin = Centre(_buttons[from].Rect);
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = FirstCandidate; i < _buttonCount; i++)
        {
            if (i == from || !_buttons[i].Button.Interactable) continue;
            Vector2 d = Centre(_buttons[i].Rect) - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best >= 0) _focused = _buttons[best].Button;
        return true;
    }

    /// <summary>
    /// Left or right (<paramref name="dx"/> −1 or 1) along the focused button's row: the nearest button whose
    /// centre lies within the row's height, never <paramref name="pageTurn"/> (a page's arrow at the screen's
    /// edge). At the row's end <paramref name="pageTurn"/> is pressed when it is shown, so the page turns;
    /// else the focus stays. Without a focus it starts as <see cref="MoveFocus"/> does.
    /// </summary>
    public void MoveAlongRow(float dx, IButton? pageTurn)
    {
        int from = IndexOf(_focused);
        if (from < 0 || !_showFocus)
        {
            MoveFocus(new Vector2(dx, 0f));
            return;
        }
        Rectangle fromRect = _buttons[from].Rect;
        Vector2 origin = Centre(fromRect);
        int best = -1;
        float bestAlong = float.PositiveInfinity;
        for (int i = FirstCandidate; i < _buttonCount; i++)
        {
            IButton b = _buttons[i].Button;
            if (i == from || !b.Interactable || ReferenceEquals(b, pageTurn)) continue;
            Vector2 c = Centre(_buttons[i].Rect);
            float along = (c.X - origin.X) * dx;
            if (along <= 1f || MathF.Abs(c.Y - origin.Y) >= MathF.Max(fromRect.Height, _buttons[i].Rect.Height) * 0.5f) continue;
            if (along < bestAlong)
            {
                bestAlong = along;
                best = i;
            }
        }
        if (best >= 0) _focused = _buttons[best].Button;
        else if (pageTurn is not null && pageTurn.Interactable) pageTurn.Press();
    }

    /// <summary>Enter: presses the focused button, else the top layer's forward button. Returns false when neither is shown.</summary>
    public bool PressFocusedOrSubmit()
    {
        if (FocusedButton is { } focused)
        {
            focused.Press();
            return true;
        }
        return PressRole(ButtonRole.Submit);
    }

    /// <summary>Presses the top layer's shown button of <paramref name="role"/>; false when none is shown.</summary>
    public bool PressRole(ButtonRole role)
    {
        for (int i = _buttonCount - 1; i >= FirstCandidate; i--)
        {
            IButton b = _buttons[i].Button;
            if (b.Role != role || !b.Interactable) continue;
            b.Press();
            return true;
        }
        return false;
    }

    /// <summary>Forgets the keyboard focus (a scene change, a pause).</summary>
    public void ClearFocus()
    {
        _focused = null;
        _showFocus = false;
    }

    private void DrawFocusRing(float scale)
    {
        if (!_showFocus) return;
        int i = IndexOf(_focused);
        if (i < 0) return;
        Rectangle r = _buttons[i].Rect;
        float grow = 6f * scale;
        var ring = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2f * grow, r.Height + 2f * grow);
        Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring, scale), 8, MathF.Max(2f, 4f * scale), new Color(255, 255, 255, 235));
    }

    private IButton? TopButtonAt(Vector2 p)
    {
        for (int i = _buttonCount - 1; i >= 0; i--)
        {
            ref ButtonBox box = ref _buttons[i];
            if (!box.Button.Interactable) continue;
            Rectangle r = box.Rect;
            if (p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height) return box.Button;
        }
        return null;
    }
}
