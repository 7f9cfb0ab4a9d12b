/*
 * Times two calls on six heroes: CustomUpdate, the per-frame work, and UpdateEntity, which applies
 * a server-style state. Setup builds the heroes on a headless engine, places them in two facing
 * rows and gives each a first state whose flags bring up the status visuals. The engine is not
 * stepped here, so the figures leave out the rest of the frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvale.Api.Match;
using Korvale.Battle;
using Korvale.Engine;
using Korvale.Enums;
using GameEngine = Korvale.Engine.Engine;

namespace Korvale.Bench;

/// <summary>
/// The heroes' share of a battle frame: six placeholder heroes with status visuals shown, their per-frame call
/// (visuals re-placed on every second call) and a state applied to each of them.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HeroFrameBenchmark
{
    private GameEngine m_Engine = null!;
    private readonly Entity[] m_Heroes = new Entity[6];
    private HeroState m_A;
    private HeroState m_B;
    private bool m_Flip;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        m_Engine = new GameEngine(new ManualClock(1.0 / 60.0));
        for (int i = 0; i < m_Heroes.Length; i++)
        {
            bool remote = i >= 3;
            SceneObject obj = HeroModelFactory.Build(null, "bench" + i, []);
            Entity hero = remote ? obj.AddComponent<RemoteHero>() : obj.AddComponent<LocalHero>();
            // The first three heroes are local and the last three remote. Hero 4, for example, is
            // remote, has position index 1 and lane 2, and stands at x = 3, z = 3.
            hero.SetupEntity(Guid.NewGuid(), remote ? 1 : 0, Guid.NewGuid(), i, 1000, i % 3, (ELane)(i % 3 + 1), remote);
            hero.SetupTransform(new Vector3(i % 3 * 3f, 0f, remote ? 3f : -3f), Quaternion.Identity);
            hero.UpdateEntity(new HeroState { Health = 1000, StatusEffect = (int)(EStatusEffect.exclusive_target | EStatusEffect.affects_ap_pos | EStatusEffect.prevents_swap) });
            m_Heroes[i] = hero;
        }
        // The two states differ in health, ultimate and one status flag, so switching between them
        // gives each update real changes to apply.
        m_A = new HeroState { Health = 900, Ultimate = 10, StatusEffect = (int)(EStatusEffect.exclusive_target | EStatusEffect.affects_ap_pos) };
        m_B = new HeroState { Health = 950, Ultimate = 20, StatusEffect = (int)(EStatusEffect.exclusive_target | EStatusEffect.prevents_swap) };
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Dispose();

    [Benchmark]
    public void CustomUpdateSixHeroes()
    {
        foreach (Entity hero in m_Heroes) hero.CustomUpdate();
    }

    [Benchmark]
    public void UpdateEntitySixHeroes()
    {
        // Flipped once per call, not per hero, so all six get the same state and the next call
        // brings the other one.
        m_Flip = !m_Flip;
        HeroState state = m_Flip ? m_A : m_B;
        foreach (Entity hero in m_Heroes) hero.UpdateEntity(state);
    }
}
