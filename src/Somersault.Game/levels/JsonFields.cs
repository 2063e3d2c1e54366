using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text.Json;
using Somersault.Platform;

namespace Somersault.Levels;

/// <summary>
/// One JSON object of a level file being read: every getter checks presence, type and range, and a field
/// that fails is reported to the file's problem list with its path and read as NaN (a number), its default or
/// nothing, so the reading goes on and every problem of the file is found in one pass. <see cref="Done"/>
/// reports fields nobody asked for, with the nearest known key, so a misspelt optional field is an error
/// rather than a silent default. Given a log, every getter also notes the field it was asked for
/// (<see cref="LevelField"/>): what it holds, its default and range, in the order asked.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonElement _element;
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<LevelField>? _log;
    private readonly LevelProblemList _problems;

    /// <summary>Not an object (already reported): every getter reads nothing and reports nothing more.</summary>
    private readonly bool _broken;

    /// <summary>How far from the origin any position may lie, m: the world every level fits in.</summary>
    public const float WorldLimit = 10_000f;

    /// <summary>The smallest and largest extent of a block, m.</summary>
    public const float MinExtent = 0.001f, MaxExtent = 2_000f;

    /// <summary>Longest piece of a bad value quoted in a message.</summary>
    private const int MaxQuoted = 40;

    /// <summary>The longest unknown key a near known key is looked for.</summary>
    private const int MaxSuggestedFrom = 64;

    public JsonFields(JsonElement element, string path, LevelProblemList problems, List<LevelField>? log = null)
    {
        Path = path;
        _log = log;
        _problems = problems;
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add(path, $"must be an object, got {Describe(element)}");
            _broken = true;
            return;
        }
        _element = element;
        var names = new HashSet<string>(StringComparer.Ordinal);
        HashSet<string>? repeated = null;
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (names.Add(property.Name) || !(repeated ??= new(StringComparer.Ordinal)).Add(property.Name)) continue;
            Report(property.Name, "appears more than once");
        }
    }

    public string File => _problems.File;
    public string Path { get; }

    public string PathOf(string name) => Path + "." + name;

    /// <summary>Reports a problem of the field <paramref name="name"/>; the field no longer counts as read well.</summary>
    public void Report(string name, string problem)
    {
        _failed.Add(name);
        _problems.Add(PathOf(Key(name)), problem);
    }

    /// <summary>
    /// A rule between two fields: when both read well and it does not hold, <paramref name="problem"/> is
    /// reported on <paramref name="name"/> (a field that failed has been reported already).
    /// </summary>
    public void Rule(bool holds, string name, string other, string problem)
    {
        if (!holds && Ok(name) && Ok(other)) Report(name, problem);
    }

    /// <summary>Whether the field was read well (present and valid, or absent and defaulted).</summary>
    public bool Ok(string name) => !_broken && !_failed.Contains(name);

    private void Note(LevelField field) => _log?.Add(field);

    private void Note(string name, LevelFieldKind kind, bool required, object? fallback = null, double min = double.NegativeInfinity,
        double max = double.PositiveInfinity, bool exclusiveMin = false) =>
        _log?.Add(new LevelField(PathOf(name), kind, required) { Default = fallback, Min = min, Max = max, ExclusiveMin = exclusiveMin });

    /// <summary>The field's value; false (and the field failed) when it is absent or null.</summary>
    private bool Required(string name, out JsonElement value)
    {
        _seen.Add(name);
        value = default;
        if (_broken) return Fail(name);
        if (_element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        Report(name, "is missing");
        return false;
    }

    private bool Optional(string name, out JsonElement value)
    {
        _seen.Add(name);
        value = default;
        return !_broken && _element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    private bool Fail(string name)
    {
        _failed.Add(name);
        return false;
    }

    /// <summary>A required field's value, or <paramref name="failed"/> when it was missing or wrong.</summary>
    private T Read<T>(string name, bool ok, T value, T failed)
    {
        if (ok) return value;
        Fail(name);
        return failed;
    }

    public float Float(string name, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        Note(name, LevelFieldKind.Number, required: true, min: min, max: max);
        float v = 0f;
        return Read(name, Required(name, out JsonElement value) && ReadFloat(value, PathOf(name), min, max, out v), v, float.NaN);
    }

    public float Float(string name, float fallback, float min, float max)
    {
        Note(name, LevelFieldKind.Number, required: false, fallback, min, max);
        if (!Optional(name, out JsonElement value)) return fallback;
        return Read(name, ReadFloat(value, PathOf(name), min, max, out float v), v, float.NaN);
    }

    /// <summary>A float strictly above <paramref name="exclusiveMin"/>.</summary>
    public float Positive(string name, float exclusiveMin = 0f, float max = float.PositiveInfinity)
    {
        Note(name, LevelFieldKind.Number, required: true, min: exclusiveMin, max: max, exclusiveMin: true);
        if (!Required(name, out JsonElement value) || !ReadFloat(value, PathOf(name), float.NegativeInfinity, float.PositiveInfinity, out float v))
            return Read(name, false, 0f, float.NaN);
        if (!(v > exclusiveMin)) Report(name, $"must be greater than {Num(exclusiveMin)}, got {Num(v)}");
        else if (v > max) Report(name, $"must be at most {Num(max)}, got {Num(v)}");
        return Ok(name) ? v : float.NaN;
    }

    public int Int(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        Note(name, LevelFieldKind.Integer, required: true, min: min, max: max);
        int v = 0;
        return Read(name, Required(name, out JsonElement value) && ReadInt(value, name, min, max, out v), v, 0);
    }

    public int Int(string name, int fallback, int min, int max)
    {
        Note(name, LevelFieldKind.Integer, required: false, fallback, min, max);
        if (!Optional(name, out JsonElement value)) return fallback;
        return Read(name, ReadInt(value, name, min, max, out int v), v, fallback);
    }

    private bool ReadInt(JsonElement value, string name, int min, int max, out int v)
    {
        string path = PathOf(name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out v))
        {
            v = 0;
            _problems.Add(path, $"must be a whole number, got {Describe(value)}");
            return false;
        }
        if (v >= min && v <= max) return true;
        _problems.Add(path, $"must be in {min}..{max}, got {v}");
        return false;
    }

    public bool Bool(string name)
    {
        Note(name, LevelFieldKind.Boolean, required: true);
        bool v = false;
        return Read(name, Required(name, out JsonElement value) && ReadBool(value, PathOf(name), out v), v, false);
    }

    public bool Bool(string name, bool fallback)
    {
        Note(name, LevelFieldKind.Boolean, required: false, fallback);
        if (!Optional(name, out JsonElement value)) return fallback;
        return Read(name, ReadBool(value, PathOf(name), out bool v), v, fallback);
    }

    public string String(string name)
    {
        Note(name, LevelFieldKind.Text, required: true);
        string v = "";
        return Read(name, Required(name, out JsonElement value) && ReadString(value, name, out v), v, "");
    }

    /// <summary>An optional text; null when absent.</summary>
    public string? OptionalString(string name)
    {
        Note(name, LevelFieldKind.Text, required: false);
        if (!Optional(name, out JsonElement value)) return null;
        return Read<string?>(name, ReadString(value, name, out string v), v, null);
    }

    /// <summary>One of <paramref name="choices"/>; <paramref name="fallback"/> when absent, or required when that is null.</summary>
    public string Choice(string name, string[] choices, string? fallback = null)
    {
        Note(new LevelField(PathOf(name), LevelFieldKind.Choice, fallback is null) { Default = fallback, Choices = choices });
        string failed = fallback ?? choices[0];
        JsonElement value;
        if (fallback is null)
        {
            if (!Required(name, out value)) return failed;
        }
        else if (!Optional(name, out value)) return fallback;
        if (!ReadString(value, name, out string s)) return Read(name, false, s, failed);
        if (Array.IndexOf(choices, s) >= 0) return s;
        string listed = string.Join(", ", choices[..^1].Select(c => $"\"{c}\"")) + $" or \"{choices[^1]}\"";
        Report(name, $"must be {listed}, got \"{Cut(s)}\"");
        return failed;
    }

    private bool ReadString(JsonElement value, string name, out string s)
    {
        s = "";
        if (value.ValueKind != JsonValueKind.String)
        {
            Report(name, $"must be a text, got {Describe(value)}");
            return false;
        }
        s = value.GetString() ?? "";
        if (s.Length > 0) return true;
        Report(name, "must not be empty");
        return false;
    }

    private static readonly Vector3 NaNVector = new(float.NaN);

    public Vector3 Vec3(string name)
    {
        Note(name, LevelFieldKind.Vector, required: true, min: -WorldLimit, max: WorldLimit);
        Vector3 v = default;
        return Read(name, Required(name, out JsonElement value) && ReadVec3(value, PathOf(name), out v), v, NaNVector);
    }

    public Vector3 Vec3(string name, Vector3 fallback)
    {
        Note(name, LevelFieldKind.Vector, required: false, fallback, -WorldLimit, WorldLimit);
        if (!Optional(name, out JsonElement value)) return fallback;
        return Read(name, ReadVec3(value, PathOf(name), out Vector3 v), v, NaNVector);
    }

    /// <summary>A block's extents: three numbers in <see cref="MinExtent"/>..<see cref="MaxExtent"/> m.</summary>
    public Vector3 Size(string name)
    {
        Note(name, LevelFieldKind.Size, required: true, min: MinExtent, max: MaxExtent);
        if (!Required(name, out JsonElement value) || !ReadVec3(value, PathOf(name), out Vector3 v)) return Read(name, false, default, NaNVector);
        if (!(v.X >= MinExtent && v.Y >= MinExtent && v.Z >= MinExtent && v.X <= MaxExtent && v.Y <= MaxExtent && v.Z <= MaxExtent))
        {
            Report(name, $"every extent must be in {Num(MinExtent)}..{Num(MaxExtent)} (a block's size, m), got [{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]");
            return NaNVector;
        }
        return v;
    }

    public Rgba Color(string name)
    {
        Note(name, LevelFieldKind.Color, required: true, min: 0, max: 1);
        Rgba v = default;
        return Read(name, Required(name, out JsonElement value) && ReadColor(value, PathOf(name), out v), v, default);
    }

    public Rgba Color(string name, Rgba fallback)
    {
        Note(name, LevelFieldKind.Color, required: false, fallback, 0, 1);
        if (!Optional(name, out JsonElement value)) return fallback;
        return Read(name, ReadColor(value, PathOf(name), out Rgba v), v, fallback);
    }

    /// <summary>A required section; when it is missing or not an object (reported), one that reads nothing.</summary>
    public JsonFields Object(string name)
    {
        Note(name, LevelFieldKind.Object, required: true);
        return Required(name, out JsonElement value) ? Section(name, value) : new JsonFields(this, PathOf(name));
    }

    /// <summary>An optional section; null when absent. <paramref name="absentIsEmpty"/>: the caller reads an absent one as an empty one.</summary>
    public JsonFields? OptionalObject(string name, bool absentIsEmpty = false)
    {
        Note(new LevelField(PathOf(name), LevelFieldKind.Object, Required: false) { AbsentIsEmpty = absentIsEmpty });
        return Optional(name, out JsonElement value) ? Section(name, value) : null;
    }

    private JsonFields Section(string name, JsonElement value)
    {
        var section = new JsonFields(value, PathOf(name), _problems, _log);
        if (section._broken) Fail(name);
        return section;
    }

    /// <summary>A section that reads nothing and reports nothing more: its absence has been reported.</summary>
    private JsonFields(JsonFields parent, string path)
    {
        Path = path;
        _log = parent._log;
        _problems = parent._problems;
        _broken = true;
    }

    /// <summary>
    /// The array's elements as objects; an absent optional array is empty. It holds <paramref name="minCount"/> to
    /// <paramref name="maxCount"/> entries: each costs the game work every physics step, so the count has a range like
    /// any number. A list that is not an array or is too long is reported and read as empty.
    /// </summary>
    public List<JsonFields> Objects(string name, bool required, int minCount, int maxCount)
    {
        Note(new LevelField(PathOf(name), LevelFieldKind.ObjectList, required) { MinCount = minCount, MaxCount = maxCount });
        var list = new List<JsonFields>();
        JsonElement value;
        if (required)
        {
            if (!Required(name, out value)) return list;
        }
        else if (!Optional(name, out value)) return list;
        if (value.ValueKind != JsonValueKind.Array)
        {
            Report(name, $"must be an array, got {Describe(value)}");
            return list;
        }
        int count = value.GetArrayLength();
        if (count > maxCount)
        {
            Report(name, $"must hold at most {maxCount} entries, got {count}");
            return list;
        }
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            list.Add(new JsonFields(item, $"{PathOf(name)}[{i}]", _problems, _log));
            i++;
        }
        if (list.Count < minCount)
            Report(name, $"must hold at least {minCount} entr{(minCount == 1 ? "y" : "ies")}, got {list.Count}");
        return list;
    }

    /// <summary>Reports every field of this object that was not read, with the nearest known key it may be a misspelling of.</summary>
    public void Done()
    {
        if (_broken) return;
        foreach (JsonProperty property in _element.EnumerateObject())
        {
            if (_seen.Contains(property.Name)) continue;
            if (_problems.Full)
            {
                _problems.CountUnlisted();
                continue;
            }
            string? near = Nearest(property.Name);
            Report(property.Name, near is null ? "no such key" : $"no such key; did you mean {near}?");
        }
    }

    /// <summary>
    /// The known key of this object that <paramref name="key"/> is nearest to, when near enough to be its
    /// misspelling; one the object lacks comes before one it gives (the misspelling is most likely in its place).
    /// </summary>
    private string? Nearest(string key)
    {
        if (key.Length > MaxSuggestedFrom) return null;
        string? best = null;
        int bestRank = int.MaxValue;
        foreach (string known in _seen)
        {
            int distance = Distance(key, known);
            int allowed = known.Length <= 4 ? 1 : known.Length <= 8 ? 2 : 3;
            if (distance > allowed) continue;
            int rank = (_element.TryGetProperty(known, out _) ? 100 : 0) + distance;
            if (rank >= bestRank) continue;
            best = known;
            bestRank = rank;
        }
        return best;
    }

    /// <summary>Edits (insert, delete, change, swap of neighbours) from <paramref name="a"/> to <paramref name="b"/>, case aside.</summary>
    internal static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 2])
                    && char.ToLowerInvariant(a[i - 2]) == char.ToLowerInvariant(b[j - 1]))
                    v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        }
        return d[a.Length, b.Length];
    }

    private bool ReadFloat(JsonElement value, string path, float min, float max, out float v)
    {
        v = float.NaN;
        if (value.ValueKind != JsonValueKind.Number)
        {
            _problems.Add(path, $"must be a number, got {Describe(value)}");
            return false;
        }
        float read = (float)value.GetDouble();
        if (!float.IsFinite(read))
        {
            _problems.Add(path, $"must be a finite number, got {Cut(value.GetRawText())}");
            return false;
        }
        if (read < min || read > max)
        {
            _problems.Add(path, $"must be in {Range(min, max)}, got {Num(read)}");
            return false;
        }
        v = read;
        return true;
    }

    private bool ReadBool(JsonElement value, string path, out bool v)
    {
        v = value.ValueKind == JsonValueKind.True;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return true;
        _problems.Add(path, $"must be true or false, got {Describe(value)}");
        return false;
    }

    /// <summary>Three numbers within the world; each number that is wrong is its own problem.</summary>
    private bool ReadVec3(JsonElement value, string path, out Vector3 v)
    {
        v = NaNVector;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            _problems.Add(path, $"must be an array of 3 numbers [x, y, z], got {Describe(value)}");
            return false;
        }
        bool ok = true;
        var read = new Vector3();
        for (int i = 0; i < 3; i++)
        {
            if (!ReadFloat(value[i], $"{path}[{i}]", float.NegativeInfinity, float.PositiveInfinity, out float c))
            {
                ok = false;
                continue;
            }
            if (MathF.Abs(c) > WorldLimit)
            {
                _problems.Add($"{path}[{i}]", $"must be in {Num(-WorldLimit)}..{Num(WorldLimit)} (the world's extent, m or degrees), got {Num(c)}");
                ok = false;
            }
            read[i] = c;
        }
        if (ok) v = read;
        return ok;
    }

    private bool ReadColor(JsonElement value, string path, out Rgba c)
    {
        c = default;
        int n = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : -1;
        if (n != 3 && n != 4)
        {
            _problems.Add(path, $"must be a colour [r, g, b] or [r, g, b, a] of numbers 0..1, got {Describe(value)}");
            return false;
        }
        bool ok = ReadFloat(value[0], path + "[0]", 0f, 1f, out float r);
        ok &= ReadFloat(value[1], path + "[1]", 0f, 1f, out float g);
        ok &= ReadFloat(value[2], path + "[2]", 0f, 1f, out float b);
        float a = 1f;
        if (n == 4) ok &= ReadFloat(value[3], path + "[3]", 0f, 1f, out a);
        if (ok) c = new Rgba(r, g, b, a);
        return ok;
    }

    private static string Range(float min, float max)
    {
        if (float.IsNegativeInfinity(min)) return $"..{Num(max)}";
        if (float.IsPositiveInfinity(max)) return $"{Num(min)} or more";
        return $"{Num(min)}..{Num(max)}";
    }

    public static string Num(float v) =>
        Cut(v != 0f && MathF.Abs(v) < 0.0001f ? v.ToString("G4", CultureInfo.InvariantCulture) : v.ToString("0.####", CultureInfo.InvariantCulture));

    /// <summary>A value quoted in a message, cut short when long, with control characters (a line break) shown as "?".</summary>
    public static string Cut(string s)
    {
        string cut = s.Length <= MaxQuoted ? s : s[..(MaxQuoted - 3)] + "...";
        return cut.Any(char.IsControl) ? new string(cut.Select(ch => char.IsControl(ch) ? '?' : ch).ToArray()) : cut;
    }

    /// <summary>A key of the file as a path writes it: cut short when long, like any quoted value.</summary>
    private static string Key(string name) => Cut(name);

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {value.GetArrayLength()}",
        JsonValueKind.String => $"the text \"{Cut(value.GetString() ?? "")}\"",
        JsonValueKind.Number => Cut(value.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };
}
