/*
 * Wraps the status effect table; its array is null by default.
 */
namespace Korvale.Api.Data;

public struct StatusEffectData
{
    public StatusEffect[]? StatusEffects;
}
