namespace Korvale.LocalBackend.Protocol;

/// <summary>A request whose bytes do not decode as the record its code calls for.</summary>
public sealed class MalformedFrameException(string message, Exception? inner = null) : Exception(message, inner);
