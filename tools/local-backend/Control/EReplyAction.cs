namespace Korvale.LocalBackend.Control;

/// <summary>What a scripted rule does to the next request of its code.</summary>
public enum EReplyAction
{
    /// <summary>Answer with a chosen reply code and no record; the request has no effect.</summary>
    Refuse,

    /// <summary>Handle the request but never send its reply.</summary>
    Withhold,

    /// <summary>Handle the request and send the reply after a delay.</summary>
    Delay,

    /// <summary>Handle the request and send the reply once the test releases it.</summary>
    Hold,

    /// <summary>
    /// HTTPS only: answer with a chosen status, content type and body instead of the reply, as a proxy or a
    /// failing server may; the request has no effect.
    /// </summary>
    Answer,

    /// <summary>HTTPS only: handle the request, announce the whole reply, send half of it and reset the connection.</summary>
    Cut,
}
