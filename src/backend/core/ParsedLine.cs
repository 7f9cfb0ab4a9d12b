namespace Orvo.Core;

/// <summary>One line of the line text format: its key and its items in text order.</summary>
public sealed class ParsedLine
{
    public string LineKey { get; set; } = string.Empty;
    public ParsedItem[] Items { get; set; } = [];
}
