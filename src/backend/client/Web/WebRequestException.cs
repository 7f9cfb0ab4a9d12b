namespace OrvoClient.Web;

/// <summary>An HTTPS request that did not succeed; the message is the address, ": " and the transport's description.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string url, Exception inner)
        : base(url + ": " + inner.Message, inner)
    {
        Url = url;
    }

    /// <summary>A reply that came but is not one of the backend's.</summary>
    public WebRequestException(string url, string description)
        : base(url + ": " + description)
    {
        Url = url;
    }

    public string Url { get; }
}
