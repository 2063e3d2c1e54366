using System.Globalization;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Hosting;

/// <summary>
/// One pointer change of a script: <see cref="At"/> real seconds after the script's start, in the frame of
/// index <see cref="Frame"/> (0 = the first).
/// </summary>
public readonly record struct PointerChange(double At, bool Down, long Frame);

/// <summary>
/// One scripted frame: its real length and the input seen in it. <see cref="Timed"/>, when not empty, holds
/// the frame's pointer changes at their own moments (the flags then sum them up) and <see cref="Start"/> is
/// the frame's start on the script's clock; otherwise a change in the frame happens at its start.
/// </summary>
public readonly record struct ScriptFrame(float Dt, bool PointerDown, bool PointerHeld, bool PointerUp, Vector2 Pointer,
    IReadOnlyList<Key> Keys, string? PressButton, IReadOnlyList<PointerChange>? Timed = null, double Start = 0, string? DropFile = null)
{
    /// <summary>
    /// The moment of <paramref name="change"/> on a host's clock, for a frame that starts there at
    /// <paramref name="frameStart"/> and lasts <paramref name="frameLength"/> (shorter than the script's when the
    /// host slows the game down): as far into that frame as into the script's. A host that has kept the
    /// script's clock gets the script's moment itself, bit for bit, as `sim` feeds it.
    /// </summary>
    public double MomentOf(in PointerChange change, double frameStart, float frameLength) =>
        frameLength == Dt
            ? frameStart - Start + change.At
            : frameStart + (change.At - Start) * (frameLength / (double)Dt);
}

/// <summary>A fault in a script's text, with its line number.</summary>
public sealed class InputScriptException(int line, string message)
    : FormatException($"script line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Input frame by frame: the one script format of headless runs, the desktop's --script and `sim --script`.
/// The text form has one command per line; '#' starts a comment; durations are real seconds, turned into
/// whole frames at the current frame rate (rounded to the nearest frame):
/// <code>
/// fps 60          frame rate of the frames that follow (default 60); or "dt 0.02" for the frame length, s
/// at 640 360      pointer position, window pixels, for the frames that follow (default 640 360)
/// frames 10       10 frames, the pointer as it is
/// wait 1.5        1.5 s of frames, the pointer as it is
/// down            one frame in which the pointer goes down; it stays held
/// up              one frame in which the pointer goes up
/// hold 0.8        the pointer held for 0.8 s: a down frame, held frames, then an up frame
/// tap             a down frame, then an up frame
/// key R M         one frame in which these keys go down (Space, R, M, Escape, Enter, F11, Up, Down, Left, Right)
/// press Play      one frame before which the UI button on the object named "Play" is pressed
/// drop a.json     one frame in which the file a.json is dropped on the window (a path as the system gives it)
/// 1.52 up         the pointer goes up 1.52 s after the script's start, at that very moment inside the frame
///                 that holds it (the frames before it as they are); "0.2 down" likewise
/// </code>
/// A timed change is how `sim` plays an attempt: the engine puts it on the physics step that holds its
/// moment, so a script of timed changes gives the same attempt in the window, headless and in `sim` (with
/// --level, the script starts with the level). Its times rise, and two may share a frame; a time the lines
/// above have already passed is an error. The object name of "press" and the path of "drop" are the rest of the
/// line, so they may hold spaces. A script keeps runs of equal frames, not the frames themselves, so "frames 2147483647" or
/// "dt 0.00001" with "wait 86400" costs a few bytes, not gigabytes.
/// </summary>
public sealed class InputScript
{
    public const float DefaultFps = 60f;
    public static readonly Vector2 DefaultPointer = new(640f, 360f);
    private static readonly Key[] NoKeys = Array.Empty<Key>();

    private readonly List<Run> _runs = new();
    private readonly List<PointerChange> _changes = new();
    private readonly FrameList _frames;
    private long _frameCount;
    /// <summary>The script's clock at the end of its frames so far, s: added up frame by frame, as a host's clock is.</summary>
    private double _clock;
    /// <summary>The last run is one frame of timed changes that a later change may still join.</summary>
    private bool _timedOpen;
    private int _firstWindowLine;
    private float _dt = 1f / DefaultFps;
    private Vector2 _pointer = DefaultPointer;
    private bool _held;

    public InputScript() => _frames = new FrameList(this);

    /// <summary>Count equal frames from frame <see cref="Start"/> on.</summary>
    private readonly record struct Run(long Start, long Count, ScriptFrame Frame);

    /// <summary>The frames in order, made as they are read (at most <see cref="int.MaxValue"/> of them).</summary>
    public IReadOnlyList<ScriptFrame> Frames => _frames;

    /// <summary>Frames the script holds.</summary>
    public long FrameCount => _frameCount;

    /// <summary>Every pointer change in order, timed or at the start of its frame.</summary>
    public IReadOnlyList<PointerChange> PointerChanges => _changes;

    /// <summary>The first line that presses a key or a button or drops a file (only a window or a headless game has them); 0 when none.</summary>
    public int FirstKeyOrPressLine => _firstWindowLine;

    /// <summary>Real seconds the script runs.</summary>
    public double Duration
    {
        get
        {
            double total = 0;
            foreach (Run run in _runs) total += run.Count * (double)run.Frame.Dt;
            return total;
        }
    }

    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            script.ParseLine(i + 1, line);
        }
        return script;
    }

    /// <summary>The most bytes a script file may hold, far more than any attempt's script takes.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>Reads and parses a script file.</summary>
    /// <exception cref="UnreadableFileException">The file is missing or is not a plain file the game can read (the message says which).</exception>
    public static InputScript Load(string path)
    {
        byte[] bytes = BoundedFile.Read(path, MaxFileBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(reader.ReadToEnd());
    }

    // Builder methods, for tests that script in code.

    public InputScript Fps(float fps) { _dt = 1f / fps; return this; }
    public InputScript At(Vector2 pointer) { _pointer = pointer; return this; }
    public InputScript Idle(long count) { Add(false, false, count: count); return this; }
    public InputScript Wait(float seconds) => Idle(FramesFor(seconds));
    public InputScript Down() { _held = true; Add(true, false); return this; }
    public InputScript Up() { _held = false; Add(false, true); return this; }

    public InputScript Hold(float seconds)
    {
        Down();
        Idle(Math.Max(0L, FramesFor(seconds) - 1));
        return Up();
    }

    public InputScript Tap() => Down().Up();

    /// <summary>The pointer goes down or up <paramref name="seconds"/> after the script's start, inside the frame holding that moment.</summary>
    public InputScript ChangeAt(double seconds, bool down)
    {
        if (_timedOpen && seconds < _clock)
        {
            // Joins the frame of the change before it.
            Run last = _runs[^1];
            var timed = (List<PointerChange>)last.Frame.Timed!;
            timed.Add(new PointerChange(seconds, down, last.Start));
            _changes.Add(timed[^1]);
            _held = down;
            _runs[^1] = last with
            {
                Frame = last.Frame with { PointerDown = last.Frame.PointerDown | down, PointerUp = last.Frame.PointerUp | !down, PointerHeld = down },
            };
            return this;
        }
        long before = FramesBefore(seconds);
        Idle(before);
        double start = _clock;
        var change = new PointerChange(seconds, down, _frameCount);
        _held = down;
        Add(down, !down, timed: [change], start: start);
        _changes.Add(change);
        _timedOpen = true;
        return this;
    }

    /// <summary>Whole frames from the clock now until the frame holding <paramref name="seconds"/> (a change lands in the frame it comes before the end of).</summary>
    private long FramesBefore(double seconds)
    {
        double dt = _dt, clock = _clock;
        long count = 0;
        // Far ahead, skip most of the way at once; the last stretch is added up frame by frame, as the host's clock is.
        long far = (long)((seconds - clock) / dt) - 1024;
        if (far > 0)
        {
            count = far;
            clock += far * dt;
        }
        while (!(seconds < clock + dt))
        {
            clock += dt;
            count++;
        }
        return count;
    }
    public InputScript Keys(params Key[] keys) { Add(false, false, keys); return this; }
    public InputScript Press(string objectName) { Add(false, false, null, objectName); return this; }

    public InputScript Drop(string path)
    {
        Add(false, false);
        _runs[^1] = _runs[^1] with { Frame = _runs[^1].Frame with { DropFile = path } };
        return this;
    }

    private long FramesFor(float seconds) => (long)Math.Round(seconds / (double)_dt, MidpointRounding.AwayFromZero);

    private void Add(bool down, bool up, Key[]? keys = null, string? press = null, long count = 1,
        List<PointerChange>? timed = null, double start = 0)
    {
        if (count <= 0) return;
        if (timed is null && (down || up)) _changes.Add(new PointerChange(_clock, down, _frameCount));
        _runs.Add(new Run(_frameCount, count, new ScriptFrame(_dt, down, _held, up, _pointer, keys ?? NoKeys, press, timed, start)));
        _frameCount += count;
        _timedOpen = false;
        // A long run is added up at once: beyond a million frames the clock is for reading, not for timing.
        if (count <= 1 << 20)
            for (long i = 0; i < count; i++) _clock += _dt;
        else _clock += count * (double)_dt;
    }

    private sealed class FrameList(InputScript script) : IReadOnlyList<ScriptFrame>
    {
        public int Count => (int)Math.Min(script._frameCount, int.MaxValue);

        public ScriptFrame this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
                List<Run> runs = script._runs;
                int lo = 0, hi = runs.Count - 1;
                while (lo < hi)
                {
                    int mid = (lo + hi + 1) >> 1;
                    if (runs[mid].Start <= index) lo = mid;
                    else hi = mid - 1;
                }
                return runs[lo].Frame;
            }
        }

        public IEnumerator<ScriptFrame> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private void ParseLine(int number, string line)
    {
        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string command = words[0].ToLowerInvariant();
        switch (command)
        {
            case "fps":
            {
                float fps = Number(number, words, 1, "a frame rate");
                if (!(fps > 0f) || fps > 10000f) throw new InputScriptException(number, $"the frame rate must be above 0 and at most 10000, not {words[1]}");
                Args(number, words, 1);
                Fps(fps);
                break;
            }
            case "dt":
            {
                float dt = Number(number, words, 1, "a frame length in seconds");
                if (!(dt > 0f) || dt > 10f) throw new InputScriptException(number, $"the frame length must be above 0 and at most 10 s, not {words[1]}");
                Args(number, words, 1);
                _dt = dt;
                break;
            }
            case "at":
                Args(number, words, 2);
                At(new Vector2(Number(number, words, 1, "an x position"), Number(number, words, 2, "a y position")));
                break;
            case "frames":
            {
                Args(number, words, 1);
                if (!long.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out long count) || count > int.MaxValue)
                    throw new InputScriptException(number, $"expected a whole number of frames up to {int.MaxValue}, not '{words[1]}'");
                Idle(count);
                break;
            }
            case "wait":
                Args(number, words, 1);
                Wait(Seconds(number, words));
                break;
            case "hold":
                Args(number, words, 1);
                Hold(Seconds(number, words));
                break;
            case "down":
                Args(number, words, 0);
                if (_held) throw new InputScriptException(number, "the pointer is already down");
                Down();
                break;
            case "up":
                Args(number, words, 0);
                if (!_held) throw new InputScriptException(number, "the pointer is not down");
                Up();
                break;
            case "tap":
                Args(number, words, 0);
                if (_held) throw new InputScriptException(number, "the pointer is already down");
                Tap();
                break;
            case "key":
            {
                if (words.Length < 2) throw new InputScriptException(number, "'key' needs at least one key name");
                var keys = new Key[words.Length - 1];
                for (int i = 1; i < words.Length; i++)
                {
                    if (!TryKey(words[i], out keys[i - 1]))
                        throw new InputScriptException(number, $"unknown key '{words[i]}' (known: {string.Join(", ", Enum.GetNames<Key>())})");
                }
                Keys(keys);
                if (_firstWindowLine == 0) _firstWindowLine = number;
                break;
            }
            case "press":
                Press(RestOfLine(number, line, words[0], "'press' needs the name of the button's object"));
                break;
            case "drop":
                Drop(RestOfLine(number, line, words[0], "'drop' needs the path of the file dropped"));
                break;
            default:
                if (double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at))
                {
                    TimedChange(number, words, at);
                    break;
                }
                throw new InputScriptException(number, $"unknown command '{words[0]}' (known: fps, dt, at, frames, wait, hold, down, up, tap, key, press, drop, or a time such as '1.52 up')");
        }
    }

    /// <summary>What follows a window command on its line (a name or a path, which may hold spaces); the line is noted as the window's.</summary>
    private string RestOfLine(int number, string line, string command, string missing)
    {
        string rest = line[command.Length..].Trim();
        if (rest.Length == 0) throw new InputScriptException(number, missing);
        if (_firstWindowLine == 0) _firstWindowLine = number;
        return rest;
    }

    private void TimedChange(int number, string[] words, double at)
    {
        if (words.Length != 2 || (words[1] != "down" && words[1] != "up"))
            throw new InputScriptException(number, $"a time is followed by 'down' or 'up', as in '{words[0]} up'");
        if (!double.IsFinite(at) || at < 0 || at > 86400)
            throw new InputScriptException(number, $"a pointer change's time must be 0 to 86400 s, not {words[0]}");
        bool down = words[1] == "down";
        if (down && _held) throw new InputScriptException(number, "the pointer is already down");
        if (!down && !_held) throw new InputScriptException(number, "the pointer is not down");
        if (_changes.Count > 0 && at <= _changes[^1].At)
            throw new InputScriptException(number, FormattableString.Invariant($"times must rise: {words[0]} s is not after the change above it at {_changes[^1].At:R} s"));
        if (!_timedOpen && at < _clock)
            throw new InputScriptException(number, FormattableString.Invariant($"the lines above already run to {_clock:0.####} s, past {words[0]} s"));
        ChangeAt(at, down);
    }

    private static bool TryKey(string word, out Key key)
    {
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (string.Equals(k.ToString(), word, StringComparison.OrdinalIgnoreCase))
            {
                key = k;
                return true;
            }
        }
        key = default;
        return false;
    }

    private static void Args(int number, string[] words, int count)
    {
        if (words.Length - 1 != count)
            throw new InputScriptException(number, $"'{words[0]}' takes {count} value{(count == 1 ? "" : "s")}, found {words.Length - 1}");
    }

    private static float Seconds(int number, string[] words)
    {
        float s = Number(number, words, 1, "seconds");
        if (!(s >= 0f) || s > 86400f) throw new InputScriptException(number, $"seconds must be 0 or more, not {words[1]}");
        return s;
    }

    private static float Number(int number, string[] words, int index, string what)
    {
        if (index >= words.Length) throw new InputScriptException(number, $"'{words[0]}' needs {what}");
        if (!float.TryParse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw new InputScriptException(number, $"expected {what}, not '{words[index]}'");
        return value;
    }
}
