/*
 * Holds the social messages, fetched through UpdateSocial rather than LoadAllRemoteData.
 */
namespace Korvale.Api.Data;

public struct SocialData
{
    public SocialMessages[]? Social;
}
