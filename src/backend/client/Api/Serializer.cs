using System.Text;
using System.Text.Json;

namespace OrvoClient.Api;

/// <summary>JSON and UTF-8 helpers of the backend client.</summary>
internal static class Serializer
{
    // Records with public fields must round-trip too; names match exactly, enums stay numbers.
    private static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    public static byte[] Serialize<T>(T record) => JsonSerializer.SerializeToUtf8Bytes(record, s_Options);

    public static T? Deserialize<T>(byte[] data) => JsonSerializer.Deserialize<T>(FromByteArrayToString(data), s_Options);

    public static string? ToJsonString<T>(T record)
    {
        try
        {
            return JsonSerializer.Serialize(record, s_Options);
        }
        catch (Exception e)
        {
            CLogger.LogError(e.Message);
            return null;
        }
    }

    public static T? FromJsonString<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_Options);
        }
        catch (Exception e)
        {
            CLogger.LogError("*** INVALID JSON DATA RECEIVED: " + json);
            CLogger.LogError(e.Message);
            return default;
        }
    }

    public static byte[] StringToByteArray(string data) => Encoding.UTF8.GetBytes(data);

    public static string FromByteArrayToString(byte[] data) => Encoding.UTF8.GetString(data);
}
