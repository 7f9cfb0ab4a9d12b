using System.Text;

namespace Orvo.Core;

/// <summary>
/// The line text format of the backend's tables: <c>key[item|key:value|#</c> per line. There is no
/// escaping and nothing is trimmed, so the writer helpers strip the separators from what they write.
/// </summary>
public static class StringParser
{
    private const string m_line_send = "#";
    private const string m_items_sstart = "[";
    private const string m_items_ssep = "|";
    private const string m_items_skey = ":";

    private static readonly char[] m_line_end = [m_line_send[0]];
    private static readonly char[] m_items_start = [m_items_sstart[0]];
    private static readonly char[] m_items_sep = [m_items_ssep[0]];
    private static readonly char[] m_items_key = [m_items_skey[0]];
    private static readonly char[] s_Separators = [m_line_send[0], m_items_sstart[0], m_items_ssep[0], m_items_skey[0]];

    /// <summary>
    /// Every line of <paramref name="data"/>; an empty array (and a line on standard output) when the
    /// text is empty or any line lacks "[": a table is taken whole or not at all.
    /// </summary>
    public static ParsedLine[] GetParsedLines(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            Console.WriteLine("*** Data is empty. ");
            return [];
        }

        string[] lines = data.Split(m_line_end, StringSplitOptions.RemoveEmptyEntries);
        int count = lines.Length;
        // A file saved with a final line break must not lose the whole table over it.
        if (count > 0 && data.Contains(m_line_send) && !data.EndsWith(m_line_send, StringComparison.Ordinal)
            && string.IsNullOrWhiteSpace(lines[^1]))
            count--;

        var result = new ParsedLine[count];
        for (int i = 0; i < count; i++)
        {
            string[] parts = lines[i].Split(m_items_start);
            if (parts.Length < 2)
            {
                Console.WriteLine("*** INVALID DATA: " + m_line_send + " not found. "
                    + "Line " + (i + 1) + " has no \"" + m_items_sstart + "\" after its key.");
                return [];
            }
            result[i] = GetParsedLine(parts);
        }
        return result;
    }

    public static void AddParsedLine(StringBuilder builder, string? key)
    {
        builder.Append(Strip(key)).Append(m_items_sstart);
    }

    public static void AddParsedKeyValueItem(StringBuilder builder, string? key, string? value)
    {
        builder.Append(Strip(key)).Append(m_items_skey).Append(Strip(value)).Append(m_items_ssep);
    }

    public static void AddSingleParsedItem(StringBuilder builder, string? value)
    {
        builder.Append(Strip(value)).Append(m_items_ssep);
    }

    public static void EndParsedLine(StringBuilder builder)
    {
        builder.Append(m_line_send);
    }

    private static ParsedLine GetParsedLine(string[] parts)
    {
        string[] items = parts[1].Split(m_items_sep, StringSplitOptions.RemoveEmptyEntries);
        var parsed = new ParsedItem[items.Length];
        for (int i = 0; i < items.Length; i++)
            parsed[i] = items[i].Contains(m_items_skey) ? GetParsedItemWithKey(items[i]) : GetParsedItemValue(items[i]);
        return new ParsedLine { LineKey = parts[0], Items = parsed };
    }

    // A value cannot hold ":" either, so anything after a second one is not part of it.
    private static ParsedItem GetParsedItemWithKey(string text)
    {
        string[] pieces = text.Split(m_items_key);
        return new ParsedItem { Key = pieces[0], Value = pieces[1] };
    }

    private static ParsedItem GetParsedItemValue(string text) => new() { Key = null, Value = text };

    private static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        if (text.IndexOfAny(s_Separators) < 0)
            return text;
        var builder = new StringBuilder(text.Length);
        foreach (char c in text)
            if (Array.IndexOf(s_Separators, c) < 0)
                builder.Append(c);
        return builder.ToString();
    }
}
