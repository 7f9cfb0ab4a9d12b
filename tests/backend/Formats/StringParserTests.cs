/*
 * Checks StringParser in both directions: text to lines of items, and the builder helpers that
 * write such text. A line is a key, "[", items that each end in "|", and a closing "#"; an item is
 * "key:value" or a bare value. The parser reports trouble on the console and returns no lines, so
 * the main test captures Console.Out along with the result. One line without "[" discards the
 * whole text, even valid lines before it, as "k[a|#m#" shows.
 */
using System.Text;
using Orvo.Core;

namespace Orvo.Tests.Formats;

public class StringParserTests
{
    /// <summary>
    /// Compared as a prefix, so whatever the parser prints after it is free to vary.
    /// </summary>
    private const string Invalid = "*** INVALID DATA: # not found. ";

    // text, lines shown as "key=item,item" joined by ";" (an item is "k:v" or a bare value), message start
    [Theory]
    [InlineData("en[hello:Hello|bye:Goodbye|#fr[hello:Bonjour|#plain[one|two|#", "en=hello:Hello,bye:Goodbye;fr=hello:Bonjour;plain=one,two", "")]
    [InlineData(null, "", "*** Data is empty. ")]
    [InlineData("", "", "*** Data is empty. ")]
    [InlineData("#", "", "")]
    [InlineData("##", "", "")]
    [InlineData("k[#", "k=", "")]
    [InlineData("k[a||b|#", "k=a,b", "")]
    [InlineData("k[a:b:c|#", "k=a:b", "")]
    [InlineData("k[:v|x:|#", "k=:v,x:", "")]
    [InlineData("k[a]|#", "k=a]", "")]
    [InlineData("k[a|#\nm[b|#", "k=a;\nm=b", "")]
    [InlineData("k[a[b|#", "k=a", "")]
    [InlineData("k[a|", "k=a", "")]
    [InlineData("k[a|#m#", "", Invalid)]
    [InlineData("nokey", "", Invalid)]
    [InlineData("k[a|#\n", "k=a", "")] // a final line break after the last line
    [InlineData("k[a|# \r\n\t", "k=a", "")]
    [InlineData("k[a|#\n#", "", Invalid)] // white space between two "#" is still a line without "["
    public void ParsesLinesAndItems(string? text, string expected, string message)
    {
        var output = new StringWriter();
        // Console.Out belongs to the whole process, so the old writer is kept and put back even if
        // parsing throws.
        TextWriter previous = Console.Out;
        Console.SetOut(output);
        ParsedLine[] lines;
        try
        {
            lines = StringParser.GetParsedLines(text);
        }
        finally
        {
            Console.SetOut(previous);
        }

        // Flattens the result to match the expected column. For "k[a:b:c|#" it gives "k=a:b", as
        // the third part is dropped; "k[a||b|#" gives "k=a,b", as empty items are skipped.
        string shown = string.Join(";", lines.Select(l =>
            l.LineKey + "=" + string.Join(",", l.Items.Select(i => i.Key == null ? i.Value : i.Key + ":" + i.Value))));
        Assert.Equal(expected, shown);
        if (message.Length == 0)
            Assert.Equal("", output.ToString());
        else
            Assert.StartsWith(message, output.ToString());
    }

    [Fact]
    public void BareValuesHaveNoKey()
    {
        ParsedItem item = StringParser.GetParsedLines("k[v|#").Single().Items.Single();
        Assert.Null(item.Key);
        Assert.Equal("v", item.Value);
    }

    [Fact]
    public void WriterHelpersStripSeparatorsAndRoundTrip()
    {
        var builder = new StringBuilder();
        StringParser.AddParsedLine(builder, "en");
        StringParser.AddParsedKeyValueItem(builder, "time", "Time: 10 [#|]");
        StringParser.AddParsedKeyValueItem(builder, null, "v");
        StringParser.AddSingleParsedItem(builder, "a|b");
        StringParser.EndParsedLine(builder);
        // The characters ":", "[", "#" and "|" are removed from values because they would split
        // the line; "]" has no meaning to the parser and stays.
        Assert.Equal("en[time:Time 10 ]|:v|ab|#", builder.ToString());

        ParsedLine line = StringParser.GetParsedLines(builder.ToString()).Single();
        // A null key does not survive AddParsedKeyValueItem: it is written as ":v" and read back
        // as "". Only AddSingleParsedItem gives an item whose key reads back as null.
        Assert.Equal(["time", "", null], line.Items.Select(i => i.Key));
        Assert.Equal(["Time 10 ]", "v", "ab"], line.Items.Select(i => i.Value));
    }
}
