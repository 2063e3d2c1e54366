using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Somersault.Platform;

namespace Somersault.Levels;

/// <summary>
/// The one way a level file is written (`somersault level --format`): the fields in the order the loader
/// reads them, each once; an optional field equal to its default left out; every float as the shortest
/// text that reads back to the same float (3.15, not 3.1499999999999995); vectors, colours and small
/// objects on one line. The loader's own field notes (<see cref="LevelField"/>) say what each field holds
/// and what its default is, so a field added to the loader is formatted without touching this class.
/// A rewrite is checked before it is returned: the file it gives loads to the same values, bit for bit.
/// </summary>
public static class LevelFormat
{
    /// <summary>What a file's "$schema" names when it gives none: the schema beside it in levels/. A "$schema" the file gives is kept.</summary>
    public const string SchemaReference = "level.schema.json";

    /// <summary>The widest line an object is folded onto.</summary>
    public const int LineWidth = 100;

    private const string Indent = "  ";

    private static readonly JavaScriptEncoder TextEncoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>
    /// The canonical text of a level file (ending in a newline). Throws a <see cref="LevelFileException"/>
    /// when the file does not load, or holds comments, which the canonical form has no place for. A "$schema" the
    /// file gives is kept as it is (a level kept in a folder of its own points at the schema from there); a file
    /// without one gets the one beside the game's levels.
    /// </summary>
    public static string Canonical(string json, string file, int? slot = null) => Canonical(json, file, slot, keepSchema: true);

    /// <summary>
    /// The canonical text of what the level holds: as <see cref="Canonical(string, string, int?)"/> with the game's own
    /// "$schema" whatever the file names, so where a file's editor finds the schema never makes it another level.
    /// </summary>
    public static string CanonicalContent(string json, string file, int? slot = null) => Canonical(json, file, slot, keepSchema: false);

    private static string Canonical(string json, string file, int? slot, bool keepSchema)
    {
        RefuseComments(json, file);
        (LevelFile before, IReadOnlyList<LevelField> fields) = LevelLoader.ParseWithFields(json, file, slot);

        var byPath = new Dictionary<string, LevelField>(StringComparer.Ordinal);
        var children = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (LevelField field in fields)
        {
            if (!byPath.TryAdd(field.Path, field)) continue;
            int dot = field.Path.LastIndexOf('.');
            string parent = field.Path[..dot];
            if (!children.TryGetValue(parent, out List<string>? names)) children[parent] = names = [];
            names.Add(field.Path[(dot + 1)..]);
        }

        string text;
        using (JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
        {
            string schema = keepSchema && document.RootElement.TryGetProperty(LevelLoader.SchemaKey, out JsonElement own)
                && own.ValueKind == JsonValueKind.String && own.GetString() is { Length: > 0 } named ? named : SchemaReference;
            var writer = new Writer(byPath, children, schema);
            text = writer.Root(document.RootElement) + "\n";
        }

        LevelFile after = LevelLoader.Parse(text, file, slot);
        if (LevelValues.FirstDifference(before, after) is { } difference)
            throw new InvalidOperationException($"{file}: formatting would change {difference}; the file is left as it is");
        return text;
    }

    /// <summary>Whether <paramref name="json"/> is already in the canonical form.</summary>
    public static bool IsCanonical(string json, string file) => Canonical(json, file) == json;

    /// <summary>The shortest text of <paramref name="v"/> that the loader reads back to the same float.</summary>
    public static string Number(float v)
    {
        string shortest = v.ToString("R", CultureInfo.InvariantCulture);
        if (ReadsBackAs(shortest, v)) return shortest;
        // The loader reads a double and narrows it; a text at a float's rounding edge could narrow the other way.
        return ((double)v).ToString("R", CultureInfo.InvariantCulture);
    }

    private static bool ReadsBackAs(string text, float v) =>
        BitConverter.SingleToInt32Bits((float)double.Parse(text, CultureInfo.InvariantCulture)) == BitConverter.SingleToInt32Bits(v);

    private static void RefuseComments(string json, string file)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.Comment) continue;
                int line = 1;
                for (long i = 0; i < reader.TokenStartIndex; i++)
                {
                    if (bytes[i] == (byte)'\n') line++;
                }
                throw new LevelFileException(file, "$", $"holds a comment (line {line}), which the formatted file has no place for: remove the file's comments and format it again");
            }
        }
        catch (JsonException)
        {
            // Not JSON at all: the loader says where.
        }
    }

    private sealed class Writer(Dictionary<string, LevelField> byPath, Dictionary<string, List<string>> children, string schema)
    {
        public string Root(JsonElement root)
        {
            var members = new List<string> { $"{Text(LevelLoader.SchemaKey)}: {Text(schema)}" };
            members.AddRange(Members(root, "$", 1).ConvertAll(m => m.Text));
            return Block(members, 0);
        }

        /// <summary>The object at <paramref name="path"/>, folded onto one line when it holds no object and fits from <paramref name="column"/>.</summary>
        private string Object(JsonElement value, string path, int depth, int column)
        {
            List<(string Text, bool Nested)> members = Members(value, path, depth + 1);
            if (members.Count == 0) return "{}";
            if (!members.Exists(m => m.Nested))
            {
                string line = "{ " + string.Join(", ", members.ConvertAll(m => m.Text)) + " }";
                if (column + line.Length + 1 <= LineWidth) return line;
            }
            return Block(members.ConvertAll(m => m.Text), depth);
        }

        private static string Block(List<string> members, int depth)
        {
            string inner = string.Concat(Enumerable.Repeat(Indent, depth + 1));
            string outer = string.Concat(Enumerable.Repeat(Indent, depth));
            return "{\n" + string.Join(",\n", members.ConvertAll(m => inner + m)) + "\n" + outer + "}";
        }

        /// <summary>The object's fields that the file needs, as `"name": value`, in the loader's reading order.</summary>
        private List<(string Text, bool Nested)> Members(JsonElement value, string path, int depth)
        {
            var members = new List<(string, bool)>();
            if (!children.TryGetValue(path, out List<string>? names)) return members;
            foreach (string name in names)
            {
                if (path == "$" && name == LevelLoader.SchemaKey) continue;
                if (!value.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null) continue;
                LevelField field = byPath[path + "." + name];
                string key = Text(name) + ": ";
                int column = depth * Indent.Length + key.Length;
                string? text = Value(v, field, depth, column);
                if (text is null) continue;
                members.Add((key + text, field.Kind is LevelFieldKind.Object or LevelFieldKind.ObjectList));
            }
            return members;
        }

        /// <summary>A field's value as the file writes it; null when the file is better without it (it says what the default says).</summary>
        private string? Value(JsonElement v, LevelField field, int depth, int column)
        {
            object? fallback = field.Required ? null : field.Default;
            switch (field.Kind)
            {
                case LevelFieldKind.Number:
                {
                    float f = (float)v.GetDouble();
                    return fallback is float d && Same(f, d) ? null : Number(f);
                }
                case LevelFieldKind.Integer:
                {
                    int i = v.GetInt32();
                    return fallback is int d && d == i ? null : i.ToString(CultureInfo.InvariantCulture);
                }
                case LevelFieldKind.Boolean:
                    return fallback is bool b && b == v.GetBoolean() ? null : v.GetBoolean() ? "true" : "false";
                case LevelFieldKind.Text or LevelFieldKind.Choice:
                {
                    string s = v.GetString()!;
                    return fallback is string d && d == s ? null : Text(s);
                }
                case LevelFieldKind.Vector or LevelFieldKind.Size:
                {
                    var x = new Vector3((float)v[0].GetDouble(), (float)v[1].GetDouble(), (float)v[2].GetDouble());
                    if (fallback is Vector3 d && Same(x.X, d.X) && Same(x.Y, d.Y) && Same(x.Z, d.Z)) return null;
                    return $"[{Number(x.X)}, {Number(x.Y)}, {Number(x.Z)}]";
                }
                case LevelFieldKind.Color:
                {
                    float a = v.GetArrayLength() == 4 ? (float)v[3].GetDouble() : 1f;
                    var c = new Rgba((float)v[0].GetDouble(), (float)v[1].GetDouble(), (float)v[2].GetDouble(), a);
                    if (fallback is Rgba d && Same(c.R, d.R) && Same(c.G, d.G) && Same(c.B, d.B) && Same(c.A, d.A)) return null;
                    string rgb = $"{Number(c.R)}, {Number(c.G)}, {Number(c.B)}";
                    return Same(a, 1f) ? $"[{rgb}]" : $"[{rgb}, {Number(a)}]";
                }
                case LevelFieldKind.Object:
                {
                    string text = Object(v, field.Path, depth, column);
                    return !field.Required && field.AbsentIsEmpty && text == "{}" ? null : text;
                }
                case LevelFieldKind.ObjectList:
                {
                    int count = v.GetArrayLength();
                    if (count == 0 && !field.Required) return null;
                    string inner = string.Concat(Enumerable.Repeat(Indent, depth + 1));
                    var items = new List<string>(count);
                    for (int i = 0; i < count; i++)
                        items.Add(inner + Object(v[i], $"{field.Path}[{i}]", depth + 1, inner.Length));
                    return count == 0 ? "[]" : "[\n" + string.Join(",\n", items) + "\n" + string.Concat(Enumerable.Repeat(Indent, depth)) + "]";
                }
                default:
                    throw new InvalidOperationException($"no way to write a {field.Kind}");
            }
        }

        private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    }

    /// <summary>A JSON string, with only what JSON needs escaped (so "é" stays "é").</summary>
    private static string Text(string s)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = TextEncoder }))
            json.WriteStringValue(s);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
