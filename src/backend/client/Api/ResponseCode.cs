namespace OrvoClient.Api;

/// <summary>The code every reply begins with; a record follows only after <see cref="Success"/>.</summary>
public static class ResponseCode
{
    public const sbyte Success = 1;
    public const sbyte UnknownError = 0;
    public const sbyte ErrorCreating = -1;
    public const sbyte ErrorUpdating = -2;
    public const sbyte ErrorDeleting = -3;
    public const sbyte Unauthorized = -4;
    public const sbyte AlreadyExists = -5;
    public const sbyte NotFound = -6;
    public const sbyte InvalidData = -7;
    public const sbyte JoinAttemptFail = -8;
}
