namespace Korvale.Api.Data;

/// <summary>Result of one game-data call: the reply code and the version and text to use.</summary>
public struct ResponseVersionData
{
    public sbyte Code;
    public string Version;
    public string Data;

    public ResponseVersionData(sbyte code, string version, string data)
    {
        Code = code;
        Version = version;
        Data = data;
    }
}
