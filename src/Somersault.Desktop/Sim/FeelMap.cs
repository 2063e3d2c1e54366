namespace Somersault.Desktop.Sim;

/// <summary>
/// The two timings a player controls, as a grid around a known-good input: the release (when the pointer
/// goes up after the wind-up) along the columns and the flip let-go (when the flip press ends, counted from
/// the release) along the rows. The press and the flip press's start stay where the centre puts them.
/// </summary>
public sealed record MapGrid
{
    /// <summary>One 60 fps frame, ms.</summary>
    public const double FrameMs = 1000.0 / LevelSim.Fps;

    /// <summary>
    /// How far a map reaches either side of its centre by default, ms: wide enough that an aim two noise widths
    /// inside the grid can sit anywhere within ±160 ms of the centre.
    /// </summary>
    public const double DefaultSpanMs = 240;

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

    /// <summary>
    /// Distance between neighbouring points on both axes, ms. A map of a level is played at the level's physics
    /// step in real time (<see cref="LevelSim.RealStepMs"/>), the finest the input can be told apart.
    /// </summary>
    public required double StepMs { get; init; }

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

    /// <summary>
    /// A grid centred on the middles of the physics steps that hold the given times, so each point plays the
    /// step it names and no rounding at a step's edge can put two neighbours on one step or skip one. The centre
    /// plays the same attempt as the times given: a pointer change takes effect on the step holding its moment,
    /// and steps start with the level, one every <paramref name="physicsStepMs"/> of real time. The flip times
    /// stay counted from the release (whole steps from it).
    /// </summary>
    public static MapGrid OnSteps(double press, double release, double flipStart, double flipEnd, double physicsStepMs, double stepMs, double spanMs = DefaultSpanMs)
    {
        double middle = StepMiddle(release, physicsStepMs);
        return new MapGrid
        {
            Press = press,
            Release = middle,
            FlipStart = StepMiddle(release + flipStart, physicsStepMs) - middle,
            FlipEnd = StepMiddle(release + flipEnd, physicsStepMs) - middle,
            StepMs = stepMs,
            SpanMs = spanMs,
        };
    }

    /// <summary>
    /// The middle of the physics step that holds real time <paramref name="seconds"/> since the level started.
    /// The engine's step takes a change a ten-thousandth of a step before its end (its slack), and so does this.
    /// </summary>
    public static double StepMiddle(double seconds, double physicsStepMs)
    {
        double step = physicsStepMs / 1000.0;
        return (Math.Floor(seconds / step + 1e-4) + 0.5) * step;
    }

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

    /// <summary>Releases of the map's columns that win at least one star with no flip press at all, pool included.</summary>
    public int WinsWithoutFlipPress { get; init; }

    /// <summary>The fewest completed turns of any cell winning three stars in the zones (0 when none does).</summary>
    public int FewestTurnsForThreeStars { get; init; }

    /// <summary>
    /// Whether the map's centre (the known-good input it is played round) and its four neighbours, a step
    /// earlier and later on each axis, all win at least one star.
    /// </summary>
    public bool KnownGoodInside { get; init; }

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

    /// <summary>The release window at the best aim: how wide its one-star run along the release is, ms.</summary>
    public double ReleaseWindowMs => AnyStarReleaseMs;

    /// <summary>The let-go window at the best aim: how long its one-star run along the let-go is, ms.</summary>
    public double LetGoWindowMs => AnyStarLetGoMs;

    /// <summary>
    /// Chance, for a player at the best aim with the timing noise, of a result the main win region's shape does
    /// not predict: a loss in a hole of it, or a win apart from it. 0 for any region without holes or islands, whatever its width.
    /// </summary>
    public double Surprise { get; init; }

    /// <summary>
    /// The extra runs of wins per grid line (row or column) through the main win region, counting the runs
    /// within <see cref="FeelMap.LineDefectReachMs"/> of its cells on that line: 0 when every such line crosses
    /// the region in one unbroken run; a notch, a tooth of a ragged edge or a hole adds one on its line.
    /// </summary>
    public double LineDefects { get; init; }

    /// <summary>Cells of the main win region: the connected wins that weigh most at the best aim.</summary>
    public int MainRegionCells { get; init; }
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

    /// <summary>How far from the main win region along a line another run of wins still counts as a line defect, ms.</summary>
    public const double LineDefectReachMs = 100;

    public const string Legend = "R red (3 stars)  G green (2)  Y yellow (1)  P pool (3)  . on the feet outside the zones  x crash  ? no result within 10 s of game time";

    /// <summary>
    /// The figures of a played grid whose points are <paramref name="stepMs"/> apart. The chances weight each
    /// cell by a 2D Gaussian of <paramref name="noiseMs"/> (<see cref="TimingNoiseMs"/> unless told) around the aim point, renormalised over the grid
    /// (a player aiming near the edge is judged on the cells the grid has).
    /// </summary>
    public static MapFigures Measure(MapCell[,] cells, double stepMs, MapCell[]? withoutFlip = null, double noiseMs = TimingNoiseMs)
    {
        int rows = cells.GetLength(0), columns = cells.GetLength(1);
        // Weights along one axis by distance in steps; the 2D Gaussian is their product.
        int reach = Math.Max(rows, columns);
        var weight = new double[reach];
        double sigmaSteps = noiseMs / stepMs;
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

        (double surprise, double lineDefects, int mainCells) = Shape(cells, stepMs, weight, bestRow, bestColumn);

        int wins = 0, noResult = 0, pairs = 0, flips = 0, unturned = 0, unpressed = 0, poolUnturned = 0, poolUnpressed = 0, unpressedWins = 0;
        int fewestTurns = int.MaxValue;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                MapCell cell = cells[r, c];
                if (cell.Wins) wins++;
                if (cell.Zone == SimZone.None) noResult++;
                if (cell.Stars >= 3 && cell.Zone != SimZone.Pool) fewestTurns = Math.Min(fewestTurns, cell.Turns);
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
                if (cell.Stars >= 1) unpressedWins++;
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
            WinsWithoutFlipPress = unpressedWins,
            FewestTurnsForThreeStars = fewestTurns == int.MaxValue ? 0 : fewestTurns,
            KnownGoodInside = Inside(cells, rows / 2, columns / 2),
            ThreeStarReleaseMs = Run(cells, bestRow, bestColumn, 0, 1, 3) * stepMs,
            ThreeStarLetGoMs = Run(cells, bestRow, bestColumn, 1, 0, 3) * stepMs,
            AnyStarReleaseMs = Run(cells, bestRow, bestColumn, 0, 1, 1) * stepMs,
            AnyStarLetGoMs = Run(cells, bestRow, bestColumn, 1, 0, 1) * stepMs,
            Surprise = surprise,
            LineDefects = lineDefects,
            MainRegionCells = mainCells,
        };
    }

    /// <summary>
    /// The figures of the win region's shape. The wins (at least one star) fall into regions of cells joined
    /// along a row or a column; the main one is the region that weighs most at the aim (<paramref name="weight"/>
    /// by distance in steps). Its holes are the cells outside it that cannot reach the grid's edge without crossing
    /// it. Surprise is the weight at the aim of the losses in its holes and of the wins outside it, over the
    /// whole grid's. Line defects count, on every row and column holding a cell of the main region, the runs of
    /// wins that reach within <see cref="LineDefectReachMs"/> of its first and last cell there, less one.
    /// </summary>
    private static (double Surprise, double LineDefects, int MainCells) Shape(MapCell[,] cells, double stepMs, double[] weight, int aimRow, int aimColumn)
    {
        int rows = cells.GetLength(0), columns = cells.GetLength(1);
        var region = new int[rows, columns];
        var stack = new Stack<(int R, int C)>();
        var regionWeight = new List<double> { 0 };
        double total = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                double w = weight[Math.Abs(r - aimRow)] * weight[Math.Abs(c - aimColumn)];
                total += w;
                if (cells[r, c].Stars < 1 || region[r, c] != 0) continue;
                int id = regionWeight.Count;
                double mass = 0;
                region[r, c] = id;
                stack.Push((r, c));
                while (stack.Count > 0)
                {
                    (int pr, int pc) = stack.Pop();
                    mass += weight[Math.Abs(pr - aimRow)] * weight[Math.Abs(pc - aimColumn)];
                    foreach ((int nr, int nc) in Neighbours(pr, pc))
                    {
                        if (nr < 0 || nc < 0 || nr >= rows || nc >= columns || region[nr, nc] != 0 || cells[nr, nc].Stars < 1) continue;
                        region[nr, nc] = id;
                        stack.Push((nr, nc));
                    }
                }
                regionWeight.Add(mass);
            }
        }
        int main = 0;
        for (int id = 1; id < regionWeight.Count; id++)
            if (main == 0 || regionWeight[id] > regionWeight[main]) main = id;
        if (main == 0) return (0, 0, 0);

        // Outside the main region: what the grid's edge reaches without crossing it.
        var outside = new bool[rows, columns];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                if ((r == 0 || c == 0 || r == rows - 1 || c == columns - 1) && region[r, c] != main && !outside[r, c])
                {
                    outside[r, c] = true;
                    stack.Push((r, c));
                }
            }
        }
        while (stack.Count > 0)
        {
            (int pr, int pc) = stack.Pop();
            foreach ((int nr, int nc) in Neighbours(pr, pc))
            {
                if (nr < 0 || nc < 0 || nr >= rows || nc >= columns || outside[nr, nc] || region[nr, nc] == main) continue;
                outside[nr, nc] = true;
                stack.Push((nr, nc));
            }
        }

        double surprising = 0;
        int mainCells = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                if (region[r, c] == main)
                {
                    mainCells++;
                    continue;
                }
                bool win = cells[r, c].Stars >= 1;
                if (win || !outside[r, c]) surprising += weight[Math.Abs(r - aimRow)] * weight[Math.Abs(c - aimColumn)];
            }
        }

        int reach = (int)Math.Floor(LineDefectReachMs / stepMs + 1e-9);
        int lines = 0, extra = 0;
        for (int r = 0; r < rows; r++) Line(r, 0, 0, 1, columns);
        for (int c = 0; c < columns; c++) Line(0, c, 1, 0, rows);
        return (surprising / total, lines == 0 ? 0 : extra / (double)lines, mainCells);

        void Line(int r0, int c0, int dr, int dc, int length)
        {
            int first = -1, last = -1;
            for (int i = 0; i < length; i++)
            {
                if (region[r0 + i * dr, c0 + i * dc] != main) continue;
                if (first < 0) first = i;
                last = i;
            }
            if (first < 0) return;
            lines++;
            int from = Math.Max(0, first - reach), to = Math.Min(length - 1, last + reach), runs = 0;
            bool inRun = false;
            for (int i = 0; i < length; i++)
            {
                bool win = cells[r0 + i * dr, c0 + i * dc].Stars >= 1;
                // A run counts once, when it starts, if any of its cells lies within reach.
                if (win && !inRun) runs += RunReaches(r0, c0, dr, dc, length, i, from, to) ? 1 : 0;
                inRun = win;
            }
            extra += Math.Max(0, runs - 1);
        }

        bool RunReaches(int r0, int c0, int dr, int dc, int length, int start, int from, int to)
        {
            for (int i = start; i < length && cells[r0 + i * dr, c0 + i * dc].Stars >= 1; i++)
                if (i >= from && i <= to) return true;
            return false;
        }
    }

    /// <summary>Whether the cell and its four neighbours all win a star (a neighbour off the grid does not).</summary>
    private static bool Inside(MapCell[,] cells, int row, int column)
    {
        int rows = cells.GetLength(0), columns = cells.GetLength(1);
        if (cells[row, column].Stars < 1) return false;
        foreach ((int r, int c) in Neighbours(row, column))
            if (r < 0 || c < 0 || r >= rows || c >= columns || cells[r, c].Stars < 1) return false;
        return true;
    }

    private static (int, int)[] Neighbours(int r, int c) => [(r - 1, c), (r + 1, c), (r, c - 1), (r, c + 1)];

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
