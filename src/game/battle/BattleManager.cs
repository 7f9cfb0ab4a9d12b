using System.Collections;
using System.Numerics;
using Korvale.Api;
using Korvale.Api.Match;
using Korvale.Battle;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Enums;
using Korvale.Network;
using Korvale.UI;
using OrvoClient;

namespace Korvale.Managers;

/// <summary>
/// The battle scene's manager. The server decides the battle; this asks for the set-up, builds the field
/// (one row of three heroes per player, one hero per lane), reports that it stands, then applies the
/// server's states, starts the casts and revives the server announces, sends the local player's cast and
/// swap requests and runs the end of the battle.
/// </summary>
/// <remarks>
/// Lanes: a lane index (0, 1, 2) is a hero's place in its own player's team, counted from that player's
/// point of view. On screen local lane i stands at slot i (left to right) and rival lane j at slot 2 - j,
/// so local lane i faces rival lane 2 - i. Requests carry the <see cref="ELane"/> value (1 to 3).
/// </remarks>
public sealed partial class BattleManager : Singleton<BattleManager>
{
    public const int SurgeThreshold = 60;
    private const int m_heroCreationDelay = 200;
    private const int m_maxSetupAttempts = 3;
    private const int m_maxReadStateFailures = 2;
    private const string m_heroesPath = "Heroes/";
    private const string m_targetsPath = "Target_Icons/";
    private const string m_disabledTargetsPath = "Target_Icons/Disabled/";
    private const string m_setupFailedText = "An issue occurred while setting up the battlefield. Please check your connection and try again.";
    private const string m_stateFailedText = "An issue occurred while reading the battle state. Please check your connection and try again.";
    private const string m_okText = "Ok";
    private const float m_endTimeScale = 0.4f;
    private const int m_endWaitMs = 2000;

    // Settings stored with the scene.
    /// <summary>Template used for a hero whose own template does not exist.</summary>
    public HeroTemplate? TestHeroTemplate { get; set; }
    /// <summary>Offset of the field centre from the manager's own world position.</summary>
    public Vector3 BFOffset { get; set; } = new(0.44f, 0.83f, -0.18f);
    /// <summary>Distance between neighbouring lanes along x.</summary>
    public float BFWidth { get; set; } = 3.15f;
    /// <summary>Distance between the local row and the rival row along z.</summary>
    public float BFDepth { get; set; } = 6.55f;

    private bool m_buildingBF;
    private bool m_ready;
    private bool m_battleStarted;
    private bool m_running;
    // The end message has come: nothing more is applied, and a second one is dropped.
    private bool m_ended;
    // A state was applied in full: the token counts are the server's.
    private bool m_stateApplied;
    private int m_setupAttemptCount;
    private int m_readStateAttemptCount;
    // Kept in double: a float of a long-running game clock would cut the measured latency short.
    private double m_lastRequestTime;
    private ImpulseSource? m_impulse;
    private readonly KillCounter m_killCounter = new(2);
    private readonly Vector3[] m_localLanePositions = new Vector3[3];
    private readonly Vector3[] m_remoteLanePositions = new Vector3[3];
    private readonly Dictionary<int, int> m_registeredSwapsA = new(3);
    private readonly Dictionary<int, int> m_registeredSwapsB = new(3);
    private readonly WaitForFrameEnd m_waitForFrameEnd = WaitForFrameEnd.Instance;

    /// <summary>Last measured time from a request to the server's notice, in ms; never below 100 once measured.</summary>
    public int ServerLatency { get; private set; }
    public int MaxAp { get; private set; }
    /// <summary>The local player's AP from the last state.</summary>
    public int CurrentAp { get; private set; }
    /// <summary>Seconds left, from the last state.</summary>
    public int CurrentTime { get; private set; }
    public int MaxLanes { get; private set; }
    public bool IsSurge { get; private set; }
    public bool IsSuddenDeath { get; private set; }
    public Guid LocalPlayerId { get; private set; }
    public int LocalPlayerIdx { get; private set; }
    public int LocalPlayerTokens { get; private set; }
    public Guid RemotePlayerId { get; private set; }
    public int RemotePlayerIdx { get; private set; }
    public int RemotePlayerTokens { get; private set; }

    /// <summary>The field stands and the server was told so.</summary>
    public bool IsReady => m_ready;
    /// <summary>The battle runs: from the first state with time left to the end of the battle or a failure.</summary>
    public bool IsRunning => m_running;

    /// <summary>The field stands, right after the server was told so.</summary>
    public event Action? OnReady;
    /// <summary>The first state with time left.</summary>
    public event Action? OnStart;
    public event Action? OnSurge;
    public event Action? OnSuddenDeath;
    /// <summary>Every applied state, with the seconds left.</summary>
    public event Action<int>? OnTimeUpdated;
    /// <summary>Every applied state, with the local AP, also when unchanged.</summary>
    public event Action<int>? OnApUpdated;
    public event Action<int>? OnLocalTokensUpdated;
    public event Action<int>? OnRemoteTokensUpdated;
    /// <summary>Two local heroes swapped lanes (local lane indexes).</summary>
    public event Action<int, int>? OnLocalSwapLane;
    /// <summary>Two rival heroes swapped lanes (the rival's own lane indexes).</summary>
    public event Action<int, int>? OnRemoteSwapLane;
    /// <summary>A kill text earned by the rival (a local hero was knocked down).</summary>
    public event Action<string>? OnLocalKO;
    /// <summary>A kill text earned by the local player (a rival hero was knocked down).</summary>
    public event Action<string>? OnRemoteKO;
    /// <summary>The end sequence is done; carries the server's result.</summary>
    public event Action<BattleResult>? OnFinish;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDuplicate) return;
        m_impulse ??= SceneObject.GetComponent<ImpulseSource>();
        m_killCounter.OnKillEvent += KillEvent;
        MatchStateManager.StartReceivingMatchState();
        MatchStateManager.RegisterAction(NetCode.Battle_setup, OnReceiveBattleSetup);
        MatchStateManager.RegisterAction(NetCode.Battle_state, OnReceiveBattleState);
        MatchStateManager.RegisterAction(NetCode.Battle_revive_character, OnReceiveBattleRevive);
        MatchStateManager.RegisterAction(NetCode.Battle_enqueue_ability, OnReceiveBattleCastAbility);
        MatchStateManager.RegisterAction(NetCode.Battle_end, OnReceiveBattleEndState);
    }

    protected override void OnFirstFrame()
    {
        if (IsDuplicate) return;
        SoundPlayer.PlayBgm(SoundEvents.BattleBgmRef);
        RequestBattleSetup();
    }

    protected override void OnFrame()
    {
        if (IsDuplicate) return;
        if (m_ready && m_battleStarted && m_running)
            UpdateEntities();
        WatchSilence();
        CheckClockStands();
    }

    protected override void OnDestroyed()
    {
        if (!IsDuplicate)
        {
            m_killCounter.OnKillEvent -= KillEvent;
            MatchStateManager.StopReceivingMatchState();
        }
        base.OnDestroyed();
    }

    /// <summary>Asks the server for the set-up; the fourth call gives up with the failure prompt.</summary>
    public void RequestBattleSetup()
    {
        if (m_buildingBF || m_ready || m_ended) return;
        m_setupAttemptCount++;
        if (m_setupAttemptCount <= m_maxSetupAttempts)
            MatchStateManager.SendEmpty(NetCode.Battle_setup, SendMethod.ReliableOrdered);
        else
            OnBattleSetupFailed().Forget("battle set-up failure");
    }

    /// <summary>Builds the field from the server's set-up; one that comes after the end message is dropped.</summary>
    public void OnReceiveBattleSetup(MatchPacket packet)
    {
        if (m_ended) return;
        SetupBattlefield(packet.Data).Forget("battlefield set-up");
    }

    /// <summary>Builds the field from a set-up message: 200 ms, then one hero every 200 ms of game time.</summary>
    public async Task SetupBattlefield(byte[] data)
    {
        m_buildingBF = true;
        try
        {
            BattleSetup setup = Serializer.DeserializeBattleSetup(data);
            MaxLanes = setup.MaxLanes;
            MaxAp = setup.MaxAP;
            SetupPlayerUI();
            await Tasks.Delay(m_heroCreationDelay);

            float minimum = BFWidth * 0.5f - BFWidth * MaxLanes * 0.5f;
            Vector3 centre = Transform.Position + BFOffset;
            PlayerSetup[] players = setup.Players ?? throw new InvalidOperationException("Setup.Players is missing.");
            Guid localId = MatchmakingManager.CurrentRoom.LocalPlayerId;
            foreach (PlayerSetup player in players)
            {
                TeamHeroSetup[] team = player.Team ?? throw new InvalidOperationException("Setup.Player.Team is missing.");
                if (player.Id == localId)
                {
                    m_killCounter.RegisterPlayer(player.Id, false);
                    LocalPlayerId = player.Id;
                    LocalPlayerIdx = player.Idx;
                    for (int i = 0; i < team.Length; i++)
                    {
                        Vector3 position = CalculatePosition(centre, minimum + BFWidth * i, -BFDepth * 0.5f);
                        m_localLanePositions[i] = position;
                        CreateLocalHero(player, team[i], i, position, Quaternion.Identity);
                        await Tasks.Delay(m_heroCreationDelay);
                    }
                }
                else
                {
                    m_killCounter.RegisterPlayer(player.Id, true);
                    RemotePlayerId = player.Id;
                    RemotePlayerIdx = player.Idx;
                    int n = team.Length;
                    Quaternion facing = Quaternion.CreateFromYawPitchRoll(-MathF.PI, 0f, 0f);
                    for (int s = 0; s < n; s++)
                    {
                        int k = n - 1 - s;
                        Vector3 position = CalculatePosition(centre, minimum + BFWidth * s, BFDepth * 0.5f);
                        m_remoteLanePositions[s] = position;
                        CreateRemoteHero(player, team[k], k, position, facing);
                        await Tasks.Delay(m_heroCreationDelay);
                    }
                }
            }
            UIPopup.Instance?.Hide();
            RequestSceneLoaded();
            _ = StartRoutine(UpdateKillCounter());
        }
        catch (Exception e)
        {
            Log.Error("It was not possible to setup the battlefield: " + e);
            m_buildingBF = false;
            RequestBattleSetup();
        }
        m_buildingBF = false;
    }

    /// <summary>(position.x + x, position.y + 0.2, position.z + z).</summary>
    public static Vector3 CalculatePosition(Vector3 position, float x, float z) => new(position.X + x, position.Y + 0.2f, position.Z + z);

    /// <summary>Tells the server the field stands.</summary>
    public void RequestSceneLoaded()
    {
        MatchStateManager.SendEmpty(NetCode.Scene_loaded, SendMethod.ReliableOrdered);
        m_ready = true;
        OnReady?.Invoke();
    }

    public async Task OnBattleSetupFailed()
    {
        await MatchmakingManager.LeaveRoomAsync();
        FailBattle(m_setupFailedText);
    }

    private void FailBattle(string message)
    {
        UIPopup.Instance?.ShowPrompt(message, m_okText, null, OnClickConfirmError, true);
        MatchStateManager.UnregisterAllActions();
        StopAllRoutines();
        m_killCounter.OnKillEvent -= KillEvent;
        m_running = false;
    }

    /// <summary>Back to squad select, whatever the answer.</summary>
    public void OnClickConfirmError(bool answer) => SceneLoadManager.Instance?.LoadScene(SceneBuildIndex.SquadSelect, null);

    /// <summary>Drives the kill counter once per frame, at the frame's end.</summary>
    public IEnumerator UpdateKillCounter()
    {
        while (true)
        {
            m_killCounter.Update();
            yield return m_waitForFrameEnd;
        }
    }

    /// <summary>The stored world position of a local lane, or of a rival slot (mirror a rival lane index first).</summary>
    public Vector3 GetLanePosition(int laneIndex, bool remote) => remote ? m_remoteLanePositions[laneIndex] : m_localLanePositions[laneIndex];

    public Vector3 GetLanePosition(ELane lane, bool remote) => GetLanePosition(GetLaneIndex(lane), remote);

    public static ELane GetLaneEnum(int laneIndex) => laneIndex switch
    {
        0 => ELane.Left,
        1 => ELane.Center,
        2 => ELane.Right,
        _ => ELane.None,
    };

    /// <summary>The lane number requests carry: 1 to 3, and 1 for any other index.</summary>
    public static int GetLaneEnumNumber(int laneIndex) => laneIndex switch
    {
        1 => 2,
        2 => 3,
        _ => 1,
    };

    public static ELane GetOppositeLaneEnum(int laneIndex) => laneIndex switch
    {
        0 => ELane.Right,
        1 => ELane.Center,
        2 => ELane.Left,
        _ => ELane.None,
    };

    public static int GetOppositeLaneIndex(int laneIndex) => laneIndex switch
    {
        0 => 2,
        1 => 1,
        _ => 0,
    };

    public static int GetLaneIndex(ELane lane) => lane switch
    {
        ELane.Center => 1,
        ELane.Right => 2,
        _ => 0,
    };

    /// <summary>Sets the pending request time to now (the request operations store it themselves).</summary>
    public void RecordRequestTime() => m_lastRequestTime = Clock.Time;

    /// <summary>Counts a knockdown of one of this side's heroes.</summary>
    public void RegisterKO(bool isRemote) => m_killCounter.RegisterKill(isRemote ? RemotePlayerId : LocalPlayerId);

    /// <summary>Passes a kill text on; the flag is the knocked-down hero's side.</summary>
    public void KillEvent(string message, bool remote)
    {
        if (remote) OnRemoteKO?.Invoke(message);
        else OnLocalKO?.Invoke(message);
    }
}
