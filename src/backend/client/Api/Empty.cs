namespace OrvoClient.Api;

/// <summary>A record with no members: an empty payload.</summary>
public sealed class Empty
{
}
