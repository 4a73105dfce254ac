/*
 * Reads JSON text from left to right by recursive descent and builds the node tree as it goes.
 * ParseDocument is the entry: ParseValue picks a reader from the first character, and the object
 * and array readers call ParseValue again for what they hold. The readers share the cursor, which
 * they leave just past what they consumed, and a buffer for strings with escapes. The cursor
 * starts at 0 and is not reset for a second run, so an instance serves one document. Faults go
 * through Fail, which turns the cursor into a line and column.
 */
using System.Globalization;
using System.Text;

namespace TriFret.Platform.Json;

/// <summary>
/// Strict RFC 8259 reader over a string: no comments, trailing commas, single quotes, NaN or
/// leading zeros. Every fault throws <see cref="JsonParseException"/> at the first bad character.
/// </summary>
internal sealed class JsonParser(string text, string? sourceName)
{
    private readonly string text = text;
    private readonly string? sourceName = sourceName;
    /// <summary>
    /// Index of the next unread character. Fail reports it, so it must stand on the fault before
    /// Fail is called.
    /// </summary>
    private int pos;
    /// <summary>
    /// Created by the first string that needs it, then reused. ParseString clears it first and does
    /// not call itself, so one buffer is enough.
    /// </summary>
    private StringBuilder? scratch;

    public JsonNode ParseDocument()
    {
        // The mark is skipped but still counted, so error positions remain offsets into the text
        // as it was given.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            pos = 1;
        }

        SkipWhitespace();
        if (pos >= text.Length)
        {
            throw Fail("The text is empty; expected a JSON value");
        }

        var root = ParseValue(0);
        SkipWhitespace();
        // A document is a single value: "1 2" yields 1 and then fails here at index 2.
        if (pos < text.Length)
        {
            throw Fail($"Unexpected {Describe(text[pos])} after the end of the document");
        }

        return root;
    }

    /// <summary>
    /// Expects white space to be skipped already, because a blank here counts as an unexpected
    /// character. The depth is the number of containers around the value, 0 for the root.
    /// </summary>
    private JsonNode ParseValue(int depth)
    {
        if (pos >= text.Length)
        {
            throw Fail("Unexpected end of text; expected a value");
        }

        var c = text[pos];
        switch (c)
        {
            case '{':
                return ParseObject(depth + 1);
            case '[':
                return ParseArray(depth + 1);
            case '"':
                return new JsonString(ParseString());
            case 't':
                ExpectWord("true");
                return JsonBool.True;
            case 'f':
                ExpectWord("false");
                return JsonBool.False;
            case 'n':
                ExpectWord("null");
                return JsonNull.Instance;
            default:
                if (c == '-' || (c >= '0' && c <= '9'))
                {
                    return ParseNumber();
                }

                throw Fail($"Unexpected {Describe(c)}; expected a value");
        }
    }

    private JsonObject ParseObject(int depth)
    {
        CheckDepth(depth);
        pos++; // '{'
        var obj = new JsonObject();
        SkipWhitespace();
        // The empty object is handled before the loop, so inside it a closing brace after a comma
        // is a fault: {"a":1,} fails at the brace.
        if (Peek() == '}')
        {
            pos++;
            return obj;
        }

        while (true)
        {
            SkipWhitespace();
            if (Peek() != '"')
            {
                throw Fail(pos >= text.Length ? "Unexpected end of text in an object; expected a member name" : $"Expected a member name in double quotes, found {Describe(text[pos])}");
            }

            var key = ParseString();
            SkipWhitespace();
            if (Peek() != ':')
            {
                throw Fail(pos >= text.Length ? "Unexpected end of text; expected ':' after the member name" : $"Expected ':' after the member name, found {Describe(text[pos])}");
            }

            pos++;
            SkipWhitespace();
            // ParseValue does not return a missing node, so the value can be stored directly. With
            // {"a":1,"b":2,"a":3} the result is a = 3, then b = 2.
            obj.SetParsed(key, ParseValue(depth));
            SkipWhitespace();
            var next = Peek();
            if (next == ',')
            {
                pos++;
                continue;
            }

            if (next == '}')
            {
                pos++;
                return obj;
            }

            throw Fail(pos >= text.Length ? "Unexpected end of text; the object is not closed" : $"Expected ',' or '}}' in an object, found {Describe(text[pos])}");
        }
    }

    private JsonArray ParseArray(int depth)
    {
        CheckDepth(depth);
        pos++; // '['
        var array = new JsonArray();
        SkipWhitespace();
        // As with objects, emptiness is settled before the loop; in [1,] the bracket after the
        // comma reaches ParseValue, which refuses it.
        if (Peek() == ']')
        {
            pos++;
            return array;
        }

        while (true)
        {
            SkipWhitespace();
            array.Add(ParseValue(depth));
            SkipWhitespace();
            var next = Peek();
            if (next == ',')
            {
                pos++;
                continue;
            }

            if (next == ']')
            {
                pos++;
                return array;
            }

            throw Fail(pos >= text.Length ? "Unexpected end of text; the array is not closed" : $"Expected ',' or ']' in an array, found {Describe(text[pos])}");
        }
    }

    /// <summary>
    /// Expects the cursor on the opening quote and leaves it past the closing one. Member names and
    /// string values both come through here.
    /// </summary>
    private string ParseString()
    {
        var start = ++pos; // past the opening quote

        // Common case: no escapes, one substring.
        while (pos < text.Length)
        {
            var c = text[pos];
            if (c == '"')
            {
                // The length uses the index of the closing quote, and the increment then steps
                // over it: for "ab" at index 0, start is 1, the quote is at 3, the length is 2 and
                // the cursor ends at 4.
                return text.Substring(start, pos++ - start);
            }

            if (c == '\\' || c < ' ')
            {
                break;
            }

            pos++;
        }

        // Reached at a backslash, a control character or the end of the text. The part already
        // scanned is copied, and the cursor stays put so that the code below decides which case it
        // is.
        var sb = scratch ??= new StringBuilder();
        sb.Clear();
        sb.Append(text, start, pos - start);
        while (pos < text.Length)
        {
            var c = text[pos];
            if (c == '"')
            {
                pos++;
                return sb.ToString();
            }

            if (c < ' ')
            {
                throw Fail($"{Describe(c)} must be escaped inside a string");
            }

            if (c != '\\')
            {
                sb.Append(c);
                pos++;
                continue;
            }

            if (pos + 1 >= text.Length)
            {
                // Leaves the loop for the unclosed-string fault below, with the cursor on the
                // final backslash.
                break;
            }

            var e = text[pos + 1];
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
                    // An escape yields one UTF-16 unit, so a surrogate pair takes two rounds and
                    // its halves meet in the buffer; an unpaired half is kept. The 4 added here
                    // and the 2 after the switch cover all six characters.
                    sb.Append(ParseHex4(pos + 2));
                    pos += 4;
                    break;
                default:
                    throw Fail($"Unknown escape '\\{e}' in a string");
            }

            pos += 2;
        }

        throw Fail("Unexpected end of text; the string is not closed");
    }

    /// <summary>
    /// On success the caller moves the cursor. On failure it is set to where the digits should
    /// begin, so the error points there and not at the backslash.
    /// </summary>
    private char ParseHex4(int at)
    {
        // The length test must come first, since AsSpan throws its own exception when fewer than
        // four characters remain.
        if (at + 4 > text.Length || !ushort.TryParse(text.AsSpan(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
        {
            pos = Math.Min(at, text.Length);
            throw Fail("Expected four hexadecimal digits after '\\u'");
        }

        return (char)code;
    }

    /// <summary>
    /// Checks the grammar without computing a value; conversion happens when the JsonNumber is
    /// read.
    /// </summary>
    private JsonNumber ParseNumber()
    {
        var start = pos;
        if (text[pos] == '-')
        {
            pos++;
        }

        if (Peek() == '0')
        {
            pos++;
            // After a leading 0 the integer part is over: 0.5 passes, 01 fails at index 1.
            if (IsDigit(Peek()))
            {
                throw Fail("A number cannot have a leading zero");
            }
        }
        else if (IsDigit(Peek()))
        {
            SkipDigits();
        }
        else
        {
            throw Fail("Expected a digit in a number");
        }

        if (Peek() == '.')
        {
            pos++;
            if (!IsDigit(Peek()))
            {
                throw Fail("Expected a digit after the decimal point");
            }

            SkipDigits();
        }

        if (Peek() is 'e' or 'E')
        {
            pos++;
            if (Peek() is '+' or '-')
            {
                pos++;
            }

            if (!IsDigit(Peek()))
            {
                throw Fail("Expected a digit in the exponent");
            }

            SkipDigits();
        }

        // The slice is kept unchanged, sign and trailing zeros included, so -1.50 stays "-1.50".
        return JsonNumber.FromValidText(text[start..pos]);
    }

    private void ExpectWord(string word)
    {
        // The comparison also copes with text that ends early: "tr" simply differs from "true".
        // Longer words pass here and fail in the caller, so "trueish" is refused at the "i".
        if (string.CompareOrdinal(text, pos, word, 0, word.Length) != 0)
        {
            throw Fail($"Unexpected {Describe(text[pos])}; expected '{word}'");
        }

        pos += word.Length;
    }

    /// <summary>
    /// The depth includes the container being opened, so 256 nested arrays pass and the 257th fails
    /// at its bracket. This also bounds the recursion and the stack it uses.
    /// </summary>
    private void CheckDepth(int depth)
    {
        if (depth > JsonNode.MaxDepth)
        {
            throw Fail($"Nesting deeper than {JsonNode.MaxDepth} levels");
        }
    }

    private void SkipWhitespace()
    {
        // These four are the white space JSON allows; char.IsWhiteSpace would accept more, such as
        // the no-break space.
        while (pos < text.Length && text[pos] is ' ' or '\t' or '\n' or '\r')
        {
            pos++;
        }
    }

    private void SkipDigits()
    {
        while (IsDigit(Peek()))
        {
            pos++;
        }
    }

    /// <summary>
    /// Gives a NUL at the end of the text, which matches none of the characters callers look for. A
    /// NUL may also occur in the text itself, so callers compare the cursor with the length to
    /// choose their message.
    /// </summary>
    private char Peek() => pos < text.Length ? text[pos] : '\0';

    private static bool IsDigit(char c) => c >= '0' && c <= '9';

    private static string Describe(char c) =>
        c < ' ' || c == '\u007f' ? $"control character U+{(int)c:X4}" : $"character '{c}'";

    /// <summary>
    /// Finds line and column by rescanning from the start, a cost paid only on failure. Lines end
    /// at '\n', so "\r\n" counts once. For a fault at index 4 whose line starts at index 2, the
    /// column is 4 - 2 + 1 = 3.
    /// </summary>
    private JsonParseException Fail(string reason)
    {
        var at = Math.Min(pos, text.Length);
        var line = 1;
        var lineStart = 0;
        for (var i = 0; i < at; i++)
        {
            if (text[i] == '\n')
            {
                line++;
                lineStart = i + 1;
            }
        }

        return new JsonParseException(reason, at, line, at - lineStart + 1, sourceName);
    }
}
