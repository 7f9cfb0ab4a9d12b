/*
 * Holds the game modes, which UpdateGameModes fetches, not LoadAllRemoteData.
 */
namespace Korvale.Api.Data;

public struct GameModesData
{
    public GameMode[]? GameModes;
}
