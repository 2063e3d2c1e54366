/*
 * Compares two descriptions of the level format field by field: the JSON schema, walked
 * recursively into LevelField records, and the fields LevelLoader reports while it parses level
 * texts. Both sides end as dictionaries keyed by a field's pattern, such as $.goal.redGoal or
 * $.props[].role, so the keys must be spelled alike. Disagreements gather in one shared list, so a
 * failing run names them together. A second test looks up the loader's field names in the table
 * rows of the README.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Somersault.Levels;
using Somersault.Platform;

namespace Somersault.Tests.Levels;

/// <summary>levels/level.schema.json and levels/README.md describe the fields the loader reads, with its defaults and ranges.</summary>
public sealed class LevelSchemaTests
{
    private static string SchemaPath => Path.Combine(LevelFormatTests.SourceLevels(), LevelFormat.SchemaReference);

    /// <summary>Every optional section at least once, so the loader is asked for every field it knows.</summary>
    private const string EverySection = """
        {
          "obstacles": [{ "position": [0, 1, 5], "size": [1, 1, 1], "label": "the wall" }],
          "bumpers": [{ "position": [0, 1, 6], "size": [1, 1, 1], "shape": "sphere" }],
          "pool": { "position": [0, 0.5, 5], "size": [3, 1, 3], "surfaceHeight": 1 },
          "props": [{
            "role": "obstacle",
            "block": { "position": [0, 1, 5], "size": [1, 1, 1] },
            "RotatingScript": { "xRotation": 1, "yRotation": 0, "zRotation": 0 },
            "PropMovementScript": { "TrahsHold": 0.2, "isMoving": true, "targetPosition": [0, 1, 6], "speed": 1, "isRotating": false, "targetRotation": [0, 0, 0], "speedRotation": 0 },
            "ResetPosition": {}
          }],
          "scenery": { "seed": 3 },
          "solution": { "press": 0.2, "release": 1.5, "flipStart": 0.1, "flipEnd": 1.1 }
        }
        """;

    /// <summary>Each field the loader asks for, by its pattern, over every shipped file and one with every section.</summary>
    private static Dictionary<string, LevelField> LoaderFields()
    {
        var texts = new List<(string, string)>();
        foreach (string path in Directory.GetFiles(LevelFormatTests.SourceLevels(), "*.json"))
        {
            // The schema lies in the same folder with the same extension but is no level, so it
            // must not reach the loader.
            if (Path.GetFileName(path) != LevelFormat.SchemaReference) texts.Add((File.ReadAllText(path), path));
        }
        // EverySection holds only optional sections, so shipped level 0 supplies the required
        // ones. A key found in both is replaced whole, not merged.
        JsonObject full = JsonNode.Parse(File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0)))!.AsObject();
        // A JsonNode can have only one parent, so each section is cloned before it is attached to
        // the second tree; attaching it directly would throw.
        foreach ((string key, JsonNode? value) in JsonNode.Parse(EverySection)!.AsObject()) full[key] = value?.DeepClone();
        texts.Add((full.ToJsonString(), "every section"));

        var fields = new Dictionary<string, LevelField>(StringComparer.Ordinal);
        foreach ((string text, string name) in texts)
        {
            // The same pattern turns up in several texts, and TryAdd keeps the first one seen.
            // Path is overwritten with the pattern because the schema side knows no concrete
            // paths.
            foreach (LevelField f in LevelLoader.ParseWithFields(text, name).Fields) fields.TryAdd(f.Pattern, f with { Path = f.Pattern });
        }
        return fields;
    }

    /// <summary>The schema's fields, by pattern, in the loader's terms; <paramref name="faults"/> gets what the loader could not agree with.</summary>
    private static Dictionary<string, LevelField> SchemaFields(JsonObject schema, List<string> faults)
    {
        var fields = new Dictionary<string, LevelField>(StringComparer.Ordinal);
        // The schema goes in twice: once as the root where $defs are looked up, once as the first
        // object to walk.
        WalkObject(schema, schema, "$", fields, faults);
        return fields;
    }

    /// <summary>
    /// Visits one object's properties; WalkField calls back here for nested objects and lists. Each
    /// object in the schema needs a "properties" entry, even an empty one, or the lookup below
    /// fails on null.
    /// </summary>
    private static void WalkObject(JsonObject schema, JsonObject node, string path, Dictionary<string, LevelField> into, List<string> faults)
    {
        // A missing additionalProperties gives null, which also differs from false, so leaving it
        // out is a fault just like true.
        if (node["additionalProperties"]?.GetValue<bool>() != false) faults.Add($"{path}: the schema lets in fields the loader refuses (additionalProperties is not false)");
        var required = node["required"]?.AsArray().Select(n => n!.GetValue<string>()).ToHashSet() ?? [];
        foreach ((string name, JsonNode? value) in node["properties"]!.AsObject())
            WalkField(schema, value!.AsObject(), path + "." + name, required.Contains(name), into, faults);
    }

    /// <summary>
    /// Records one field under its path, then descends if it holds others. The definitions must not
    /// refer to themselves, as nothing here would end the recursion.
    /// </summary>
    private static void WalkField(JsonObject schema, JsonObject node, string path, bool required, Dictionary<string, LevelField> into, List<string> faults)
    {
        // "#/$defs/vector" becomes "vector", which serves both to find the definition and to pick
        // the kind below.
        string? defName = node["$ref"]?.GetValue<string>().Replace("#/$defs/", "");
        JsonObject merged = defName is null ? node : Merge(schema["$defs"]![defName]!.AsObject(), node);
        string? type = merged["type"]?.GetValue<string>();
        // The definition's name is tried before the type, because by type alone an array would
        // count as a list of objects. A string is a Choice only if it has an enum.
        LevelFieldKind kind = defName switch
        {
            "vector" => LevelFieldKind.Vector,
            "size" => LevelFieldKind.Size,
            "color" => LevelFieldKind.Color,
            _ => type switch
            {
                "object" => LevelFieldKind.Object,
                "array" => LevelFieldKind.ObjectList,
                "number" => LevelFieldKind.Number,
                "integer" => LevelFieldKind.Integer,
                "boolean" => LevelFieldKind.Boolean,
                "string" => merged["enum"] is null ? LevelFieldKind.Text : LevelFieldKind.Choice,
                _ => throw new InvalidDataException($"{path}: no type the loader knows ({type})"),
            },
        };
        // For vectors, sizes and colours the range applies to each number, so it is read from
        // "items" and not from the array itself.
        JsonObject bounds = kind is LevelFieldKind.Vector or LevelFieldKind.Size or LevelFieldKind.Color ? merged["items"]!.AsObject() : merged;
        bool exclusive = bounds["exclusiveMinimum"] is not null;
        // exclusiveMinimum goes before minimum: a value of 0 there gives Min 0 with ExclusiveMin
        // set, meaning "greater than 0". A missing bound becomes an infinity. Entry counts are
        // kept for object lists only; the lengths of vectors and colours are checked below.
        into[path] = new LevelField(path, kind, required)
        {
            Default = DefaultOf(kind, merged["default"]),
            Min = (double?)(bounds["exclusiveMinimum"] ?? bounds["minimum"]) ?? double.NegativeInfinity,
            Max = (double?)bounds["maximum"] ?? double.PositiveInfinity,
            ExclusiveMin = exclusive,
            Choices = merged["enum"]?.AsArray().Select(n => n!.GetValue<string>()).ToArray(),
            MinCount = kind == LevelFieldKind.ObjectList ? (int?)merged["minItems"] ?? 0 : 0,
            MaxCount = kind == LevelFieldKind.ObjectList ? (int?)merged["maxItems"] ?? int.MaxValue : int.MaxValue,
        };
        (int, int)? counts = kind switch
        {
            LevelFieldKind.Vector or LevelFieldKind.Size => (3, 3),
            LevelFieldKind.Color => (3, 4),
            _ => null,
        };
        // The schema's counts are nullable, so a missing minItems or maxItems compares unequal and
        // is reported too.
        if (counts is { } c && ((int?)merged["minItems"], (int?)merged["maxItems"]) != c)
            faults.Add($"{path}: the loader reads {c.Item1} to {c.Item2} numbers, the schema {merged["minItems"]} to {merged["maxItems"]}");
        if (kind == LevelFieldKind.Object) WalkObject(schema, merged, path, into, faults);
        if (kind == LevelFieldKind.ObjectList)
        {
            JsonObject items = merged["items"]!.AsObject();
            // List entries do not pass through WalkField, so their $ref is resolved here. The
            // entry gets no record of its own, only its properties do: "role" in $.props is filed
            // as $.props[].role.
            if (items["$ref"] is { } r) items = Merge(schema["$defs"]![r.GetValue<string>().Replace("#/$defs/", "")]!.AsObject(), items);
            WalkObject(schema, items, path + "[]", into, faults);
        }
    }

    /// <summary>
    /// Resolves a $ref: keys written beside it, such as a default, win over the definition's. The
    /// definition is cloned first, since other fields share it and must not see this field's
    /// changes.
    /// </summary>
    private static JsonObject Merge(JsonObject definition, JsonObject use)
    {
        var merged = definition.DeepClone().AsObject();
        foreach ((string key, JsonNode? value) in use)
        {
            if (key != "$ref") merged[key] = value?.DeepClone();
        }
        return merged;
    }

    /// <summary>
    /// Turns a JSON default into the .NET type it is compared as. Boxed values are equal only if
    /// their types match, so a float 0.2 would never equal a double 0.2.
    /// </summary>
    private static object? DefaultOf(LevelFieldKind kind, JsonNode? value)
    {
        if (value is null) return null;
        float F(int i) => (float)value[i]!.GetValue<double>();
        // A colour of three numbers gets alpha 1, so it equals the same colour written with a
        // fourth number of 1. Objects and lists are compared as compact JSON text.
        return kind switch
        {
            LevelFieldKind.Number => (float)value.GetValue<double>(),
            LevelFieldKind.Integer => value.GetValue<int>(),
            LevelFieldKind.Boolean => value.GetValue<bool>(),
            LevelFieldKind.Text or LevelFieldKind.Choice => value.GetValue<string>(),
            LevelFieldKind.Vector or LevelFieldKind.Size => new Vector3(F(0), F(1), F(2)),
            LevelFieldKind.Color => new Rgba(F(0), F(1), F(2), value.AsArray().Count == 4 ? F(3) : 1f),
            _ => value.ToJsonString(),
        };
    }

    /// <summary>
    /// Formats values for messages, and also serves to compare choices. A double is narrowed first,
    /// so a bound that began as the float 0.1 prints as 0.1 and not as 0.10000000149011612.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "none",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => ((float)d).ToString("R", CultureInfo.InvariantCulture),
        IEnumerable<string> list => string.Join("|", list),
        _ => v.ToString()!,
    };

    [Fact]
    public void The_schema_and_the_loader_agree_on_every_field_its_default_and_range()
    {
        var faults = new List<string>();
        Dictionary<string, LevelField> schema = SchemaFields(JsonNode.Parse(File.ReadAllText(SchemaPath))!.AsObject(), faults);
        Dictionary<string, LevelField> loader = LoaderFields();

        foreach ((string path, LevelField read) in loader)
        {
            if (!schema.TryGetValue(path, out LevelField? described))
            {
                faults.Add($"{path}: the loader reads it, the schema lacks it");
                continue;
            }
            void Check(string what, object? inLoader, object? inSchema)
            {
                if (!Equals(inLoader, inSchema)) faults.Add($"{path}: {what} is {Show(inLoader)} in the loader, {Show(inSchema)} in the schema");
            }
            Check("the kind", read.Kind, described.Kind);
            Check("required", read.Required, described.Required);
            Check("the default", read.Default, described.Default);
            // Bounds are compared as floats: 0.1 held as a float and widened to double is not the
            // schema's double 0.1, but narrowed again they match. The infinities survive the cast.
            Check("the minimum", (float)read.Min, (float)described.Min);
            Check("the maximum", (float)read.Max, (float)described.Max);
            Check("an exclusive minimum", read.ExclusiveMin, described.ExclusiveMin);
            // Arrays are equal only by reference, so the choices are compared as joined text.
            // Their order therefore counts.
            Check("the choices", Show(read.Choices), Show(described.Choices));
            Check("the fewest entries", read.MinCount, described.MinCount);
            Check("the most entries", read.MaxCount, described.MaxCount);
        }
        // The other direction. A section found in neither a shipped file nor EverySection can end
        // up here although the loader knows it, so a new optional section must be added to
        // EverySection.
        foreach (string path in schema.Keys.Where(p => !loader.ContainsKey(p)))
            faults.Add($"{path}: the schema has it, the loader never reads it");

        Assert.True(faults.Count == 0, $"{SchemaPath} and the loader disagree:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void Every_field_the_loader_reads_is_documented_in_the_levels_readme()
    {
        string readme = File.ReadAllText(Path.Combine(LevelFormatTests.SourceLevels(), "README.md"));
        // Index 3 is the first character after "| `", so a row starting "| `speed` |" gives
        // "speed". Only the first column counts.
        var rows = readme.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)).Select(l => l[3..l.IndexOf('`', 3)]).ToHashSet();
        // Keeps the part after the last dot, so $.props[].role is looked up as "role". Fields of
        // the same name in different sections need just one row between them.
        var missing = LoaderFields().Keys.Select(p => p[(p.LastIndexOf('.') + 1)..]).Distinct().Where(n => !rows.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "levels/README.md has no table row for: " + string.Join(", ", missing));
    }
}
