/*
 * Turns a node tree into compact JSON text by walking it recursively and appending to one
 * StringBuilder that the caller supplies. Write chooses the form by node type and calls itself for
 * members and elements, while WriteString quotes both keys and string values. Numbers are copied
 * from their stored text, so they come out as they were read.
 */
using System.Text;

namespace TriFret.Platform.Json;

/// <summary>Compact JSON text: no spaces or line breaks, members in insertion order.</summary>
internal static class JsonWriter
{
    /// <summary>
    /// The depth is the number of containers around the node, 0 at the top. If the depth check
    /// throws, the text appended so far stays in the builder.
    /// </summary>
    public static void Write(JsonNode node, StringBuilder sb, int depth)
    {
        switch (node)
        {
            case JsonObject obj:
                CheckDepth(depth + 1);
                sb.Append('{');
                var first = true;
                foreach (var (key, value) in obj.Members)
                {
                    if (!first)
                    {
                        sb.Append(',');
                    }

                    first = false;
                    WriteString(key, sb);
                    sb.Append(':');
                    Write(value, sb, depth + 1);
                }

                sb.Append('}');
                break;
            case JsonArray array:
                CheckDepth(depth + 1);
                sb.Append('[');
                for (var i = 0; i < array.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }

                    Write(array[i], sb, depth + 1);
                }

                sb.Append(']');
                break;
            case JsonString s:
                WriteString(s.Value, sb);
                break;
            case JsonNumber n:
                sb.Append(n.Text);
                break;
            case JsonBool b:
                sb.Append(b.Value ? "true" : "false");
                break;
            case JsonNull:
                sb.Append("null");
                break;
            case JsonMissing m:
                // A missing node writes what its Current yields, at the same depth because it adds
                // no nesting; when that is null, nothing is appended.
                if (m.Current is { } current)
                {
                    Write(current, sb, depth);
                }

                break;
        }
    }

    /// <summary>
    /// Quotes and escapes: quote, backslash and control characters always; unpaired surrogates as
    /// \u escapes so the text stays valid UTF-8 on disk. Other characters, non-ASCII included, as they are.
    /// </summary>
    public static void WriteString(string value, StringBuilder sb)
    {
        sb.Append('"');
        // Start of the stretch not yet copied. Plain characters are appended in runs: for a"b the
        // quote at index 1 flushes "a", the escape follows, the run restarts at 2, and "b" is
        // appended after the loop.
        var runStart = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            string? escape = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => null,
            };
            var unicodeEscape = escape is null && (c < ' ' || IsLoneSurrogate(value, i));
            if (escape is null && !unicodeEscape)
            {
                if (char.IsHighSurrogate(c))
                {
                    // Without this step the next round would see the low half alone and escape it.
                    i++; // a valid pair: keep both halves in the run
                }

                continue;
            }

            sb.Append(value, runStart, i - runStart);
            if (escape is not null)
            {
                sb.Append(escape);
            }
            else
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }

            runStart = i + 1;
        }

        sb.Append(value, runStart, value.Length - runStart);
        sb.Append('"');
    }

    /// <summary>
    /// Valid only for a scan from the left that steps over whole pairs, as in WriteString; asked
    /// about the second half of a valid pair, it would answer true.
    /// </summary>
    private static bool IsLoneSurrogate(string s, int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        }

        // A low surrogate reached here has no high half before it (pairs are skipped whole).
        return char.IsLowSurrogate(c);
    }

    /// <summary>
    /// Counts containers like the parser's limit, so a tree that passes here is not too deep to be
    /// parsed again. It also ends the recursion when a container holds itself.
    /// </summary>
    private static void CheckDepth(int depth)
    {
        if (depth > JsonNode.MaxDepth)
        {
            throw new InvalidOperationException($"The document is nested deeper than {JsonNode.MaxDepth} levels (does a container hold itself?).");
        }
    }
}
