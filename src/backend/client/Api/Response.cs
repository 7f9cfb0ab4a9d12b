namespace OrvoClient.Api;

/// <summary>A reply code with its record, for callers that want both in one value.</summary>
public sealed class Response<T>
{
    public sbyte Code;
    public T? Data;
}
