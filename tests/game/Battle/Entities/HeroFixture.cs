using System.Numerics;
using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.Battle;
using Korvale.Enums;
using Korvale.Managers;
using Korvale.Testing;

namespace Korvale.Tests.Battle.Entities;

/// <summary>
/// A headless engine with the game data of a few abilities and heroes built from the placeholder figure, set up
/// the way the battle manager sets them up, with every hero event recorded.
/// </summary>
internal sealed class HeroFixture : IDisposable
{
    public const int Bolt = 11;      // damage, 1.5 s cast, 0.5 s flight
    public const int Mend = 12;      // support, 0.8 s cast
    public const int Quick = 13;     // damage, 0.8 s cast, 0.5 s flight
    public const int NoView = 14;    // damage with no view on the figure

    public static readonly Guid BoltId = new("a1a1a1a1-0000-4000-8000-000000000011");
    public static readonly Guid MendId = new("a1a1a1a1-0000-4000-8000-000000000012");
    public static readonly Guid QuickId = new("a1a1a1a1-0000-4000-8000-000000000013");
    public static readonly Guid NoViewId = new("a1a1a1a1-0000-4000-8000-000000000014");
    public static readonly Guid LocalPlayer = new("b2b2b2b2-0000-4000-8000-000000000001");
    public static readonly Guid RivalPlayer = new("b2b2b2b2-0000-4000-8000-000000000002");

    public EngineHarness Harness { get; } = new();
    public DataManager Data { get; }
    public List<string> Events { get; } = new();
    public List<EUIStatusEffect> Labels { get; } = new();

    public HeroFixture()
    {
        Data = Harness.Create<DataManager>("Data");
        Data.LoadAbilities(
            $"{BoltId}[{Bolt}|2|120|N|1|1|1.5|0.5|0|bolt|0|#" +
            $"{MendId}[{Mend}|2|-80|N|1|1|0.8|0|0|mend|0|#" +
            $"{QuickId}[{Quick}|1|60|N|1|1|0.8|0.5|0|quick|0|#" +
            $"{NoViewId}[{NoView}|1|60|N|1|1|0.5|0.2|0|plain|0|#");
    }

    public Ability Ability(int idx) => Data.GetAbilityByIdx(idx);

    /// <summary>A hero with views for <see cref="Bolt"/>, <see cref="Mend"/> and <see cref="Quick"/>.</summary>
    public T Hero<T>(string key = "hero", bool remote = false, int lane = 1, Vector3? position = null, bool record = true,
        bool canvas = false)
        where T : Entity, new()
    {
        var obj = HeroModelFactory.Build(null, key, [Ability(Bolt), Ability(Mend), Ability(Quick)]);
        if (canvas) Korvale.Battle.UI.HeroCanvasBuilder.Build(obj);
        var hero = obj.AddComponent<T>();
        hero.SetupEntity(remote ? RivalPlayer : LocalPlayer, remote ? 1 : 0, Guid.NewGuid(), 3, 1000, lane,
            (ELane)(lane + 1), remote);
        hero.SetupTransform(position ?? new Vector3(lane * 3f, 0f, remote ? 3f : -3f),
            remote ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity);
        if (record) Record(hero);
        return hero;
    }

    public void Record(Entity hero)
    {
        hero.OnDie += h => Events.Add("die");
        hero.OnRevive += h => Events.Add("revive");
        hero.OnCastStarted += idx => Events.Add("cast " + idx);
        hero.OnHeal += (h, n) => Events.Add("heal " + n);
        hero.OnDamage += (h, n) => Events.Add("damage " + n);
        hero.OnHealthChanged += (h, n) => Events.Add("health " + n);
        hero.OnUltimateUpdated += n => Events.Add("ultimate " + n);
        hero.OnShieldChanged += n => Events.Add("shield " + n);
        hero.OnApModifierChanged += n => Events.Add("ap " + n);
        hero.OnStatusEffectChanged += (h, s) => Events.Add("status " + (int)s);
        hero.OnCastInterrupted += h => Events.Add("interrupted");
        hero.OnUIStatusEffect += label => Labels.Add(label);
    }

    public static HeroState State(int health, int status = 0, int ultimate = 0, int shield = 0, int ap = 0) =>
        new() { Health = health, StatusEffect = status, Ultimate = ultimate, Shield = shield, ApModifier = ap };

    public static EnqueueAbility Notice(Guid ability, ELane target) => new() { a = ability, t = target };

    /// <summary>The animator's current state on layer 0 is <paramref name="name"/>.</summary>
    public static bool InState(Entity hero, string name) =>
        hero.GetComponent<Korvale.Engine.Animation.Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(name);

    public void Dispose() => Harness.Dispose();
}
