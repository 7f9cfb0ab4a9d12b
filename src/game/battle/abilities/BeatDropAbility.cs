using Korvale.Engine;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>Charged around the hero's body; at the end of the charge a marker drops on the target, and the release bursts there.</summary>
public class BeatDropAbility : ImmediateAbility
{
    protected override Transform? ChargeAnchor => m_references.Root;

    protected override void OnChargeComplete() => Show(m_projectile, m_target + m_explosionOffset);
}
