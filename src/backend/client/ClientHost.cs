namespace OrvoClient;

/// <summary>
/// What the program that runs the client lends it: where its log lines go, its clocks, its waits and its
/// main-thread queue, and the two settings the client itself reads. The client depends on nothing else
/// of its host, so it runs under any frame loop (the game's engine, a test's) and has no defaults of its own.
/// </summary>
public sealed class ClientHost
{
    /// <summary>Receives every line of the client (and of its transports); called on whichever thread logged.</summary>
    public required Action<CLogLevel, string> Log { get; init; }

    /// <summary>Game time in seconds (scaled): the socket loop waits in it.</summary>
    public required Func<double> Time { get; init; }

    /// <summary>Unscaled time in seconds: reply time-outs count it, so a slowed game does not stretch them.</summary>
    public required Func<double> UnscaledTime { get; init; }

    /// <summary>A wait of so many milliseconds of game time that resumes on the main thread in a later frame.</summary>
    public required Func<int, Task> Delay { get; init; }

    /// <summary>Runs the work on the main thread in the next frame; called again and again by the socket loop, so it must not allocate.</summary>
    public required Action<Action> Post { get; init; }

    /// <summary>Unscaled milliseconds a request waits for its reply (and an HTTPS request for its answer).</summary>
    public required int ReplyTimeoutMs { get; init; }

    /// <summary>A PEM or DER file of one extra certificate that HTTPS trusts besides the system's roots; empty for none.</summary>
    public required string TrustedCertificateFile { get; init; }
}
