/*
 * Turns a set of settings into text and back. Write sorts the pairs and escapes them through
 * AppendString; Read hands the text to a Parser, which walks it once from left to right, moving
 * one shared position. A fault in the syntax throws and gives up the whole text, while a
 * well-formed value the store cannot hold costs only its own entry and adds a line to the
 * problems. What Write produces uses only forms that Read accepts, so a change to the escapes or
 * the number format has to be made on both sides.
 */
using System.Globalization;
using System.Text;

namespace Somersault.Engine.Settings;

/// <summary>
/// The settings file's text: one flat JSON object whose values are 32-bit integers or strings. The writer
/// escapes every character outside printable ASCII as \uXXXX, so any key or value (even an unpaired
/// surrogate) survives the trip; the reader takes each value on its own (see <see cref="Read"/>).
/// </summary>
internal static class SettingsFile
{
    /// <summary>
    /// A value that is not an integer must carry a text: a null Text, as in a default SettingValue,
    /// throws here.
    /// </summary>
    public static string Write(IReadOnlyDictionary<string, SettingValue> values)
    {
        var sb = new StringBuilder(256);
        sb.Append("{\n");
        bool first = true;
        // Ordinal order makes the text depend only on the values, not on the dictionary's order or
        // the machine's culture, so equal settings give equal text.
        foreach (KeyValuePair<string, SettingValue> pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  ");
            AppendString(sb, pair.Key);
            sb.Append(": ");
            // The invariant culture keeps the minus sign a plain '-', the only one ParseNumber
            // accepts; some cultures write another character.
            if (pair.Value.IsInt) sb.Append(pair.Value.Int.ToString(CultureInfo.InvariantCulture));
            else AppendString(sb, pair.Value.Text!);
        }
        // The last pair ends without a line break, so one goes before the brace; with no pairs the
        // opening line already ended, and the text is "{", a line break, "}" and a line break.
        sb.Append(first ? "}\n" : "\n}\n");
        return sb.ToString();
    }

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>What a settings file holds: the values it could read, and one line for each it could not.</summary>
    /// <param name="Nested">Some value is an object or an array: more than a progress file holds.</param>
    public sealed record Contents(Dictionary<string, SettingValue> Values, List<string> Problems, bool Nested);

    /// <summary>
    /// Parses the text value by value. Integers are 32-bit whole numbers (5, -3, also 5.0 or 5e2); a value of
    /// any other kind, or a key given twice, is left out and named in <see cref="Contents.Problems"/>. Throws
    /// <see cref="FormatException"/> naming the first fault and its offset when the text is not one flat JSON
    /// object of such values.
    /// </summary>
    public static Contents Read(string text)
    {
        var parser = new Parser(text);
        return parser.ParseDocument();
    }

    /// <summary>
    /// _pos is the index of the next unread character. A parsing method starts on the first
    /// character of its item and leaves _pos just past the last one; white space around items is
    /// the caller's to skip. The parser is a struct, so a copy would go on with a position of its
    /// own.
    /// </summary>
    private ref struct Parser(string text)
    {
        private readonly string _text = text;
        private int _pos;
        private bool _nested;

        /// <summary>
        /// For {"a": 1, "b": 2.5, "c": "x"} the result holds a and c, and the one problem says that
        /// the value of "b" (2.5) is not a whole number that fits in 32 bits.
        /// </summary>
        public Contents ParseDocument()
        {
            var result = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            var problems = new List<string>();
            var twice = new HashSet<string>(StringComparer.Ordinal);
            var unreadable = new HashSet<string>(StringComparer.Ordinal);
            SkipSpace();
            Expect('{');
            SkipSpace();
            if (Peek() == '}')
            {
                _pos++;
            }
            else
            {
                while (true)
                {
                    SkipSpace();
                    string key = ParseString();
                    SkipSpace();
                    Expect(':');
                    SkipSpace();
                    // Kept so that a refused value can be quoted in its problem line just as it
                    // was written.
                    int valueStart = _pos;
                    SettingValue? value = ParseValue(out string? why);
                    bool seen = result.ContainsKey(key) || unreadable.Contains(key);
                    if (seen)
                    {
                        if (twice.Add(key)) problems.Add($"the key \"{Cut(key)}\" appears more than once");
                        result.Remove(key);
                    }
                    else if (value is { } v)
                    {
                        result.Add(key, v);
                    }
                    else
                    {
                        // Remembered because result never holds this key: a later copy with a good
                        // value then still counts as a repeat and is not taken.
                        unreadable.Add(key);
                        problems.Add($"the value of \"{Cut(key)}\" ({Cut(_text[valueStart.._pos])}) {why}");
                    }
                    SkipSpace();
                    char c = Next();
                    if (c == '}') break;
                    // Next has already stepped over the wrong character, so its offset is one
                    // back. After a comma the loop wants another key, so a comma before the
                    // closing brace is a fault.
                    if (c != ',') throw Fault("expected ',' or '}'", _pos - 1);
                }
            }
            SkipSpace();
            if (_pos != _text.Length) throw Fault("unexpected text after the closing '}'");
            return new Contents(result, problems, _nested);
        }

        /// <summary>A value the store holds, or null (with the reason) for any other JSON value, which is still parsed through.</summary>
        private SettingValue? ParseValue(out string? why)
        {
            why = null;
            char c = Peek();
            if (c == '"') return SettingValue.Of(ParseString());
            if (c == '-' || char.IsAsciiDigit(c))
            {
                ReadOnlySpan<char> number = ParseNumber();
                if (int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return SettingValue.Of(i);
                // Takes whole numbers in other spellings: 5e2 fails as an int, parses as 500.0,
                // equals its own floor and is in range. 2.5 fails the floor test and 2147483648
                // the range test, which also keeps the cast from overflowing. A double holds each
                // 32-bit integer exactly.
                if (double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                    && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue)
                    return SettingValue.Of((int)d);
                why = "is not a whole number that fits in 32 bits";
                return null;
            }
            // Looking at the outermost value is enough, since deeper objects and arrays can only
            // occur inside one.
            if (c is '{' or '[') _nested = true;
            // The refused value must still be walked to its end, or the next key could not be
            // found; bad syntax inside it throws.
            SkipJsonValue();
            why = "is neither a whole number nor a text";
            return null;
        }

        /// <summary>
        /// Only finds where the number ends and checks its form; the caller decides whether it
        /// fits. The span points into the text, so nothing is copied.
        /// </summary>
        private ReadOnlySpan<char> ParseNumber()
        {
            int start = _pos;
            if (Peek() == '-') _pos++;
            if (!char.IsAsciiDigit(Peek())) throw Fault("expected a digit");
            while (char.IsAsciiDigit(Peek())) _pos++;
            if (Peek() == '.')
            {
                _pos++;
                if (!char.IsAsciiDigit(Peek())) throw Fault("expected a digit after '.'");
                while (char.IsAsciiDigit(Peek())) _pos++;
            }
            if (Peek() is 'e' or 'E')
            {
                _pos++;
                if (Peek() is '+' or '-') _pos++;
                if (!char.IsAsciiDigit(Peek())) throw Fault("expected a digit in the exponent");
                while (char.IsAsciiDigit(Peek())) _pos++;
            }
            return _text.AsSpan(start, _pos - start);
        }

        /// <summary>Steps over true, false, null, an object or an array, checking its syntax.</summary>
        private void SkipJsonValue(int depth = 0)
        {
            // Each level of nesting is a recursive call, and a stack overflow cannot be caught;
            // the limit turns very deep input into an ordinary FormatException.
            if (depth > 64) throw Fault("values nested too deeply");
            char c = Peek();
            switch (c)
            {
                case '"': ParseString(); return;
                case '{':
                case '[':
                {
                    char close = c == '{' ? '}' : ']';
                    _pos++;
                    SkipSpace();
                    // An empty object or array has to be caught before the loop, which demands an
                    // item first. That also makes [1,] a fault.
                    if (Peek() == close) { _pos++; return; }
                    while (true)
                    {
                        SkipSpace();
                        if (c == '{')
                        {
                            ParseString();
                            SkipSpace();
                            Expect(':');
                            SkipSpace();
                        }
                        SkipJsonValue(depth + 1);
                        SkipSpace();
                        char n = Next();
                        if (n == close) return;
                        if (n != ',') throw Fault($"expected ',' or '{close}'", _pos - 1);
                    }
                }
                default:
                    if (c == '-' || char.IsAsciiDigit(c)) { ParseNumber(); return; }
                    foreach (string word in (ReadOnlySpan<string>)["true", "false", "null"])
                    {
                        // What follows the word is not looked at here: in "truex" the x is left
                        // for the caller, which faults because it wants a comma or a closing
                        // bracket.
                        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) == 0)
                        {
                            _pos += word.Length;
                            return;
                        }
                    }
                    throw Fault("expected a value");
            }
        }

        /// <summary>
        /// Keeps keys and values quoted in problem lines to 40 characters: 37 and the three dots.
        /// </summary>
        private static string Cut(string s) => s.Length <= 40 ? s : s[..37] + "...";

        private string ParseString()
        {
            Expect('"');
            var sb = new StringBuilder();
            while (true)
            {
                char c = Next();
                if (c == '"') return sb.ToString();
                if (c < 0x20) throw Fault("a control character inside a string", _pos - 1);
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                char e = Next();
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // The length is checked first because AsSpan would otherwise throw an
                        // exception that is not a FormatException. AllowHexSpecifier alone admits
                        // no sign or spaces.
                        if (_pos + 4 > _text.Length ||
                            !int.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Fault("a bad \\u escape");
                        _pos += 4;
                        // One escape gives one UTF-16 unit, so a surrogate pair comes back
                        // together from two escapes and a lone surrogate is kept as it is.
                        sb.Append((char)code);
                        break;
                    default: throw Fault($"an unknown escape '\\{e}'", _pos - 1);
                }
            }
        }

        /// <summary>
        /// Skips only the four white space characters of JSON; a byte order mark at the start is
        /// not among them and fails the check for '{'.
        /// </summary>
        private void SkipSpace()
        {
            while (_pos < _text.Length && _text[_pos] is ' ' or '\n' or '\r' or '\t') _pos++;
        }

        /// <summary>
        /// Gives '\0' at the end of the text, which no caller accepts as part of an item, so
        /// callers can test the next character without checking the length.
        /// </summary>
        private readonly char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

        private char Next()
        {
            if (_pos >= _text.Length) throw Fault("the text ends too soon");
            return _text[_pos++];
        }

        private void Expect(char c)
        {
            if (Peek() != c) throw Fault($"expected '{c}'");
            _pos++;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw" and the
        /// compiler sees the path end. The offset counts UTF-16 units from zero, not bytes or
        /// lines.
        /// </summary>
        private readonly FormatException Fault(string what, int? at = null) =>
            new($"{what} at character {at ?? _pos}");
    }
}
