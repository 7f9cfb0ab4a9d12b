namespace Korvale.LocalBackend.Logging;

/// <summary>One line of the backend's log, its "local backend: " prefix included.</summary>
public readonly record struct BackendLogLine(ELogLevel Level, string Message);
