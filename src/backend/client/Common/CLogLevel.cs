namespace OrvoClient;

/// <summary>Level of a backend client log line.</summary>
public enum CLogLevel
{
    Warning = 0,
    Error = 1,
    Info = 2,
}
