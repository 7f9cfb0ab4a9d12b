namespace Orvo.Core;

/// <summary>One item of a line: a bare value (no key) or a key and a value.</summary>
public sealed class ParsedItem
{
    public string? Key { get; set; }
    public string Value { get; set; } = string.Empty;
}
