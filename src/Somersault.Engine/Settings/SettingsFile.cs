using System.Globalization;
using System.Text;

namespace Somersault.Engine.Settings;

/// <summary>
/// The settings file's text: one flat JSON object whose values are 32-bit integers or strings. The writer
/// escapes every character outside printable ASCII as \uXXXX, so any key or value (even an unpaired
/// surrogate) survives the trip; the reader accepts exactly that shape and nothing looser.
/// </summary>
internal static class SettingsFile
{
    public static string Write(IReadOnlyDictionary<string, SettingValue> values)
    {
        var sb = new StringBuilder(256);
        sb.Append("{\n");
        bool first = true;
        foreach (KeyValuePair<string, SettingValue> pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  ");
            AppendString(sb, pair.Key);
            sb.Append(": ");
            if (pair.Value.IsInt) sb.Append(pair.Value.Int.ToString(CultureInfo.InvariantCulture));
            else AppendString(sb, pair.Value.Text!);
        }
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

    /// <summary>Parses the text; throws <see cref="FormatException"/> naming the first fault and its offset.</summary>
    public static Dictionary<string, SettingValue> Read(string text)
    {
        var parser = new Parser(text);
        return parser.ParseDocument();
    }

    private ref struct Parser(string text)
    {
        private readonly string _text = text;
        private int _pos;

        public Dictionary<string, SettingValue> ParseDocument()
        {
            var result = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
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
                    SettingValue value = Peek() == '"' ? SettingValue.Of(ParseString()) : SettingValue.Of(ParseInt());
                    if (!result.TryAdd(key, value)) throw Fault($"the key \"{key}\" appears twice");
                    SkipSpace();
                    char c = Next();
                    if (c == '}') break;
                    if (c != ',') throw Fault("expected ',' or '}'", _pos - 1);
                }
            }
            SkipSpace();
            if (_pos != _text.Length) throw Fault("unexpected text after the closing '}'");
            return result;
        }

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
                        if (_pos + 4 > _text.Length ||
                            !int.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Fault("a bad \\u escape");
                        _pos += 4;
                        sb.Append((char)code);
                        break;
                    default: throw Fault($"an unknown escape '\\{e}'", _pos - 1);
                }
            }
        }

        private int ParseInt()
        {
            int start = _pos;
            if (Peek() == '-') _pos++;
            while (_pos < _text.Length && char.IsAsciiDigit(_text[_pos])) _pos++;
            if (!int.TryParse(_text.AsSpan(start, _pos - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                throw Fault("expected a string or a 32-bit integer", start);
            return value;
        }

        private void SkipSpace()
        {
            while (_pos < _text.Length && _text[_pos] is ' ' or '\n' or '\r' or '\t') _pos++;
        }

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

        private readonly FormatException Fault(string what, int? at = null) =>
            new($"{what} at character {at ?? _pos}");
    }
}
