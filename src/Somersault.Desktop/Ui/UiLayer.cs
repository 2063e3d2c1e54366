using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Hosting;
using Somersault.Platform;

namespace Somersault.Desktop.Ui;

/// <summary>
/// Lays out and draws the UI objects over the 3D view, and finds the button under the pointer. Layout is
/// in reference pixels of a 1280x720 screen scaled by min(w/1280, h/720); children sit in their parent's box.
/// </summary>
internal sealed unsafe partial class UiLayer : IGlyphMetrics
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
}
