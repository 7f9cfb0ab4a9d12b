namespace Korvale.LocalBackend.Logging;

/// <summary>Severity of a backend log line.</summary>
public enum ELogLevel
{
    Info,
    Warning,
    Error,
}
