using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text.Json;
using Somersault.Platform;

namespace Somersault.Levels;

/// <summary>
/// One JSON object of a level file being read: every getter checks presence, type and range and
/// throws a <see cref="LevelFileException"/> naming the field's path. <see cref="Done"/> rejects fields
/// nobody asked for, so a misspelt optional field is an error rather than a silent default. Given a log,
/// every getter also notes the field it was asked for (<see cref="LevelField"/>): what it holds, its default
/// and range, in the order asked.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonElement _element;
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly List<LevelField>? _log;

    /// <summary>How far from the origin any position may lie, m: the world every level fits in.</summary>
    public const float WorldLimit = 10_000f;

    /// <summary>The smallest and largest extent of a block, m.</summary>
    public const float MinExtent = 0.001f, MaxExtent = 2_000f;

    /// <summary>Longest piece of a bad value quoted in a message.</summary>
    private const int MaxQuoted = 40;

    public JsonFields(JsonElement element, string path, string file, List<LevelField>? log = null)
    {
        File = file;
        Path = path;
        _log = log;
        if (element.ValueKind != JsonValueKind.Object)
            throw new LevelFileException(file, path, $"must be an object, got {Describe(element)}");
        _element = element;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (!names.Add(property.Name)) throw Error(property.Name, "appears more than once");
        }
    }

    public string File { get; }
    public string Path { get; }

    public string PathOf(string name) => Path + "." + name;

    public LevelFileException Error(string name, string problem) => new(File, PathOf(name), problem);

    private void Note(LevelField field) => _log?.Add(field);

    private void Note(string name, LevelFieldKind kind, bool required, object? fallback = null, double min = double.NegativeInfinity,
        double max = double.PositiveInfinity, bool exclusiveMin = false) =>
        _log?.Add(new LevelField(PathOf(name), kind, required) { Default = fallback, Min = min, Max = max, ExclusiveMin = exclusiveMin });

    private JsonElement Required(string name)
    {
        _seen.Add(name);
        if (!_element.TryGetProperty(name, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
            throw Error(name, "is missing");
        return value;
    }

    private bool Optional(string name, out JsonElement value)
    {
        _seen.Add(name);
        return _element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    public float Float(string name, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        Note(name, LevelFieldKind.Number, required: true, min: min, max: max);
        return ReadFloat(Required(name), PathOf(name), min, max);
    }

    public float Float(string name, float fallback, float min, float max)
    {
        Note(name, LevelFieldKind.Number, required: false, fallback, min, max);
        return Optional(name, out JsonElement value) ? ReadFloat(value, PathOf(name), min, max) : fallback;
    }

    /// <summary>A float strictly above <paramref name="exclusiveMin"/>.</summary>
    public float Positive(string name, float exclusiveMin = 0f, float max = float.PositiveInfinity)
    {
        Note(name, LevelFieldKind.Number, required: true, min: exclusiveMin, max: max, exclusiveMin: true);
        float v = ReadFloat(Required(name), PathOf(name), float.NegativeInfinity, float.PositiveInfinity);
        if (!(v > exclusiveMin)) throw Error(name, $"must be greater than {Num(exclusiveMin)}, got {Num(v)}");
        if (v > max) throw Error(name, $"must be at most {Num(max)}, got {Num(v)}");
        return v;
    }

    public int Int(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        Note(name, LevelFieldKind.Integer, required: true, min: min, max: max);
        return ReadInt(Required(name), name, min, max);
    }

    public int Int(string name, int fallback, int min, int max)
    {
        Note(name, LevelFieldKind.Integer, required: false, fallback, min, max);
        return Optional(name, out JsonElement value) ? ReadInt(value, name, min, max) : fallback;
    }

    private int ReadInt(JsonElement value, string name, int min, int max)
    {
        string path = PathOf(name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int v))
            throw new LevelFileException(File, path, $"must be a whole number, got {Describe(value)}");
        if (v < min || v > max) throw new LevelFileException(File, path, $"must be in {min}..{max}, got {v}");
        return v;
    }

    public bool Bool(string name)
    {
        Note(name, LevelFieldKind.Boolean, required: true);
        return ReadBool(Required(name), PathOf(name));
    }

    public bool Bool(string name, bool fallback)
    {
        Note(name, LevelFieldKind.Boolean, required: false, fallback);
        return Optional(name, out JsonElement value) ? ReadBool(value, PathOf(name)) : fallback;
    }

    public string String(string name)
    {
        Note(name, LevelFieldKind.Text, required: true);
        return ReadString(Required(name), name);
    }

    /// <summary>An optional text; null when absent.</summary>
    public string? OptionalString(string name)
    {
        Note(name, LevelFieldKind.Text, required: false);
        return Optional(name, out JsonElement value) ? ReadString(value, name) : null;
    }

    /// <summary>One of <paramref name="choices"/>; <paramref name="fallback"/> when absent, or required when that is null.</summary>
    public string Choice(string name, string[] choices, string? fallback = null)
    {
        Note(new LevelField(PathOf(name), LevelFieldKind.Choice, fallback is null) { Default = fallback, Choices = choices });
        string s;
        if (fallback is null) s = ReadString(Required(name), name);
        else if (Optional(name, out JsonElement value)) s = ReadString(value, name);
        else return fallback;
        if (Array.IndexOf(choices, s) < 0)
        {
            string listed = string.Join(", ", choices[..^1].Select(c => $"\"{c}\"")) + $" or \"{choices[^1]}\"";
            throw Error(name, $"must be {listed}, got \"{Cut(s)}\"");
        }
        return s;
    }

    private string ReadString(JsonElement value, string name)
    {
        if (value.ValueKind != JsonValueKind.String)
            throw Error(name, $"must be a text, got {Describe(value)}");
        string s = value.GetString() ?? "";
        if (s.Length == 0) throw Error(name, "must not be empty");
        return s;
    }

    public Vector3 Vec3(string name)
    {
        Note(name, LevelFieldKind.Vector, required: true, min: -WorldLimit, max: WorldLimit);
        return ReadVec3(Required(name), PathOf(name));
    }

    public Vector3 Vec3(string name, Vector3 fallback)
    {
        Note(name, LevelFieldKind.Vector, required: false, fallback, -WorldLimit, WorldLimit);
        return Optional(name, out JsonElement value) ? ReadVec3(value, PathOf(name)) : fallback;
    }

    /// <summary>A block's extents: three numbers in <see cref="MinExtent"/>..<see cref="MaxExtent"/> m.</summary>
    public Vector3 Size(string name)
    {
        Note(name, LevelFieldKind.Size, required: true, min: MinExtent, max: MaxExtent);
        Vector3 v = ReadVec3(Required(name), PathOf(name));
        if (!(v.X >= MinExtent && v.Y >= MinExtent && v.Z >= MinExtent && v.X <= MaxExtent && v.Y <= MaxExtent && v.Z <= MaxExtent))
            throw Error(name, $"every extent must be in {Num(MinExtent)}..{Num(MaxExtent)} (a block's size, m), got [{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]");
        return v;
    }

    public Rgba Color(string name)
    {
        Note(name, LevelFieldKind.Color, required: true, min: 0, max: 1);
        return ReadColor(Required(name), PathOf(name));
    }

    public Rgba Color(string name, Rgba fallback)
    {
        Note(name, LevelFieldKind.Color, required: false, fallback, 0, 1);
        return Optional(name, out JsonElement value) ? ReadColor(value, PathOf(name)) : fallback;
    }

    public JsonFields Object(string name)
    {
        Note(name, LevelFieldKind.Object, required: true);
        return new(Required(name), PathOf(name), File, _log);
    }

    /// <summary>An optional section; null when absent. <paramref name="absentIsEmpty"/>: the caller reads an absent one as an empty one.</summary>
    public JsonFields? OptionalObject(string name, bool absentIsEmpty = false)
    {
        Note(new LevelField(PathOf(name), LevelFieldKind.Object, Required: false) { AbsentIsEmpty = absentIsEmpty });
        return Optional(name, out JsonElement value) ? new JsonFields(value, PathOf(name), File, _log) : null;
    }

    /// <summary>
    /// The array's elements as objects; an absent optional array is empty. It holds <paramref name="minCount"/> to
    /// <paramref name="maxCount"/> entries: each costs the game work every physics step, so the count has a range like any number.
    /// </summary>
    public List<JsonFields> Objects(string name, bool required, int minCount, int maxCount)
    {
        Note(new LevelField(PathOf(name), LevelFieldKind.ObjectList, required) { MinCount = minCount, MaxCount = maxCount });
        var list = new List<JsonFields>();
        JsonElement value;
        if (required) value = Required(name);
        else if (!Optional(name, out value)) return list;
        if (value.ValueKind != JsonValueKind.Array)
            throw Error(name, $"must be an array, got {Describe(value)}");
        int count = value.GetArrayLength();
        if (count > maxCount)
            throw Error(name, $"must hold at most {maxCount} entries, got {count}");
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            list.Add(new JsonFields(item, $"{PathOf(name)}[{i}]", File, _log));
            i++;
        }
        if (list.Count < minCount)
            throw Error(name, $"must hold at least {minCount} entr{(minCount == 1 ? "y" : "ies")}, got {list.Count}");
        return list;
    }

    /// <summary>Rejects any field of this object that was not read.</summary>
    public void Done()
    {
        foreach (JsonProperty property in _element.EnumerateObject())
        {
            if (!_seen.Contains(property.Name))
                throw Error(property.Name, "is not a known field");
        }
    }

    private float ReadFloat(JsonElement value, string path, float min, float max)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw new LevelFileException(File, path, $"must be a number, got {Describe(value)}");
        double d = value.GetDouble();
        float v = (float)d;
        if (!float.IsFinite(v)) throw new LevelFileException(File, path, $"must be a finite number, got {Cut(value.GetRawText())}");
        if (v < min || v > max) throw new LevelFileException(File, path, $"must be in {Range(min, max)}, got {Num(v)}");
        return v;
    }

    private bool ReadBool(JsonElement value, string path) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new LevelFileException(File, path, $"must be true or false, got {Describe(value)}"),
    };

    private Vector3 ReadVec3(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
            throw new LevelFileException(File, path, $"must be an array of 3 numbers [x, y, z], got {Describe(value)}");
        var v = new Vector3(
            ReadFloat(value[0], path + "[0]", float.NegativeInfinity, float.PositiveInfinity),
            ReadFloat(value[1], path + "[1]", float.NegativeInfinity, float.PositiveInfinity),
            ReadFloat(value[2], path + "[2]", float.NegativeInfinity, float.PositiveInfinity));
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(v[i]) > WorldLimit)
                throw new LevelFileException(File, $"{path}[{i}]", $"must be in {Num(-WorldLimit)}..{Num(WorldLimit)} (the world's extent, m or degrees), got {Num(v[i])}");
        }
        return v;
    }

    private Rgba ReadColor(JsonElement value, string path)
    {
        int n = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : -1;
        if (n != 3 && n != 4)
            throw new LevelFileException(File, path, $"must be a colour [r, g, b] or [r, g, b, a] of numbers 0..1, got {Describe(value)}");
        float r = ReadFloat(value[0], path + "[0]", 0f, 1f);
        float g = ReadFloat(value[1], path + "[1]", 0f, 1f);
        float b = ReadFloat(value[2], path + "[2]", 0f, 1f);
        float a = n == 4 ? ReadFloat(value[3], path + "[3]", 0f, 1f) : 1f;
        return new Rgba(r, g, b, a);
    }

    private static string Range(float min, float max)
    {
        if (float.IsNegativeInfinity(min)) return $"..{Num(max)}";
        if (float.IsPositiveInfinity(max)) return $"{Num(min)} or more";
        return $"{Num(min)}..{Num(max)}";
    }

    public static string Num(float v) =>
        Cut(v != 0f && MathF.Abs(v) < 0.0001f ? v.ToString("G4", CultureInfo.InvariantCulture) : v.ToString("0.####", CultureInfo.InvariantCulture));

    /// <summary>A value quoted in a message, cut short when long.</summary>
    public static string Cut(string s) => s.Length <= MaxQuoted ? s : s[..(MaxQuoted - 3)] + "...";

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
