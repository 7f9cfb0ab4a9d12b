using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.Battle;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Managers;
using Korvale.SceneBuilders;
using Korvale.Testing;
using Korvale.UI;
using OrvoClient;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Battle;

/// <summary>
/// One player's whole client, as the scenes build it, on a backend given by its addresses. The game's
/// managers are static, so a second seat lives in its own load context (<see cref="SeatContext"/>), and
/// everything it offers takes and gives only runtime types. Per state it casts one attack of a hero that
/// is not already casting, on a standing rival the ability may reach, as a player tapping would; and it
/// writes down what the player sees.
/// </summary>
public sealed class MatchSeat : IDisposable
{
    private readonly EngineHarness m_Harness;
    private readonly DataManager m_Data;
    private readonly ConnectionManager m_Connection;
    private readonly bool m_Eager;
    private readonly List<string> m_Banners = [];
    private readonly List<string> m_Earned = [];
    private readonly List<string> m_Suffered = [];
    private readonly Dictionary<Entity, int> m_Busy = [];
    private BattleManager? m_Hooked;
    private Task<RoomData?>? m_Matchmaking;
    private BattleResult? m_Result;
    private int m_RivalDowns;
    private int m_OwnDowns;
    private int m_States;
    private int m_CastAt = -1;
    private bool m_HeroesHooked;
    private bool m_Started;
    private bool m_FirstCast;
    private int m_FloatsBeforeFirstCast;
    private double m_ReadyAt = -1;
    private double m_CountdownAt = -1;

    /// <param name="eager">Casts at every state; otherwise at every other one.</param>
    public MatchSeat(string host, int udpPort, int tcpPort, string webBase, string certificate, string key, bool eager)
    {
        m_Eager = eager;
        m_Harness = new EngineHarness(1.0 / 30.0) { FramePauseMs = 1 };
        Settings.Set(BackendSettings.UdpHostKey, host);
        Settings.Set(BackendSettings.UdpPortKey, udpPort);
        Settings.Set(BackendSettings.TcpHostKey, host);
        Settings.Set(BackendSettings.TcpPortKey, tcpPort);
        Settings.Set(BackendSettings.ConnectionKeyKey, key);
        Settings.Set(BackendSettings.WebHostKey, webBase);
        Settings.Set(BackendSettings.TrustedCertificateFileKey, certificate);
        PresentationSystem.Of(m_Harness.Engine);
        KeptManagers.Build();
        GameScenes.Register(m_Harness.Engine.Scenes);
        SceneObject services = m_Harness.CreateObject("Online services");
        services.KeepAcrossLoads();
        services.AddComponent<PreferenceManager>();
        m_Data = services.AddComponent<DataManager>();
        m_Connection = services.AddComponent<ConnectionManager>();
    }

    // Both seats run on the test's thread: whatever a seat starts must resume in its own engine's frames.
    private void Enter() => SynchronizationContext.SetSynchronizationContext(m_Harness.Engine.Context);

    private Client Orvo => m_Connection.Orvo ?? throw new InvalidOperationException("no backend client");

    /// <summary>Signs in the guest of a device the backend knows, reads the game data; returns the player id.</summary>
    public string SignIn(string deviceId)
    {
        Enter();
        if (!m_Harness.Await(Orvo.UdpConnectAsync(40000), 4000))
            throw new InvalidOperationException("UDP connect failed");
        var code = m_Harness.Await(Orvo.AuthenticateServiceAsync(deviceId, "device_id"), 4000);
        if (code != OrvoClient.Api.ResponseCode.Success)
            throw new InvalidOperationException("sign-in refused: " + code);
        if (!m_Harness.Await(m_Data.LoadAllRemoteData(), 4000))
            throw new InvalidOperationException("game data not read");
        return Orvo.Session.Id.ToString("D");
    }

    public void StartMatchmaking(string gameModeId)
    {
        Enter();
        m_Matchmaking = MatchmakingManager.StartMatchmakerAsync(new GameMode { id = Guid.Parse(gameModeId), name = "Basic Battle", max_players = 2 });
    }

    public bool IsFinished => m_Result != null;

    public bool InBattle => m_Hooked != null;

    /// <summary>One frame, then this frame's casting and notes.</summary>
    public void Step()
    {
        m_Harness.Step();
        Observe();
    }

    /// <summary>One frame of <paramref name="seconds"/>, for a seat whose clock follows the wall clock.</summary>
    public void StepBy(double seconds)
    {
        m_Harness.StepDelta(seconds);
        Observe();
    }

    private void Observe()
    {
        if (m_Matchmaking is { IsFaulted: true })
            throw m_Matchmaking.Exception!;
        BattleManager? m = BattleManager.Instance;
        if (m == null)
            return;
        if (m_Hooked != m)
            Hook(m);
        if (!m.IsReady)
            return;
        if (!m_HeroesHooked)
            HookHeroes(m);
        BattleUIManager hud = BattleUIManager.Instance!;
        string banner = hud.battleEventsText!.Enabled ? hud.battleEventsText.Text ?? "" : "";
        if (banner != "" && (m_Banners.Count == 0 || m_Banners[^1] != banner))
            m_Banners.Add(banner);
        if (m_Started && !m_FirstCast)
            m_FloatsBeforeFirstCast += m.LocalHeroes.Concat<Entity>(m.RemoteHeroes)
                .Sum(h => h.EntityReferences.HeroUI!.damageTexts.Count(t => t.Enabled));
        if (m_CastAt == m_States)
            return;
        m_CastAt = m_States;
        if (m.IsRunning && m_Result == null && (m_Eager || m_States % 2 == 0))
            CastOne(m, hud);
    }

    private void Hook(BattleManager m)
    {
        m_Hooked = m;
        m.OnStart += () => m_Started = true;
        m.OnReady += () => m_ReadyAt = Clock.UnscaledTime;
        m.OnTimeUpdated += t =>
        {
            if (t < 0 && m_CountdownAt < 0)
                m_CountdownAt = Clock.UnscaledTime;
        };
        m.OnApUpdated += _ => m_States++;
        m.OnRemoteKO += m_Earned.Add;
        m.OnLocalKO += m_Suffered.Add;
        m.OnFinish += r => m_Result = r;
    }

    private void HookHeroes(BattleManager m)
    {
        m_HeroesHooked = true;
        foreach (LocalHero hero in m.LocalHeroes)
        {
            hero.OnDie += _ => m_OwnDowns++;
            hero.OnCastStarted += _ => m_FirstCast = true;
        }
        foreach (RemoteHero hero in m.RemoteHeroes)
        {
            hero.OnDie += _ => m_RivalDowns++;
            hero.OnCastStarted += _ => m_FirstCast = true;
        }
    }

    private void CastOne(BattleManager m, BattleUIManager hud)
    {
        foreach (LocalHero hero in m.LocalHeroes)
        {
            if (hero.IsDead || hero.IsCasting || m_States - m_Busy.GetValueOrDefault(hero, -100) < 6)
                continue;
            // As a player does: an ability of the panel's two slots, confirmed through the panel, so the slots rotate.
            UIBattleAbilities panel = hud.AbilitiesPanels[hero.CurrentLane];
            foreach (AbilitySlot? abilitySlot in new[] { panel.abilitySlot1, panel.abilitySlot2 })
            {
                if (abilitySlot == null)
                    continue;
                Ability ability = m_Data.GetAbilityByIdx(abilitySlot.AbilityIdx);
                if (!ability.IsDamage || ability.IsUltimate || m.CurrentAp < Math.Clamp(ability.ap_cost + hero.CurrentApModifier, 1, m.MaxAp))
                    continue;
                bool[] mask = panel.CalculateTargets(ability.target, hero.CurrentLane, AbilityType.Attack);
                for (int slot = 0; slot < mask.Length; slot++)
                {
                    int rivalLane = BattleManager.GetOppositeLaneIndex(slot);
                    if (!mask[slot] || m.GetEntityAtLane(m.RemotePlayerId, rivalLane) is not { IsDead: false })
                        continue;
                    panel.ConfirmAbilityCast(ability.idx, rivalLane);
                    m_Busy[hero] = m_States;
                    return;
                }
            }
        }
    }

    // What the player saw, as runtime types.
    public string[] Banners => [.. m_Banners];

    public string[] KillTextsEarned => [.. m_Earned];

    public string[] KillTextsSuffered => [.. m_Suffered];

    public int RivalKnockOuts => m_RivalDowns;

    public int OwnKnockOuts => m_OwnDowns;

    public int FloatsBeforeFirstCast => m_FloatsBeforeFirstCast;

    public bool SawStart => m_Started;

    /// <summary>Unscaled seconds from the field standing to the first countdown state; negative until both came.</summary>
    public double WaitedForCountdown => m_ReadyAt < 0 || m_CountdownAt < 0 ? -1 : m_CountdownAt - m_ReadyAt;

    /// <summary>The player is being told the connection is lost, or led back.</summary>
    public bool LossShown => m_Connection.Loss.IsActive;

    public bool IsLinked => Orvo.IsSessionSocketConnected;

    /// <summary>The battle's silence limit in force, in ms.</summary>
    public int BattleSilenceTimeout => BattleManager.Instance?.BattleSilenceTimeout ?? -1;

    /// <summary>Lit icons of the HUD's own row (tokens the rival lost) and rival row (tokens this player lost).</summary>
    public int[] HudTokenRows
    {
        get
        {
            BattleUIManager hud = BattleUIManager.Instance!;
            return [hud.localTokens.Count(i => i.Enabled), hud.remoteTokens.Count(i => i.Enabled)];
        }
    }

    /// <summary>The tally's result and score lines, and its lit token icons (own, rival).</summary>
    public string[] Tally
    {
        get
        {
            UITallyScreen tally = BattleUIManager.Instance!.tallyScreen!;
            return [tally.resultText!.Text ?? "", tally.scoreText!.Text ?? "",
                tally.localTokenIcons.Count(i => i.Enabled).ToString(), tally.remoteTokenIcons.Count(i => i.Enabled).ToString()];
        }
    }

    /// <summary>The result's end reason, winners, and this player's kill credit.</summary>
    public string[] Result
    {
        get
        {
            BattleResult r = m_Result ?? throw new InvalidOperationException("no result yet");
            string me = BattleManager.Instance!.LocalPlayerId.ToString("D");
            float kill = r.cr?.Where(c => c.p == me && c.t == Korvale.Enums.ECreditType.Kill).Sum(c => c.c) ?? -1;
            return [((int)r.r).ToString(), string.Join(",", r.w ?? []), kill.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        }
    }

    /// <summary>This player's result credits for the first kill, double kills and triple kills.</summary>
    public int[] KillBonusCredits
    {
        get
        {
            BattleResult r = m_Result ?? throw new InvalidOperationException("no result yet");
            string me = BattleManager.Instance!.LocalPlayerId.ToString("D");
            int Of(Korvale.Enums.ECreditType type) => (int)(r.cr?.Where(c => c.p == me && c.t == type).Sum(c => c.c) ?? 0);
            return [Of(Korvale.Enums.ECreditType.FirstKill), Of(Korvale.Enums.ECreditType.DoubleKill), Of(Korvale.Enums.ECreditType.TripleKill)];
        }
    }

    public void Dispose()
    {
        Enter();
        MatchStateManager.StopReceivingMatchState();
        MatchmakingManager.UnregisterOrvoEvents();
        MatchmakingManager.CurrentRoom.ResetRoom();
        AccountManager.Logout();
        try
        {
            Orvo.Stop();
        }
        finally
        {
            m_Harness.Dispose();
        }
    }
}
