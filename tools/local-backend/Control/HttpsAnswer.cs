namespace Korvale.LocalBackend.Control;

/// <summary>What a scripted HTTPS answer sends in place of the reply: a status, a content type (none when null) and a body.</summary>
public sealed record HttpsAnswer(int Status, string? ContentType, byte[] Body);
