using System.Text.Json.Nodes;
using Somersault.Levels;

namespace Somersault.Desktop.Studio;

/// <summary>What the level's schema says about one field: its text, its unit and the range the game accepts.</summary>
public sealed record FieldNote(string Description, string Unit, double Min, double Max, bool ExclusiveMin)
{
    /// <summary>"0.001..2000", "above 0, at most 1000", "±10000": the range as the field panel shows it.</summary>
    public string RangeText
    {
        get
        {
            string max = Number(Max);
            if (ExclusiveMin) return double.IsPositiveInfinity(Max) ? $"above {Number(Min)}" : $"above {Number(Min)}, at most {max}";
            if (double.IsNegativeInfinity(Min) && double.IsPositiveInfinity(Max)) return "";
            if (Min == -Max) return $"±{max}";
            if (double.IsPositiveInfinity(Max)) return $"at least {Number(Min)}";
            return $"{Number(Min)}..{max}";
        }
    }

    /// <summary>Why <paramref name="value"/> is out of range, or null when it is in.</summary>
    public string? Refuses(double value)
    {
        if (!double.IsFinite(value)) return "wants a number";
        bool low = ExclusiveMin ? value <= Min : value < Min;
        if (low || value > Max) return $"must be {RangeText}{(Unit.Length > 0 ? " " + Unit : "")}";
        return null;
    }

    private static string Number(double v) => v.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Reads levels/level.schema.json (the schema an editor checks level files against, held to the loader by the
/// tests) for the studio's field panel: each field's description, its unit (from the description's own words)
/// and its range. Without a readable schema the loader's own ranges stand and no unit is shown.
/// </summary>
public sealed class FieldGuide
{
    private readonly JsonObject? _schema;
    private readonly Dictionary<string, FieldNote?> _notes = new(StringComparer.Ordinal);

    /// <summary>The units the schema's descriptions end their clauses with, longest first, and how the panel shows them.</summary>
    private static readonly (string Words, string Shown)[] Units =
    [
        ("m per second of game time", "m/s"), ("radians per second of game time", "rad/s"), ("per second of game time", "per s"),
        ("s of game time", "s"), ("Euler angles in degrees", "degrees"), ("per second", "per s"), ("world m", "world m"),
        ("degrees", "degrees"), ("kg", "kg"), ("m", "m"), ("s", "s"),
    ];

    public FieldGuide(JsonObject? schema) => _schema = schema;

    /// <summary>The schema beside the program's levels, or a guide without one when it cannot be read.</summary>
    public static FieldGuide Load(string directory)
    {
        try
        {
            string text = LevelLoader.ReadText(Path.Combine(directory, LevelFormat.SchemaReference));
            return new FieldGuide(JsonNode.Parse(text) as JsonObject);
        }
        catch (Exception e) when (e is LevelFileException or System.Text.Json.JsonException)
        {
            return new FieldGuide(null);
        }
    }

    /// <summary>The note of the field at <paramref name="pattern"/> ("$.obstacles[].position"), or null when the schema has none.</summary>
    public FieldNote? Note(string pattern)
    {
        if (_notes.TryGetValue(pattern, out FieldNote? known)) return known;
        FieldNote? note = _schema is null ? null : Find(pattern);
        _notes[pattern] = note;
        return note;
    }

    private FieldNote? Find(string pattern)
    {
        JsonObject? node = _schema;
        string? description = null;
        foreach (string part in pattern.Split('.')[1..])
        {
            bool item = part.EndsWith("[]", StringComparison.Ordinal);
            string name = item ? part[..^2] : part;
            node = Resolve(node)?["properties"]?[name] as JsonObject;
            if (node is null) return null;
            description = node["description"]?.GetValue<string>();
            if (item) node = Resolve(node)?["items"] as JsonObject;
        }
        JsonObject? resolved = Resolve(node);
        if (resolved is null) return null;
        description ??= resolved["description"]?.GetValue<string>() ?? "";
        // A vector or a size keeps its range on its items.
        JsonObject bounds = resolved["items"] as JsonObject ?? resolved;
        double min = double.NegativeInfinity, max = double.PositiveInfinity;
        bool exclusive = false;
        if (bounds["minimum"] is JsonValue lo) min = lo.GetValue<double>();
        if (bounds["exclusiveMinimum"] is JsonValue ex) (min, exclusive) = (ex.GetValue<double>(), true);
        if (bounds["maximum"] is JsonValue hi) max = hi.GetValue<double>();
        return new FieldNote(description, UnitOf(description), min, max, exclusive);
    }

    /// <summary>The node a "$ref" names (within this schema), or the node itself.</summary>
    private JsonObject? Resolve(JsonObject? node)
    {
        for (int guard = 0; guard < 8 && node?["$ref"] is JsonValue reference; guard++)
        {
            string target = reference.GetValue<string>();
            if (!target.StartsWith("#/", StringComparison.Ordinal)) return node;
            JsonNode? at = _schema;
            foreach (string step in target[2..].Split('/')) at = at?[step];
            node = at as JsonObject;
        }
        return node;
    }

    /// <summary>The unit a description gives after a comma ("Centre, world m." gives "world m"); empty when it names none.</summary>
    public static string UnitOf(string description)
    {
        int best = -1;
        string shown = "";
        foreach ((string words, string unit) in Units)
        {
            for (int at = description.IndexOf(", " + words, StringComparison.Ordinal); at >= 0;
                 at = description.IndexOf(", " + words, at + 1, StringComparison.Ordinal))
            {
                int end = at + 2 + words.Length;
                if (end < description.Length && description[end] is not ('.' or ';' or ',' or ')' or ' ')) continue;
                if (best < 0 || at < best) (best, shown) = (at, unit);
                break;
            }
        }
        return shown;
    }
}
