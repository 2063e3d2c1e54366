/*
 * Keeps an outcome map running for the level as it now stands and draws whatever part of it is
 * ready. RunMap compares revision numbers, cancels a job that an edit has outdated and starts a
 * new one. DrawMap copies the job's cells on each draw and fills the gaps from the coarse map,
 * then DrawFigures writes the numbers beside it. Both ask Best for the aim to show, which prefers
 * the full map over the coarse one. Rows stand for let-go offsets and columns for release offsets
 * throughout.
 */
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Sim;

namespace Somersault.Desktop.Studio;

/// <summary>The studio's map panel: the cells as they come, the best aim, and the figures beside them.</summary>
internal sealed partial class StudioMode
{
    private void RunMap()
    {
        // Checked before the job can be replaced below, so a map that finished just before a new
        // edit is still logged, and only once.
        if (_job is { } running && !_jobReported && running.Full is not null)
        {
            _jobReported = true;
            // From the edit: the wait before the job started (a drag's), then the job's own clock.
            double since = _jobDelay;
            _host.Log(Invariant($"studio map: coarse figures {since + running.CoarseSeconds:0.000} s and the full {running.Grid.Size}×{running.Grid.Size} map {since + running.FullSeconds:0.000} s after the edit, on {Environment.ProcessorCount} threads"));
        }
        // The edit is timed here, apart from _jobRevision, because a drag can hold the job back.
        // Each further revision restarts the clock, so the wait counts from the latest edit.
        if (_level.Revision != _seenRevision)
        {
            _seenRevision = _level.Revision;
            _editedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        if (_level.Revision == _jobRevision) return;
        // While the mouse drags, a new map at most every quarter second: the rest would be cancelled at once.
        if (_drag is not null && _now - _jobStartedAt < 0.25) return;
        _job?.Cancel();
        _job = null;
        // Recorded before the grid is checked, so a level that allows no map is reported once and
        // not tried again until its next revision.
        _jobRevision = _level.Revision;
        _jobStartedAt = _now;
        // The played cell belonged to the old map, so its mark goes with it.
        _trace = null;
        MapGrid grid = MapJob.GridFor(_level.Level, Slot);
        if (grid.Problem() is { } problem)
        {
            Say("no map: " + problem);
            return;
        }
        _job = new MapJob(_level.Level, Slot, grid, Environment.ProcessorCount);
        // If the last edit of a drag came 0.15 s before this point, the delay is 0.15 s, and it is
        // added to the job's own times wherever they are shown.
        _jobDelay = System.Diagnostics.Stopwatch.GetElapsedTime(_editedAt).TotalSeconds;
        _job.Start();
        _jobReported = false;
    }

    /// <summary>The best aim's cell on the full grid, from the full map or, before it, the coarse one.</summary>
    private (int Row, int Column, MapFigures Figures, bool Full)? Best()
    {
        if (_job?.Full is { } full) return (full.Figures.BestRow, full.Figures.BestColumn, full.Figures, true);
        if (_job?.Coarse is { } coarse)
        {
            // Coarse figures count rows and columns of the coarse map, and keep turns them into
            // full-grid indices: were keep 0, 4, 8, a best row of 1 would become 4.
            int[] keep = MapJob.CoarseIndices(_job.Grid);
            return (keep[coarse.Figures.BestRow], keep[coarse.Figures.BestColumn], coarse.Figures, false);
        }
        return null;
    }

    private void DrawMap()
    {
        Rectangle r = _mapRect;
        Text("Outcome map", r.X - 32, r.Y - 24, 18, Color.RayWhite);
        Raylib.DrawRectangleRec(Grow(r, 2), new Color(8, 10, 16, 255));
        // There is no job when the grid was refused, so only the title and the empty panel are
        // drawn.
        if (_job is null) return;
        MapGrid g = _job.Grid;
        int n = g.Size;
        // The arrays are reused from draw to draw and replaced only when the grid's size changes.
        // They are square, so one dimension is enough to compare.
        if (n != _cells.GetLength(0)) (_cells, _known) = (new MapCell[n, n], new bool[n, n]);
        _job.CopyCells(_cells, _known);
        float cell = r.Width / n;
        int[] keep = MapJob.CoarseIndices(g);
        FeelMap? coarse = _job.Coarse;
        for (int row = 0; row < n; row++)
        {
            for (int col = 0; col < n; col++)
            {
                Color color;
                if (_known[row, col]) color = ZoneColor(_cells[row, col].Zone);
                else if (coarse is not null)
                {
                    // Before the full map, each cell shows its nearest coarse cell, dimmed.
                    int cr = Nearest(keep, row), cc = Nearest(keep, col);
                    color = Rendering.Convert.Shade(ZoneColor(coarse.Cells[cr, cc].Zone), 0.55f);
                }
                else color = new Color(40, 44, 56, 255);
                Raylib.DrawRectangleRec(new Rectangle(r.X + col * cell, r.Y + row * cell, cell - 1, cell - 1), color);
            }
        }
        // The known-good input at the centre, the best aim outlined.
        float c0 = g.HalfWidth * cell;
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X + c0, r.Y + c0, cell, cell), 1.5f, Color.White);
        if (Best() is { } best)
            Raylib.DrawRectangleLinesEx(new Rectangle(r.X + best.Column * cell - 2, r.Y + best.Row * cell - 2, cell + 3, cell + 3), 2.5f, Color.Black);
        if (_trace is { } t)
            Raylib.DrawCircleV(new Vector2(r.X + (t.Column + 0.5f) * cell, r.Y + (t.Row + 0.5f) * cell), cell * 0.25f, Color.White);
        Text("let-go", r.X - 38, r.Y + 2, 13, Color.LightGray);
        Text("later", r.X - 38, r.Y + r.Height - 16, 13, Color.LightGray);
        Vector2 mouse = Raylib.GetMousePosition();
        // The cell indices are clamped because a point at the far edge can divide out to n, one
        // past the last cell.
        if (Raylib.CheckCollisionPointRec(mouse, r))
        {
            // Under the mouse, the axis line names the cell instead.
            int col = Math.Clamp((int)((mouse.X - r.X) / cell), 0, n - 1), row = Math.Clamp((int)((mouse.Y - r.Y) / cell), 0, n - 1);
            string what = _known[row, col] ? _cells[row, col].Zone.ToString().ToLowerInvariant() : "not played yet";
            Text(Invariant($"release {g.OffsetMs(col):+0;-0;0} ms, let-go {g.OffsetMs(row):+0;-0;0} ms: {what}; click plays it"), r.X - 32, r.Y + r.Height + 4, 14, Color.RayWhite);
        }
        else Text(Invariant($"release {g.OffsetMs(0):+0;-0} .. {g.OffsetMs(n - 1):+0;-0} ms →"), r.X, r.Y + r.Height + 4, 14, Color.LightGray);
        DrawFigures(g);
    }

    /// <summary>
    /// Returns a position in keep, not a grid index. A tie stays with the earlier entry: for keep
    /// 0, 4, 8, index 2 gives position 0 and index 3 gives position 1.
    /// </summary>
    private static int Nearest(int[] keep, int index)
    {
        int best = 0;
        for (int i = 1; i < keep.Length; i++)
            if (Math.Abs(keep[i] - index) < Math.Abs(keep[best] - index)) best = i;
        return best;
    }

    /// <summary>
    /// Relies on DrawMap having returned already when there is no job. Each line moves y down by
    /// its own step, so a line added here pushes down those after it.
    /// </summary>
    private void DrawFigures(MapGrid g)
    {
        float x = _figureRect.X, y = _figureRect.Y, line = 19;
        MapJob job = _job!;
        // A failure is tested first, so it is shown even if the full map exists.
        string progress = job.Failure is { } failure ? "the map stopped: " + failure.GetBaseException().Message
            : job.Full is not null ? Invariant($"full {g.Size}×{g.Size} map in {_jobDelay + job.FullSeconds:0.00} s")
            : Invariant($"playing {job.Played}/{job.Total}");
        FitText(progress, x, y, 15, _figureRect.Width, Color.LightGray);
        y += line;
        if (job.Coarse is not null) FitText(Invariant($"coarse figures in {_jobDelay + job.CoarseSeconds:0.00} s"), x, y, 15, _figureRect.Width, Color.LightGray);
        // The step is taken even when the coarse line is absent, so the figures below don't jump
        // when it appears.
        y += line * 1.4f;
        if (Best() is not { } best)
        {
            FitText("figures come with the first cells", x, y, 15, _figureRect.Width, Color.Gray);
            return;
        }
        MapFigures f = best.Figures;
        // Coarse figures are written in a duller ink, to be told from the full map's.
        Color ink = best.Full ? Color.RayWhite : new Color(200, 200, 200, 255);
        FitText(best.Full ? "At the best aim:" : "At the best aim (coarse):", x, y, 16, _figureRect.Width, ink);
        y += line;
        FitText(Invariant($"release {g.OffsetMs(best.Column):+0;-0;0} ms,"), x, y, 15, _figureRect.Width, ink);
        y += line;
        FitText(Invariant($"let-go {g.OffsetMs(best.Row):+0;-0;0} ms"), x, y, 15, _figureRect.Width, ink);
        y += line;
        // Chances are fractions, so 0.25 is shown as 25%.
        FitText(Invariant($"one star or more  {f.OneStarChance * 100:0}%"), x, y, 15, _figureRect.Width, ink);
        y += line;
        FitText(Invariant($"three stars       {f.ThreeStarChance * 100:0}%"), x, y, 15, _figureRect.Width, ink);
        y += line;
        FitText(Invariant($"(aiming with {FeelMap.TimingNoiseMs:0} ms of noise)"), x, y, 13, _figureRect.Width, Color.Gray);
        y += line;
        FitText("windows (release × let-go)", x, y, 15, _figureRect.Width, ink);
        y += line;
        FitText(Invariant($"  one star {f.ReleaseWindowMs:0} × {f.LetGoWindowMs:0} ms"), x, y, 14, _figureRect.Width, ink);
        y += line;
        FitText(Invariant($"  three stars {f.ThreeStarReleaseMs:0} × {f.ThreeStarLetGoMs:0} ms"), x, y, 14, _figureRect.Width, ink);
        y += line;
        FitText(Invariant($"surprise {f.Surprise * 100:0.0}%"), x, y, 15, _figureRect.Width, ink);
        y += line;
        FitText(Invariant($"line defects {f.LineDefects:0.00}"), x, y, 15, _figureRect.Width, ink);
        y += line;
        FitText(Invariant($"no result {f.NoResult}"), x, y, 14, _figureRect.Width, ink);
    }

    /// <summary>
    /// A zone not named here gets the purple of the last case, so a new one still draws but needs
    /// its own colour to be told apart.
    /// </summary>
    private static Color ZoneColor(SimZone zone) => zone switch
    {
        SimZone.Red => new Color(225, 62, 52, 255),
        SimZone.Green => new Color(70, 200, 90, 255),
        SimZone.Yellow => new Color(240, 210, 60, 255),
        SimZone.Pool => new Color(60, 140, 230, 255),
        SimZone.Miss => new Color(110, 110, 118, 255),
        SimZone.Crash => new Color(30, 30, 34, 255),
        _ => new Color(150, 70, 170, 255),
    };
}
