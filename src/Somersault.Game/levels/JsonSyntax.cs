using System.Collections.Generic;
using System.Text;
using System.Text.Json;

namespace Somersault.Levels;

/// <summary>
/// Says where a text stops being JSON and what was expected there, for a level file that does not parse:
/// "(line 4, column 3): expected ',' or '}' after a value, found ']'". It reads the text again token by
/// token with the loader's own reader options, keeps track of what the last good token allows next, and
/// looks at what stands there instead.
/// </summary>
internal static class JsonSyntax
{
    /// <summary>How deep objects and arrays may nest in a level file (the shipped ones go 5 deep).</summary>
    public const int MaxDepth = 64;

    /// <summary>Longest piece of the text quoted as what was found.</summary>
    private const int MaxFound = 24;

    /// <summary>"(line L, column C): expected X, found Y" for the first place <paramref name="json"/> is not JSON; "" when it is.</summary>
    public static string Describe(string json)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth,
        });
        var open = new Stack<JsonTokenType>();
        JsonTokenType last = JsonTokenType.None;
        long end = 0;
        try
        {
            while (reader.Read())
            {
                last = reader.TokenType;
                if (last is JsonTokenType.StartObject or JsonTokenType.StartArray) open.Push(last);
                else if (last is JsonTokenType.EndObject or JsonTokenType.EndArray) open.Pop();
                end = reader.BytesConsumed;
            }
            if (open.Count == 0 && last != JsonTokenType.None) return "";
        }
        catch (JsonException)
        {
            // Described below from where the last good token ended.
        }
        return Explain(bytes, (int)end, last, open.Count == 0 ? null : open.Peek(), open.Count);
    }

    private static string Explain(byte[] bytes, int end, JsonTokenType last, JsonTokenType? inside, int depth)
    {
        int at = SkipBlank(bytes, end, out string? comment);
        if (comment is not null) return Where(bytes, at) + comment;
        string expected;
        // What may stand here: a key (a text), a value, or only a mark.
        bool key = false, value = false;
        switch (last)
        {
            case JsonTokenType.None:
                expected = "'{' to open the level";
                break;
            case JsonTokenType.StartObject:
                expected = "a key in double quotes or '}'";
                key = true;
                break;
            case JsonTokenType.StartArray:
                expected = "a value or ']'";
                value = true;
                break;
            case JsonTokenType.PropertyName:
                // The reader takes the key's ':' with the key.
                expected = "a value after the key's ':'";
                value = true;
                break;
            default:
                if (inside is null)
                {
                    expected = "the end of the file after the level's closing '}'";
                    break;
                }
                if (at < bytes.Length && bytes[at] == (byte)',')
                {
                    at = SkipBlank(bytes, at + 1, out comment);
                    if (comment is not null) return Where(bytes, at) + comment;
                    key = inside == JsonTokenType.StartObject;
                    value = !key;
                    expected = key ? "a key in double quotes after ','" : "a value after ','";
                }
                else expected = inside == JsonTokenType.StartObject ? "',' or '}' after a value" : "',' or ']' after a value";
                break;
        }
        if (at < bytes.Length && depth >= MaxDepth && bytes[at] is (byte)'{' or (byte)'[')
            return Where(bytes, at) + $"objects and arrays nest more than {MaxDepth} deep";
        if (at < bytes.Length && bytes[at] == (byte)'"' && (key || value))
        {
            int after = TextEnd(bytes, at, out string? broken);
            if (broken is not null) return Where(bytes, at) + broken;
            // A whole key that the reader would not take: what follows it is not its ':'.
            if (key)
            {
                at = SkipBlank(bytes, after, out comment);
                return Where(bytes, at) + (comment ?? $"expected ':' after the key, found {Found(bytes, at)}");
            }
        }
        if (at < bytes.Length && value && BrokenValue(bytes, at) is { } wrong) return Where(bytes, at) + wrong;
        return Where(bytes, at) + $"expected {expected}, found {Found(bytes, at)}";
    }

    /// <summary>
    /// Where the text (a key or a value) that opens at <paramref name="at"/> ends, past its closing quote; what is
    /// wrong with it in <paramref name="broken"/>, null when it is a good text.
    /// </summary>
    private static int TextEnd(byte[] bytes, int at, out string? broken)
    {
        broken = null;
        for (int i = at + 1; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (b == (byte)'"') return i + 1;
            if (b == (byte)'\n') break;
            if (b < 0x20)
            {
                broken = "the text that starts here holds a tab or another control character, which JSON writes as an escape such as \\t";
                return i;
            }
            if (b != (byte)'\\') continue;
            i++;
            if (i < bytes.Length && bytes[i] is (byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t' or (byte)'u')
                continue;
            broken = "the text that starts here holds a '\\' that starts no escape JSON knows (\\\" \\\\ \\/ \\b \\f \\n \\r \\t \\u)";
            return i;
        }
        broken = "expected '\"' to close the text that starts here, before the end of its line";
        return bytes.Length;
    }

    /// <summary>What is wrong with a value that starts at <paramref name="at"/> as a literal or a number would but does not read as one; null when it does not start as one.</summary>
    private static string? BrokenValue(byte[] bytes, int at)
    {
        byte b = bytes[at];
        if (b is (byte)'t' or (byte)'f' or (byte)'n') return $"expected true, false or null, found {Found(bytes, at)}";
        if (b == (byte)'-' || (b >= (byte)'0' && b <= (byte)'9'))
            return $"expected a number such as 12, -0.5 or 1e3, found {Found(bytes, at)}";
        return null;
    }

    /// <summary>The first byte at or after <paramref name="at"/> that is neither blank nor in a comment; a comment left open is said in <paramref name="problem"/>.</summary>
    private static int SkipBlank(byte[] bytes, int at, out string? problem)
    {
        problem = null;
        while (at < bytes.Length)
        {
            byte b = bytes[at];
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                at++;
                continue;
            }
            if (b != (byte)'/' || at + 1 >= bytes.Length) return at;
            if (bytes[at + 1] == (byte)'/')
            {
                while (at < bytes.Length && bytes[at] != (byte)'\n') at++;
                continue;
            }
            if (bytes[at + 1] != (byte)'*') return at;
            int close = bytes.AsSpan(at + 2).IndexOf("*/"u8);
            if (close < 0)
            {
                problem = "expected '*/' to close the comment that starts here";
                return at;
            }
            at += close + 4;
        }
        return at;
    }

    /// <summary>"(line L, column C): " of the byte at <paramref name="at"/>, both from 1, the column in characters.</summary>
    private static string Where(byte[] bytes, int at)
    {
        int line = 1, lineStart = 0;
        for (int i = 0; i < at && i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'\n') continue;
            line++;
            lineStart = i + 1;
        }
        int column = Encoding.UTF8.GetCharCount(bytes, lineStart, Math.Min(at, bytes.Length) - lineStart) + 1;
        return $"(line {line}, column {column}): ";
    }

    /// <summary>What stands at <paramref name="at"/>: one mark, or a word up to the next blank or mark, quoted and cut short.</summary>
    private static string Found(byte[] bytes, int at)
    {
        if (at >= bytes.Length) return "the end of the file";
        int stop = at + 1;
        if (!IsMark(bytes[at]))
        {
            while (stop < bytes.Length && stop - at < MaxFound * 4 && !IsMark(bytes[stop]) && bytes[stop] > (byte)' ') stop++;
        }
        string word = JsonFields.Cut(Encoding.UTF8.GetString(bytes, at, stop - at));
        if (word.Length > MaxFound) word = word[..(MaxFound - 3)] + "...";
        return $"'{word}'";
    }

    private static bool IsMark(byte b) => b is (byte)'{' or (byte)'}' or (byte)'[' or (byte)']' or (byte)',' or (byte)':' or (byte)'"';
}
