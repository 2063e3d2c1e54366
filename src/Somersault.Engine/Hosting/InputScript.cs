using System.Globalization;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Hosting;

/// <summary>One scripted frame: its real length and the input seen in it.</summary>
public readonly record struct ScriptFrame(float Dt, bool PointerDown, bool PointerHeld, bool PointerUp, Vector2 Pointer,
    IReadOnlyList<Key> Keys, string? PressButton);

/// <summary>A fault in a script's text, with its line number.</summary>
public sealed class InputScriptException(int line, string message)
    : FormatException($"script line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Input frame by frame, for headless runs and the desktop's --script option. The text form has one
/// command per line; '#' starts a comment; times are real seconds, turned into whole frames at the
/// current frame rate (rounded to the nearest frame):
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
/// </code>
/// The object name of "press" is the rest of the line, so it may hold spaces. A script keeps runs of equal
/// frames, not the frames themselves, so "frames 2147483647" or "dt 0.00001" with "wait 86400" costs a few
/// bytes, not gigabytes.
/// </summary>
public sealed class InputScript
{
    public const float DefaultFps = 60f;
    public static readonly Vector2 DefaultPointer = new(640f, 360f);
    private static readonly Key[] NoKeys = Array.Empty<Key>();

    private readonly List<Run> _runs = new();
    private readonly FrameList _frames;
    private long _frameCount;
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

    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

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
    public InputScript Keys(params Key[] keys) { Add(false, false, keys); return this; }
    public InputScript Press(string objectName) { Add(false, false, null, objectName); return this; }

    private long FramesFor(float seconds) => (long)Math.Round(seconds / (double)_dt, MidpointRounding.AwayFromZero);

    private void Add(bool down, bool up, Key[]? keys = null, string? press = null, long count = 1)
    {
        if (count <= 0) return;
        _runs.Add(new Run(_frameCount, count, new ScriptFrame(_dt, down, _held, up, _pointer, keys ?? NoKeys, press)));
        _frameCount += count;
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
                break;
            }
            case "press":
            {
                string name = line[words[0].Length..].Trim();
                if (name.Length == 0) throw new InputScriptException(number, "'press' needs the name of the button's object");
                Press(name);
                break;
            }
            default:
                throw new InputScriptException(number, $"unknown command '{words[0]}' (known: fps, dt, at, frames, wait, hold, down, up, tap, key, press)");
        }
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
