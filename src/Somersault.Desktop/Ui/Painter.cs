using System.Numerics;
using Raylib_cs;

namespace Somersault.Desktop.Ui;

/// <summary>2D shapes of the UI layer. Triangles are given counter-clockwise as seen on screen: raylib culls the others.</summary>
internal static class Painter
{
    /// <summary>A filled 5-point star inside <paramref name="rect"/>, point up.</summary>
    public static void Star(Rectangle rect, Color color)
    {
        Vector2 c = new(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.53f);
        float outer = MathF.Min(rect.Width, rect.Height) * 0.5f;
        float inner = outer * 0.45f;
        // Points go round in screen angle (y down); each fan triangle is (centre, next, this), counter-clockwise on screen.
        Vector2 previous = StarPoint(c, outer, inner, 0);
        for (int i = 1; i <= 10; i++)
        {
            Vector2 point = StarPoint(c, outer, inner, i % 10);
            Raylib.DrawTriangle(c, point, previous, color);
            previous = point;
        }
    }

    private static Vector2 StarPoint(Vector2 c, float outer, float inner, int i)
    {
        float angle = -MathF.PI / 2f + i * MathF.PI / 5f;
        float r = (i & 1) == 0 ? outer : inner;
        return new Vector2(c.X + MathF.Cos(angle) * r, c.Y + MathF.Sin(angle) * r);
    }

    /// <summary>A padlock: a shackle arc over a rounded body with a keyhole.</summary>
    public static void Padlock(Rectangle rect, Color color)
    {
        float size = MathF.Min(rect.Width, rect.Height);
        Vector2 c = new(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        float bodyW = size * 0.72f, bodyH = size * 0.5f;
        var body = new Rectangle(c.X - bodyW / 2f, c.Y - bodyH * 0.2f, bodyW, bodyH);
        float shackleOuter = size * 0.27f, shackleInner = size * 0.17f;
        Vector2 shackleCentre = new(c.X, body.Y);
        Raylib.DrawRing(shackleCentre, shackleInner, shackleOuter, 180f, 360f, 20, color);
        Raylib.DrawRectangleRec(new Rectangle(c.X - shackleOuter, body.Y - 1f, shackleOuter - shackleInner, size * 0.06f + 1f), color);
        Raylib.DrawRectangleRec(new Rectangle(c.X + shackleInner, body.Y - 1f, shackleOuter - shackleInner, size * 0.06f + 1f), color);
        Raylib.DrawRectangleRounded(body, 0.25f, 6, color);
        Color hole = Rendering.Convert.Shade(color, 0.35f);
        Vector2 keyhole = new(c.X, body.Y + bodyH * 0.42f);
        Raylib.DrawCircleV(keyhole, size * 0.07f, hole);
        Raylib.DrawTriangle(keyhole, new Vector2(c.X - size * 0.045f, body.Y + bodyH * 0.78f), new Vector2(c.X + size * 0.045f, body.Y + bodyH * 0.78f), hole);
    }
}
