/*
 * Shows one row per editable number of the selected piece, or of the level when nothing is
 * selected, and turns clicks and typed text into level changes. DrawFields leaves its rows in
 * _rows, and HandleFieldClick walks them with the same top margin and row height, so drawing must
 * come before a click and the two layouts must change together. BeginEdit opens a row with its
 * current text, and ApplyEdit hands the typed text to the level.
 */
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Sim;

namespace Somersault.Desktop.Studio;

/// <summary>The studio's field panel: the selected piece's numbers with their units and ranges, typed into.</summary>
internal sealed partial class StudioMode
{
    private void DrawFields()
    {
        Rectangle r = _fieldRect;
        PieceRef? piece = _level.Selected;
        _rows = _level.FieldsOf(piece);
        Text(piece is { } p ? $"Fields of the {p.Name}" : "Fields of the level (click a piece for its own)", r.X, r.Y - 22, 17, Color.RayWhite);
        Raylib.DrawRectangleRec(r, new Color(14, 17, 26, 255));
        float y = r.Y + 4, line = 22;
        Vector2 mouse = Raylib.GetMousePosition();
        foreach (StudioField f in _rows)
        {
            if (y + line > r.Y + r.Height) break;
            var box = new Rectangle(r.X + 150, y, 110, line - 3);
            // The rows are fetched again on each draw, so the one being edited is recognised by
            // its path and component together.
            bool editing = _editing is { } e && e.Path == f.Path && e.Component == f.Component;
            bool hover = Raylib.CheckCollisionPointRec(mouse, new Rectangle(r.X, y, r.Width, line));
            if (hover) Raylib.DrawRectangleRec(new Rectangle(r.X, y, r.Width, line - 1), new Color(30, 36, 52, 255));
            Text(f.Label, r.X + 6, y + 2, 15, Color.LightGray);
            Raylib.DrawRectangleRec(box, editing ? new Color(250, 250, 250, 255) : new Color(40, 46, 62, 255));
            string value = editing ? _editText + ((int)(_now * 2) % 2 == 0 ? "|" : "") : _level.ValueText(f);
            Text(value, box.X + 4, y + 2, 15, editing ? Color.Black : Color.RayWhite);
            string note = f.Note.Unit.Length > 0 ? f.Note.Unit : "";
            if (f.Note.RangeText.Length > 0) note += (note.Length > 0 ? ", " : "") + f.Note.RangeText;
            Text(note, box.X + box.Width + 8, y + 2, 14, Color.Gray);
            y += line;
        }
        // Only the full map's figures are held against the targets; while just the coarse map
        // exists, nothing is listed here.
        if (piece is null && _job?.Full is { } full) DrawTargets(full.Figures, r, y + 10);
        if (_editing is { } ed && ed.Note.Description.Length > 0)
            Text(ed.Note.Description, r.X + 6, r.Y + r.Height + 4, 13, Color.Gray);
    }

    /// <summary>Under the level's own fields: the feel targets of its chapter that the full map misses.</summary>
    private void DrawTargets(MapFigures figures, Rectangle r, float y)
    {
        List<string> misses = FeelTargets.Misses(_targetSlot, figures);
        int chapter = FeelTargets.Chapter(_targetSlot) + 1;
        Text(misses.Count == 0 ? $"Feel targets of chapter {chapter}: all met" : $"Feel targets of chapter {chapter}: {misses.Count} missed",
            r.X + 6, y, 15, misses.Count == 0 ? new Color(120, 220, 130, 255) : new Color(255, 170, 140, 255));
        foreach (string miss in misses)
        {
            y += 18;
            if (y + 18 > r.Y + r.Height) break;
            // A long line is set smaller to stay within the panel.
            float size = Math.Max(10f, Math.Min(14f, 14f * (r.Width - 12) / Math.Max(1f, RaylibText.Measure(_host.Font, "  " + miss, 14))));
            // With 300 pixels free, a line measuring 350 at size 14 is drawn at 14 × 300 / 350 =
            // 12.
            Text("  " + miss, r.X + 6, y, size, new Color(230, 170, 150, 255));
        }
    }

    /// <summary>
    /// Only the height is tested. With the panel's top at 100 the rows start at 104, 126 and 148,
    /// so a click at 130 opens the second.
    /// </summary>
    private void HandleFieldClick(Vector2 mouse)
    {
        float y = _fieldRect.Y + 4, line = 22;
        foreach (StudioField f in _rows)
        {
            if (mouse.Y >= y && mouse.Y < y + line)
            {
                BeginEdit(f);
                return;
            }
            y += line;
        }
    }

    private void BeginEdit(StudioField f)
    {
        _editing = f;
        _editText = _level.ValueText(f);
    }

    /// <summary>
    /// Closes the edit whether the level takes the text or refuses it; the message tells which.
    /// </summary>
    private void ApplyEdit(bool next)
    {
        if (_editing is not { } f) return;
        int index = _rows.FindIndex(r => r.Path == f.Path && r.Component == f.Component);
        if (_level.SetField(f, _editText)) Say($"{f.Label} = {_level.ValueText(f)}");
        else Say(_level.Problem ?? "refused");
        _editing = null;
        if (next)
        {
            // The rows are read again because the edit may have changed them. The remainder wraps
            // the last row to the first, and an index of -1 (row not found) also gives the first.
            List<StudioField> rows = _level.FieldsOf(_level.Selected);
            if (rows.Count > 0) BeginEdit(rows[(index + 1) % rows.Count]);
        }
    }
}
