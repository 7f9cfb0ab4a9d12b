namespace Korvale.Api.Responses;

/// <summary>A reply shape with a code and a record.</summary>
public class ResponseBase<T>
{
    public long code;
    public T? data;
}
