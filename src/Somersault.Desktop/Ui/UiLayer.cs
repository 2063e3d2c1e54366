using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Rendering;
using Somersault.Platform;

namespace Somersault.Desktop.Ui;

/// <summary>Host-side pointer state of a button, so the game's button can report hover and press.</summary>
public interface IButtonStateSink
{
    void SetPointerState(IButton button, bool hovered, bool pressed);
}

/// <summary>
/// Lays out and draws the UI objects over the 3D view, and finds the button under the pointer. Layout is
/// in reference pixels of a 1280x720 screen scaled by min(w/1280, h/720); children sit in their parent's box.
/// </summary>
internal sealed unsafe class UiLayer : IGlyphMetrics
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly Font _font;
    private readonly float _spacing;
    private readonly float[] _advance = new float[0x2800];
    private readonly Dictionary<IText, TextCache> _texts = new(TextsAhead, ReferenceEqualityComparer.Instance);

    /// <summary>Prepared texts made ahead, so a panel that opens in play (the results) takes them and allocates nothing.</summary>
    private readonly Stack<TextCache> _spareTexts = new(TextsAhead);

    private const int TextsAhead = 128;
    private ButtonBox[] _buttons = new ButtonBox[32];
    private int _buttonCount;
    private IButton? _pressed;
    private IButton? _hovered;

    private struct ButtonBox
    {
        public IButton Button;
        public Rectangle Rect;
    }

    // Keyboard focus: a button of the top layer, shown with a ring once a key has moved it.
    private IButton? _focused;
    private bool _showFocus;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private int _barrier = -1;
    private float _windowWidth, _windowHeight;

    public UiLayer(Font font, bool builtIn)
    {
        _font = font;
        // raylib's built-in bitmap font needs a gap between letters; a TrueType font brings its own.
        _spacing = builtIn ? 0.1f : 0f;
        _advance.AsSpan().Fill(float.NaN);
        for (int i = 0; i < TextsAhead; i++) _spareTexts.Push(new TextCache());
    }

    /// <summary>The button that took the current press; null when the game owns the pointer.</summary>
    public IButton? PressedButton => _pressed;

    public IButton? HoveredButton => _hovered;

    public static float Scale(int width, int height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    public float Advance(char c)
    {
        if (c >= _advance.Length) return Measure(c);
        float a = _advance[c];
        if (float.IsNaN(a)) _advance[c] = a = Measure(c);
        return a;
    }

    private float Measure(char c)
    {
        int index = Raylib.GetGlyphIndex(_font, c);
        GlyphInfo glyph = _font.Glyphs[index];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width + glyph.OffsetX;
        return advance / _font.BaseSize + _spacing;
    }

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

    /// <summary>Lays out and draws every active UI object of <paramref name="scene"/>, in hierarchy order.</summary>
    public void Draw(ISceneGraph scene, int width, int height)
    {
        _buttonCount = 0;
        _barrier = -1;
        _windowWidth = width;
        _windowHeight = height;
        float s = Scale(width, height);
        var window = new Rectangle(0f, 0f, width, height);
        int count = OrderRoots(scene);
        for (int i = 0; i < count; i++)
        {
            IGameObject root = scene.Root(_order[i]);
            if (root.ActiveSelf) DrawObject(root, window, new Vector2(s, s), false, 1f);
        }
        DrawFocusRing(s);
        _frame++;
        // Now and then forget texts that were not drawn lately, so destroyed objects are not held alive.
        if ((_frame & 255) == 0)
        {
            foreach (KeyValuePair<IText, TextCache> pair in _texts)
                if (_frame - pair.Value.LastDrawn > 60) _stale.Add(pair.Key);
            foreach (IText text in _stale)
            {
                if (_texts.Remove(text, out TextCache? cache))
                {
                    cache.Clear();
                    _spareTexts.Push(cache);
                }
            }
            _stale.Clear();
        }
    }

    private long _frame;
    private readonly List<IText> _stale = new(TextsAhead);
    private int[] _order = new int[64];
    private int[] _orderKey = new int[64];

    /// <summary>Root indices sorted by <see cref="UiRect.Order"/>, creation order kept within one value (a stable insertion sort; few roots).</summary>
    private int OrderRoots(ISceneGraph scene)
    {
        int count = scene.RootCount;
        if (_order.Length < count)
        {
            _order = new int[count * 2];
            _orderKey = new int[count * 2];
        }
        for (int i = 0; i < count; i++)
        {
            int key = scene.Root(i).GetComponent<IUiRect>()?.Rect.Order ?? 0;
            int j = i;
            while (j > 0 && _orderKey[j - 1] > key)
            {
                _order[j] = _order[j - 1];
                _orderKey[j] = _orderKey[j - 1];
                j--;
            }
            _order[j] = i;
            _orderKey[j] = key;
        }
        return count;
    }

    private void DrawObject(IGameObject obj, Rectangle parent, Vector2 scale, bool pressedOffset, float alpha)
    {
        if (!obj.ActiveSelf || !obj.IsAlive) return;
        if (obj.GetComponent<IUiGroup>() is { } group)
        {
            alpha *= group.Alpha;
            // A faded-out group is neither drawn nor pressable.
            if (alpha <= 0f) return;
        }
        IUiRect? uiRect = obj.GetComponent<IUiRect>();
        Rectangle rect = parent;
        if (uiRect is not null)
        {
            (rect, scale) = Place(uiRect.Rect, obj.Transform, parent, scale);
            if (pressedOffset) rect.Y += 3f * scale.Y;
        }
        IButton? button = uiRect is null ? null : obj.GetComponent<IButton>();
        bool pressed = button is not null && ReferenceEquals(button, _pressed) && ReferenceEquals(button, _hovered);
        if (pressed && !pressedOffset)
        {
            rect.Y += 3f * scale.Y;
            pressedOffset = true;
        }
        if (uiRect is not null)
        {
            IImage? image = obj.GetComponent<IImage>();
            if (image is not null) DrawImage(image, rect, scale.Y, button, pressed, button is not null && ReferenceEquals(button, _hovered), alpha);
            IText? text = obj.GetComponent<IText>();
            if (text is not null) DrawText(text, rect, scale.Y, alpha);
            if (button is not null) AddButton(button, rect);
        }
        ITransform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            DrawObject(t.GetChild(i).GameObject, rect, scale, pressedOffset, alpha);
    }

    /// <summary>The element's box in window pixels and the scale its children inherit.</summary>
    internal static (Rectangle Rect, Vector2 Scale) Place(in UiRect r, ITransform t, Rectangle parent, Vector2 scale)
    {
        Vector3 local = t.LocalScale;
        var own = new Vector2(MathF.Max(0f, local.X), MathF.Max(0f, local.Y));
        Vector3 offset = t.LocalPosition;
        Vector2 size;
        Vector2 anchor;
        if (r.Stretch)
        {
            size = new Vector2(parent.Width, parent.Height) * own;
            anchor = new Vector2(parent.X + r.Pivot.X * parent.Width, parent.Y + r.Pivot.Y * parent.Height);
        }
        else
        {
            size = r.Size * scale * own;
            anchor = new Vector2(parent.X + r.Anchor.X * parent.Width, parent.Y + r.Anchor.Y * parent.Height);
        }
        anchor += new Vector2(offset.X, offset.Y) * scale;
        Vector2 topLeft = anchor - r.Pivot * size;
        return (new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y), scale * own);
    }

    private void AddButton(IButton button, Rectangle rect)
    {
        if (_buttonCount == _buttons.Length) Array.Resize(ref _buttons, _buttonCount * 2);
        if (button.Interactable && rect.X <= 1f && rect.Y <= 1f && rect.Width >= _windowWidth - 2f && rect.Height >= _windowHeight - 2f)
            _barrier = _buttonCount;
        _buttons[_buttonCount++] = new ButtonBox { Button = button, Rect = rect };
    }

    private static void DrawImage(IImage image, Rectangle rect, float scale, IButton? button, bool pressed, bool hovered, float alpha)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        Color color = image.Color.ToColor();
        if (alpha < 1f) color = Rendering.Convert.WithAlpha(color, alpha);
        if (button is not null)
        {
            if (!button.Interactable) color = Rendering.Convert.WithAlpha(Rendering.Convert.Shade(color, 0.7f), 0.75f);
            else if (pressed) color = Rendering.Convert.Shade(color, 0.8f);
            else if (hovered) color = Rendering.Convert.Shade(color, 1.12f);
        }
        if (color.A == 0) return;
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        ImageShape shape = image.Shape;
        switch (shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(rect with { Width = rect.Width * fill }, color);
                return;
            case ImageShape.RoundedRectangle when fill >= 1f:
                Raylib.DrawRectangleRounded(rect, Roundness(rect, scale), 8, color);
                return;
        }
        bool clip = fill < 1f;
        if (clip) Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width * fill), (int)MathF.Ceiling(rect.Height) + 1);
        switch (shape)
        {
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(rect, Roundness(rect, scale), 8, color);
                break;
            case ImageShape.Circle:
                Raylib.DrawCircleV(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f), MathF.Min(rect.Width, rect.Height) / 2f, color);
                break;
            case ImageShape.Star:
                Painter.Star(rect, color);
                break;
            case ImageShape.Padlock:
                Painter.Padlock(rect, color);
                break;
        }
        if (clip) Raylib.EndScissorMode();
    }

    // Corners of about 16 reference pixels whatever the box size; raylib wants a fraction of the shorter side.
    private static float Roundness(Rectangle rect, float scale) =>
        Math.Clamp(2f * CornerRadius * scale / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);

    private const float CornerRadius = 16f;

    /// <summary>Texts at least this big (reference pixels) are drawn with a drop shadow.</summary>
    private const float ShadowMinSize = 30f;

    private void DrawText(IText text, Rectangle rect, float scale, float alpha)
    {
        float size = text.FontSize * scale;
        if (size < 1f) return;
        if (!_texts.TryGetValue(text, out TextCache? cache))
        {
            if (!_spareTexts.TryPop(out cache)) cache = new TextCache();
            _texts.Add(text, cache);
        }
        cache.LastDrawn = _frame;
        float wrap = rect.Width > 1f ? rect.Width / size : float.PositiveInfinity;
        cache.Update(text.Chars, wrap, this);
        Color color = text.Color.ToColor();
        if (alpha < 1f) color = Rendering.Convert.WithAlpha(color, alpha);
        if (color.A == 0) return;
        float lineHeight = size * 1.15f;
        float y = rect.Y + (rect.Height - lineHeight * cache.LineCount) * 0.5f + (lineHeight - size) * 0.5f;
        float spacing = _spacing * size;
        Color shadow = size >= ShadowMinSize * scale ? new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.35f)) : default;
        var shadowOffset = new Vector2(0f, MathF.Max(1f, MathF.Round(size * 0.05f)));
        fixed (byte* bytes = cache.Utf8)
        {
            for (int line = 0; line < cache.LineCount; line++, y += lineHeight)
            {
                float w = cache.LineWidth(line) * size;
                float x = text.Align switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.X + rect.Width - w,
                    _ => rect.X + (rect.Width - w) * 0.5f,
                };
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                // Large texts get a soft drop shadow so they read over the bright sky and grass.
                if (shadow.A > 0) Raylib.DrawTextEx(_font, (sbyte*)(bytes + cache.LineStart(line)), at + shadowOffset, size, spacing, shadow);
                Raylib.DrawTextEx(_font, (sbyte*)(bytes + cache.LineStart(line)), at, size, spacing, color);
            }
        }
    }
}
