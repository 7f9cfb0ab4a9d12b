/*
 * Closes ResponseBase over object, so data can hold any record type.
 */
namespace Korvale.Api.Responses;

public class Generic : ResponseBase<object>
{
}
