/*
 * Builds the canvases, boxes, captions and buttons that the menu scenes are put together from, in
 * one shared palette. Rect makes a fixed-size object; Image and Label call it and add a picture or
 * a text, and Button stacks an Image, a click handler and a child Label. Fill stands apart, for
 * roots and pages that stretch with their parent. No object is kept here: the caller gets it back
 * to add parts or children.
 */
using System.Numerics;
using Somersault.Hud;
using Somersault.Platform;

namespace Somersault.Menus;

/// <summary>Small builders for the menus' UI objects. Sizes and offsets are reference pixels (1280x720, y down).</summary>
public static class MenuUi
{
    public static readonly Rgba Backdrop = new(0.09f, 0.13f, 0.22f);
    public static readonly Rgba Panel = new(0.16f, 0.22f, 0.36f);
    public static readonly Rgba Accent = new(1f, 0.74f, 0.18f);
    public static readonly Rgba Muted = new(0.42f, 0.47f, 0.58f);
    public static readonly Rgba ButtonFace = new(0.25f, 0.55f, 0.95f);
    public static readonly Rgba Ink = Rgba.White;

    /// <summary>An object placed at <paramref name="anchor"/> of its parent, moved by <paramref name="offset"/>.</summary>
    public static IGameObject Rect(IEngine engine, string name, IGameObject? parent, Vector2 anchor, Vector2 size,
        Vector2 offset = default, Vector2? pivot = null)
    {
        IGameObject obj = engine.CreateObject(name, parent);
        // Without a pivot the offset places the object's middle: a button 160 wide, offset 100
        // from the left edge, covers 20 to 180.
        obj.Parts.AddUiRect(new UiRect(anchor, size) { Pivot = pivot ?? UiRect.Center });
        // The offset counts from the anchor with y down, so objects anchored bottom right need
        // negative x and y to move inwards.
        obj.Transform.LocalPosition = new Vector3(offset, 0f);
        return obj;
    }

    /// <summary>An object filling its parent (the window for a root).</summary>
    public static IGameObject Fill(IEngine engine, string name, IGameObject? parent)
    {
        IGameObject obj = engine.CreateObject(name, parent);
        obj.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true });
        return obj;
    }

    public static IGameObject Image(IEngine engine, string name, IGameObject? parent, Vector2 anchor, Vector2 size,
        Rgba color, ImageShape shape = ImageShape.Rectangle, Vector2 offset = default)
    {
        IGameObject obj = Rect(engine, name, parent, anchor, size, offset);
        obj.Parts.AddImage(color, shape);
        return obj;
    }

    public static IGameObject Label(IEngine engine, string name, IGameObject? parent, string text, float fontSize,
        Vector2 anchor, Vector2 size, Vector2 offset = default, Rgba? color = null, TextAlign align = TextAlign.Center)
    {
        IGameObject obj = Rect(engine, name, parent, anchor, size, offset);
        // The colour parameter is nullable because Ink, a static readonly value, cannot be a
        // default argument; null selects it here.
        obj.Parts.AddText(text, fontSize, color ?? Ink, align);
        return obj;
    }

    /// <summary>A rounded button face with a centred caption.</summary>
    public static IGameObject Button(IEngine engine, string name, IGameObject? parent, string caption, Action onPress,
        Vector2 anchor, Vector2 size, Vector2 offset = default, Rgba? face = null, float fontSize = 32f, ButtonRole role = ButtonRole.None)
    {
        IGameObject obj = Image(engine, name, parent, anchor, size, face ?? ButtonFace, ImageShape.RoundedRectangle, offset);
        obj.Parts.AddClickingButton(onPress).Role = role;
        // As a child with the face's own size, the caption stays centred on the button and is
        // hidden along with it.
        Label(engine, "Caption", obj, caption, fontSize, UiRect.Center, size);
        return obj;
    }
}
