namespace Somersault.Desktop.Sim;

/// <summary>
/// The two timings a player controls, as a grid around a known-good input: the release (when the pointer
/// goes up after the wind-up) along the columns and the flip let-go (when the flip press ends, counted from
/// the release) along the rows. The press and the flip press's start stay where the centre puts them.
/// </summary>
public sealed record MapGrid
{
    /// <summary>One 60 fps frame, the default step, ms.</summary>
    public const double FrameMs = 1000.0 / LevelSim.Fps;

    public const double DefaultSpanMs = 300;

    /// <summary>Points per axis the grid may hold, so a slip of the finger does not start a day of attempts.</summary>
    public const int MaxPointsPerAxis = 201;

    /// <summary>When the pointer goes down for the wind-up, s since the level started.</summary>
    public required double Press { get; init; }

    /// <summary>The centre release, s since the level started.</summary>
    public required double Release { get; init; }

    /// <summary>Start of the flip press, s after the release (the same in every cell).</summary>
    public required double FlipStart { get; init; }

    /// <summary>The centre let-go, s after the release.</summary>
    public required double FlipEnd { get; init; }

    /// <summary>How far the grid reaches either side of the centre on both axes, ms.</summary>
    public double SpanMs { get; init; } = DefaultSpanMs;

    /// <summary>Distance between neighbouring points on both axes, ms.</summary>
    public double StepMs { get; init; } = FrameMs;

    /// <summary>Points either side of the centre. A step typed to a few decimals (16.667) still reaches the span.</summary>
    public int HalfWidth => (int)Math.Floor(SpanMs / StepMs + 1e-3);

    /// <summary>Points per axis: rows and columns alike.</summary>
    public int Size => 2 * HalfWidth + 1;

    /// <summary>Offset of column or row <paramref name="index"/> from the centre, ms.</summary>
    public double OffsetMs(int index) => (index - HalfWidth) * StepMs;

    /// <summary>The release of column <paramref name="column"/>, s since the level started.</summary>
    public double ReleaseAt(int column) => Release + OffsetMs(column) / 1000.0;

    /// <summary>The let-go of row <paramref name="row"/>, s after the release.</summary>
    public double FlipEndAt(int row) => FlipEnd + OffsetMs(row) / 1000.0;

    /// <summary>Why this grid cannot be played, or null when it can.</summary>
    public string? Problem()
    {
        if (!(StepMs > 0) || !double.IsFinite(StepMs)) return $"--map-step wants a step in milliseconds above 0, not {StepMs:0.###}.";
        if (!(SpanMs > 0) || !double.IsFinite(SpanMs)) return $"--map-span wants a span in milliseconds above 0, not {SpanMs:0.###}.";
        if (HalfWidth == 0) return $"--map-step {StepMs:0.###} is wider than --map-span {SpanMs:0.###}: the grid would hold no point beside its centre.";
        if (Size > MaxPointsPerAxis) return $"a map of {Size} x {Size} points is too big: at most {MaxPointsPerAxis} per axis (widen --map-step or narrow --map-span).";
        if (ReleaseAt(0) <= Press)
            return FormattableString.Invariant($"the earliest release ({ReleaseAt(0):0.000} s) would not come after the press at {Press:0.000} s: narrow --map-span.");
        if (FlipEndAt(0) <= FlipStart)
            return FormattableString.Invariant($"the earliest let-go ({FlipEndAt(0):0.000} s after the release) would not come after the flip press at {FlipStart:0.000} s: narrow --map-span.");
        return null;
    }

    /// <summary>The attempt of a cell: the centre's press, the column's release, the fixed flip start and the row's let-go.</summary>
    public SimOptions Attempt(SimOptions level, int row, int column) => AttemptOf(level, Press, ReleaseAt(column), FlipStart, FlipEndAt(row));

    /// <summary>The column's release with no flip press after it: the jump of a player who never flips.</summary>
    public SimOptions AttemptWithoutFlip(SimOptions level, int column) => AttemptOf(level, Press, ReleaseAt(column), null, null);

    /// <summary>
    /// One attempt of a map on the level and folder of <paramref name="level"/>: times as for <see cref="SimOptions.Script"/>
    /// (no flip press when the flip times are null).
    /// </summary>
    public static SimOptions AttemptOf(SimOptions level, double press, double release, double? flipStart, double? flipEnd) => new()
    {
        Level = level.Level,
        LevelsDirectory = level.LevelsDirectory,
        File = level.File,
        Press = press,
        Release = release,
        FlipStart = flipStart,
        FlipEnd = flipEnd,
        Events = SimOptions.Script(press, release, flipStart, flipEnd),
        MaxSeconds = FeelMap.MaxRealSeconds,
        MaxGameSeconds = FeelMap.ResultWithinGameSeconds,
    };
}

/// <summary>What one cell of the map came to.</summary>
/// <param name="Turns">Completed turns in the air (the flips the score counts).</param>
public readonly record struct MapCell(SimZone Zone, int Stars, int Turns = 0)
{
    /// <summary>A pool landing completes the level too, so it counts as a win.</summary>
    public bool Wins => Zone is SimZone.Red or SimZone.Green or SimZone.Yellow or SimZone.Pool;

    public char Symbol => FeelMap.Symbol(Zone);
}

/// <summary>The figures that say how forgiving a level's timing is.</summary>
public sealed record MapFigures
{
    /// <summary>
    /// Grid indices of the aim point a player should pick: the most stars to expect with the timing noise,
    /// then the best chance of a star; only aims with the grid all round them (two noise widths) count.
    /// </summary>
    public required int BestRow { get; init; }

    public required int BestColumn { get; init; }

    /// <summary>Chance of at least one star for a player aiming at the best point with the timing noise, 0-1.</summary>
    public required double OneStarChance { get; init; }

    /// <summary>Chance of three stars at the same aim, 0-1.</summary>
    public required double ThreeStarChance { get; init; }

    /// <summary>Fraction of all cells that win anything (pool included), 0-1.</summary>
    public required double WinFraction { get; init; }

    /// <summary>Neighbouring pairs (one step apart along either axis) of which at least one wins.</summary>
    public required int PairsWithWin { get; init; }

    /// <summary>Of those pairs, the fraction where one wins and the other loses, 0-1 (0 when there are none).</summary>
    public required double FlipFraction { get; init; }

    /// <summary>Cells with no result within the time limit.</summary>
    public required int NoResult { get; init; }

    /// <summary>Completed turns of the best aim's own cell.</summary>
    public int BestTurns { get; init; }

    /// <summary>Cells that win three stars in the red zone without a completed turn.</summary>
    public int ThreeStarsWithoutTurn { get; init; }

    /// <summary>Releases of the map's columns that win three stars in the red zone with no flip press at all (0 when none were played).</summary>
    public int ThreeStarsWithoutFlipPress { get; init; }

    /// <summary>Cells that end in the pool (three stars, whatever the turns) without a completed turn.</summary>
    public int PoolWithoutTurn { get; init; }

    /// <summary>Releases with no flip press that end in the pool.</summary>
    public int PoolWithoutFlipPress { get; init; }

    /// <summary>How wide the run of three-star cells through the best aim is along the release, ms (0 when the aim is not one).</summary>
    public double ThreeStarReleaseMs { get; init; }

    /// <summary>How long the run of three-star cells through the best aim is along the let-go, ms.</summary>
    public double ThreeStarLetGoMs { get; init; }

    /// <summary>How wide the run of cells with at least one star through the best aim is along the release, ms.</summary>
    public double AnyStarReleaseMs { get; init; }

    /// <summary>How long the run of cells with at least one star through the best aim is along the let-go, ms.</summary>
    public double AnyStarLetGoMs { get; init; }
}

/// <summary>The outcome map of a level: every cell of a <see cref="MapGrid"/> played, and its figures.</summary>
public sealed class FeelMap
{
    /// <summary>Timing noise of a player on both the release and the let-go (one standard deviation), ms.</summary>
    public const double TimingNoiseMs = 35;

    /// <summary>An attempt with no outcome after this many seconds of game time has no result.</summary>
    public const double ResultWithinGameSeconds = 10;

    /// <summary>A real-time guard far past the game-time limit at the level's slowed clock.</summary>
    public const double MaxRealSeconds = 30;

    /// <param name="withoutFlip">The columns' releases played with no flip press, one per column, or null when they were not played.</param>
    public FeelMap(MapGrid grid, MapCell[,] cells, MapCell[]? withoutFlip = null)
    {
        if (cells.GetLength(0) != grid.Size || cells.GetLength(1) != grid.Size)
            throw new ArgumentException($"a {grid.Size} x {grid.Size} grid needs as many cells, not {cells.GetLength(0)} x {cells.GetLength(1)}", nameof(cells));
        if (withoutFlip is not null && withoutFlip.Length != grid.Size)
            throw new ArgumentException($"a {grid.Size} x {grid.Size} grid has {grid.Size} releases to play without a flip, not {withoutFlip.Length}", nameof(withoutFlip));
        Grid = grid;
        Cells = cells;
        WithoutFlip = withoutFlip;
        Figures = Measure(cells, grid.StepMs, withoutFlip);
    }

    public MapGrid Grid { get; }

    /// <summary>Each column's release played with no flip press, or null when not played.</summary>
    public MapCell[]? WithoutFlip { get; }

    /// <summary>[row (let-go), column (release)], earliest first on both axes.</summary>
    public MapCell[,] Cells { get; }

    public MapFigures Figures { get; }

    /// <summary>Each row as one character per cell (see <see cref="Symbol"/>).</summary>
    public string Row(int row)
    {
        var chars = new char[Grid.Size];
        for (int c = 0; c < chars.Length; c++) chars[c] = Cells[row, c].Symbol;
        return new string(chars);
    }

    public static char Symbol(SimZone zone) => zone switch
    {
        SimZone.Red => 'R',
        SimZone.Green => 'G',
        SimZone.Yellow => 'Y',
        SimZone.Pool => 'P',
        SimZone.Miss => '.',
        SimZone.Crash => 'x',
        _ => '?',
    };

    public const string Legend = "R red (3 stars)  G green (2)  Y yellow (1)  P pool (3)  . on the feet outside the zones  x crash  ? no result within 10 s of game time";

    /// <summary>
    /// The figures of a played grid whose points are <paramref name="stepMs"/> apart. The chances weight each
    /// cell by a 2D Gaussian of <see cref="TimingNoiseMs"/> around the aim point, renormalised over the grid
    /// (a player aiming near the edge is judged on the cells the grid has).
    /// </summary>
    public static MapFigures Measure(MapCell[,] cells, double stepMs, MapCell[]? withoutFlip = null)
    {
        int rows = cells.GetLength(0), columns = cells.GetLength(1);
        // Weights along one axis by distance in steps; the 2D Gaussian is their product.
        int reach = Math.Max(rows, columns);
        var weight = new double[reach];
        double sigmaSteps = TimingNoiseMs / stepMs;
        for (int d = 0; d < reach; d++) weight[d] = Somersault.Platform.StableMath.Exp(-0.5 * (d / sigmaSteps) * (d / sigmaSteps));

        // Aims within two noise widths of the grid's edge would be judged on half a neighbourhood: only
        // aims with the grid all round them count, unless the grid is too small to have any.
        int margin = (int)Math.Ceiling(2 * sigmaSteps);
        int rowMargin = rows > 2 * margin ? margin : 0, columnMargin = columns > 2 * margin ? margin : 0;
        int bestRow = 0, bestColumn = 0;
        double bestOne = -1, bestThree = -1, bestExpected = -1;
        for (int ar = rowMargin; ar < rows - rowMargin; ar++)
        {
            for (int ac = columnMargin; ac < columns - columnMargin; ac++)
            {
                double total = 0, one = 0, three = 0, expected = 0;
                for (int r = 0; r < rows; r++)
                {
                    double wr = weight[Math.Abs(r - ar)];
                    for (int c = 0; c < columns; c++)
                    {
                        double w = wr * weight[Math.Abs(c - ac)];
                        total += w;
                        int stars = cells[r, c].Stars;
                        if (stars >= 1) one += w;
                        if (stars >= 3) three += w;
                        expected += w * stars;
                    }
                }
                one /= total;
                three /= total;
                expected /= total;
                // Sums of the same weights in another order differ in the last bits: those are ties.
                const double tie = 1e-12;
                if (expected > bestExpected + tie || (expected > bestExpected - tie && one > bestOne + tie))
                {
                    (bestExpected, bestOne, bestThree, bestRow, bestColumn) = (expected, one, three, ar, ac);
                }
            }
        }

        int wins = 0, noResult = 0, pairs = 0, flips = 0, unturned = 0, unpressed = 0, poolUnturned = 0, poolUnpressed = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                MapCell cell = cells[r, c];
                if (cell.Wins) wins++;
                if (cell.Zone == SimZone.None) noResult++;
                if (cell.Stars >= 3 && cell.Turns == 0)
                {
                    if (cell.Zone == SimZone.Pool) poolUnturned++;
                    else unturned++;
                }
                if (c + 1 < columns) Pair(cell, cells[r, c + 1], ref pairs, ref flips);
                if (r + 1 < rows) Pair(cell, cells[r + 1, c], ref pairs, ref flips);
            }
        }
        if (withoutFlip is not null)
        {
            foreach (MapCell cell in withoutFlip)
            {
                if (cell.Stars < 3) continue;
                if (cell.Zone == SimZone.Pool) poolUnpressed++;
                else unpressed++;
            }
        }

        return new MapFigures
        {
            BestRow = bestRow,
            BestColumn = bestColumn,
            OneStarChance = bestOne,
            ThreeStarChance = bestThree,
            WinFraction = wins / (double)(rows * columns),
            PairsWithWin = pairs,
            FlipFraction = pairs == 0 ? 0 : flips / (double)pairs,
            NoResult = noResult,
            BestTurns = cells[bestRow, bestColumn].Turns,
            ThreeStarsWithoutTurn = unturned,
            ThreeStarsWithoutFlipPress = unpressed,
            PoolWithoutTurn = poolUnturned,
            PoolWithoutFlipPress = poolUnpressed,
            ThreeStarReleaseMs = Run(cells, bestRow, bestColumn, 0, 1, 3) * stepMs,
            ThreeStarLetGoMs = Run(cells, bestRow, bestColumn, 1, 0, 3) * stepMs,
            AnyStarReleaseMs = Run(cells, bestRow, bestColumn, 0, 1, 1) * stepMs,
            AnyStarLetGoMs = Run(cells, bestRow, bestColumn, 1, 0, 1) * stepMs,
        };
    }

    /// <summary>Cells in an unbroken line through (row, column) along (dr, dc) with at least <paramref name="stars"/>; 0 when that cell has fewer.</summary>
    private static int Run(MapCell[,] cells, int row, int column, int dr, int dc, int stars)
    {
        if (cells[row, column].Stars < stars) return 0;
        int rows = cells.GetLength(0), columns = cells.GetLength(1), n = 1;
        for (int r = row + dr, c = column + dc; r < rows && c < columns && cells[r, c].Stars >= stars; r += dr, c += dc) n++;
        for (int r = row - dr, c = column - dc; r >= 0 && c >= 0 && cells[r, c].Stars >= stars; r -= dr, c -= dc) n++;
        return n;
    }

    private static void Pair(MapCell a, MapCell b, ref int pairs, ref int flips)
    {
        if (!a.Wins && !b.Wins) return;
        pairs++;
        if (a.Wins != b.Wins) flips++;
    }
}
