using Korvale.LocalBackend.Control;

namespace Korvale.LocalBackend.Protocol;

/// <summary>The answer to one HTTPS request: a status (200 unless the route is wrong) and the body.</summary>
internal readonly record struct WebResult(int Status, byte[] Body, ReplyRule? Rule);
