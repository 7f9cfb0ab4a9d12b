using System.Globalization;
using Korvale.Api;
using Korvale.Api.Data;
using Korvale.Api.Requests;
using Korvale.Engine;
using Korvale.Network;
using Korvale.UI;
using Orvo.Core;
using OrvoClient;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Managers;

/// <summary>
/// The signed-in player's account on the client: the login method, the wallet credit (tokens), the
/// statistics (whose points are the chips), the unlocked heroes and the saved squad, kept in step with
/// the backend. Main thread only.
/// </summary>
public static class AccountManager
{
    private const string m_getModule = "GetGameData";
    private const string m_getTeam = "team";
    private const string m_getUserStatus = "user_status";
    private const string m_getUnlockedHeroes = "unlocked_heroes";
    private const string m_setTeam = "SetTeam";
    private const string m_unlockHero = "UnlockHero";
    private const string AnyVersion = "*";
    private const int size = 30;
    private const string comma = ",";
    private const string dash = "-";

    private static WalletData m_Wallet;
    private static readonly BytesReader m_reader = new();
    private static readonly BytesSerializer m_serializer = new();

    public static LoginMethod CurrentMethod { get; set; } = LoginMethod.Guest;

    public static UserStatus UserStatus { get; private set; }

    public static UnlockedHeroesData UnlockedHeroesObj { get; private set; } = new();

    /// <summary>The saved squad, one hero id per lane in lane order.</summary>
    public static Guid[] Team { get; private set; } = new Guid[3];

    /// <summary>The wallet credit as last read or lowered by an unlock.</summary>
    public static uint Credit => m_Wallet.credit;

    public static event Action<uint>? OnTokensUpdated;
    public static event Action<int>? OnChipsUpdated;
    public static event Action<UserStatus>? OnUserStatusUpdated;
    public static event Action<Guid>? OnHeroUnlocked;

    private static Client Orvo => ConnectionManager.Instance?.Orvo ?? throw new InvalidOperationException("There is no backend client.");

    /// <summary>A copy of the client's account record.</summary>
    public static Account CurrentAccount
    {
        get
        {
            Account a = Orvo.Account;
            return new Account
            {
                Id = a.Id, Name = a.Name, Username = a.Username, Email = a.Email, Country = a.Country,
                AvatarUrl = a.AvatarUrl, Language = a.Language, Location = a.Location, Timezone = a.Timezone,
                Metadata = a.Metadata, Wallet = a.Wallet, FriendsCount = a.FriendsCount, CreateTime = a.CreateTime,
            };
        }
    }

    /// <summary>Reads the account, status, unlocked heroes and squad after a login, stopping at the first failure.</summary>
    public static async Task<bool> OnLoginSuccess(LoginMethod method)
    {
        if (!await UpdateAccountDataAsync()) return false;
        if (!await UpdateUserStatus()) return false;
        // A read that failed has told the player already; going on would sign in without the owned heroes.
        if (!await UpdateUnlockedHeroes()) return false;
        if (!await GetTeam()) return false;

        CurrentMethod = method;
        PreferenceManager prefs = (PreferenceManager.Instance ?? throw new InvalidOperationException("There is no preference manager."));
        prefs.LastLoginMethod = (int)method;
        if (method == LoginMethod.Guest)
        {
            Account account = CurrentAccount;
            prefs.UserId = account.Id;
            prefs.UserName = account.Name ?? string.Empty;
        }
        else
        {
            prefs.UserId = Guid.Empty;
            prefs.UserName = string.Empty;
        }
        return true;
    }

    public static async Task<bool> UpdateAccountDataAsync()
    {
        try
        {
            Account? account = await Orvo.ReadAccountAsync();
            if (account == null)
            {
                ShowError("An error occurred while updating Account data.");
                return false;
            }
            m_Wallet = Serializer.DeserializeFromJson<WalletData>(account.Wallet);
            return true;
        }
        catch (Exception e)
        {
            ReplyFault.Show("An error occurred while updating Account data.", e);
            return false;
        }
    }

    public static async Task<bool> UpdateUserStatus()
    {
        try
        {
            byte[] reply = await GetGameData(m_getUserStatus);
            m_reader.SetData(reply);
            sbyte code = m_reader.ReadSByte();
            if (code != ResponseCode.Success)
            {
                ShowError("An error occurred while updating Account status.\nCode: " + Code(code));
                return false;
            }
            UserStatus = m_serializer.Deserialize<UserStatus>(m_reader.ReadRemainingBytes());
            OnUserStatusUpdated?.Invoke(UserStatus);
            return true;
        }
        catch (Exception e)
        {
            ReplyFault.Show("An error occurred while updating Account status.", e);
            return false;
        }
        finally
        {
            m_reader.Clear();
        }
    }

    /// <summary>
    /// Re-reads the unlocked heroes; the game-data cache reports its own errors. False only when the read failed
    /// on the way (no answer, or one that does not read), after the cache told the player; the list stays.
    /// </summary>
    public static async Task<bool> UpdateUnlockedHeroes()
    {
        DataManager data = DataManager.Instance ?? throw new InvalidOperationException("There is no game data cache.");
        (ResponseVersionData reply, bool reported) = await data.GetDataFromApiReported(m_getUnlockedHeroes, null, null);
        if (reported)
            return false;
        if (reply.Code == ResponseCode.Success && !string.IsNullOrEmpty(reply.Data))
            LoadUnlockedHeroes(reply.Data);
        return true;
    }

    /// <summary>
    /// Reads the comma text of unlocked hero ids. A piece that is not an id is skipped with a warning, so
    /// one bad entry does not cost the player the rest of the list or the login.
    /// </summary>
    public static void LoadUnlockedHeroes(string? data)
    {
        UnlockedHeroesObj = new UnlockedHeroesData { UnlockedHeroes = [] };
        if (string.IsNullOrEmpty(data))
            return;
        // A single id without a trailing comma is still that id.
        string[] pieces = data.Split(comma, StringSplitOptions.RemoveEmptyEntries);
        var heroes = new UnlockedHeroId[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            string piece = pieces[i];
            if (!piece.Contains(dash, StringComparison.Ordinal) || piece.Length <= size)
                continue;
            if (Guid.TryParse(piece, out Guid id))
                heroes[i].Id = id;
            else
                Log.Warning("Unlocked hero entry " + (i + 1) + " is not a hero id; skipped.");
        }
        UnlockedHeroesObj.UnlockedHeroes = heroes;
    }

    public static bool HeroIsUnlocked(Guid id)
    {
        UnlockedHeroId[]? heroes = UnlockedHeroesObj?.UnlockedHeroes;
        if (heroes == null || heroes.Length == 0)
            return false;
        foreach (UnlockedHeroId hero in heroes)
            if (hero.Id == id)
                return true;
        return false;
    }

    public static bool HasEnoughTokens(int amount) => (long)m_Wallet.credit >= amount;

    public static async Task<bool> GetTeam()
    {
        try
        {
            byte[] reply = await GetGameData(m_getTeam);
            m_reader.SetData(reply);
            sbyte code = m_reader.ReadSByte();
            if (code != ResponseCode.Success)
            {
                ShowError("An error occurred while retrieving team setup.\nCode: " + Code(code));
                return false;
            }
            TeamSelection selection = m_serializer.Deserialize<TeamSelection>(m_reader.ReadRemainingBytes());
            LoadTeam(selection.TeamList);
            return true;
        }
        catch (Exception e)
        {
            ReplyFault.Show("An error occurred while retrieving team setup.", e);
            return false;
        }
        finally
        {
            m_reader.Clear();
        }
    }

    /// <summary>Takes the squad in the order of the reply; an empty reply keeps the squad held.</summary>
    public static void LoadTeam(Team[]? team)
    {
        if (team == null || team.Length == 0)
            return;
        var ids = new Guid[team.Length];
        for (int i = 0; i < team.Length; i++)
            ids[i] = team[i].Hero_Id;
        Team = ids;
    }

    /// <summary>Saves the squad; every lane must hold a hero.</summary>
    public static async Task<bool> SetTeam(Guid[] teamData)
    {
        var heroes = new RequestTeamHero[teamData.Length];
        for (int i = 0; i < teamData.Length; i++)
        {
            if (teamData[i] == Guid.Empty)
            {
                ShowError("An incomplete team has been provided.");
                return false;
            }
            heroes[i] = new RequestTeamHero { Id = teamData[i], Order = (uint)(i + 1) };
        }
        try
        {
            byte[] reply = await Orvo.RpcAsync(m_setTeam, m_serializer.Serialize(new RequestSaveTeam { Heroes = heroes }));
            sbyte code = ReadCode(reply);
            if (code != ResponseCode.Success)
            {
                ShowError("An error occurred while setting new team setup.\nCode: " + Code(code));
                return false;
            }
            Team = teamData;
            return true;
        }
        catch (Exception e)
        {
            ReplyFault.Show("An error occurred while setting new team setup.", e);
            return false;
        }
    }

    /// <summary>Unlocks a hero with the wallet's credit, then re-reads the unlocked heroes.</summary>
    public static async Task<bool> UnlockHero(Guid heroId, int price)
    {
        try
        {
            byte[] reply = await Orvo.RpcAsync(m_unlockHero, m_serializer.Serialize(new UnlockHeroStruct { Id = heroId }));
            sbyte code = ReadCode(reply);
            if (code != ResponseCode.Success)
            {
                // An earlier unlock whose reply was lost may have gone through: the backend then refuses this
                // one, and the hero is the player's already. Read again, the player is shown what they own.
                if (!HeroIsUnlocked(heroId) && await UnlockedMeanwhile(heroId))
                    return true;
                ShowError("An error occurred when trying to unlock hero.\nCode: " + Code(code));
                return false;
            }
            // The backend keeps the real wallet. When the price is not covered by the credit known here
            // (stale, or an odd price) read the wallet again rather than let the credit wrap around.
            if (price >= 0 && price <= m_Wallet.credit)
                m_Wallet.credit -= (uint)price;
            else if (!await UpdateAccountDataAsync())
                return false;
            OnTokensUpdated?.Invoke(m_Wallet.credit);
            if (!await UpdateUnlockedHeroes())
                return false;
            OnHeroUnlocked?.Invoke(heroId);
            return true;
        }
        catch (Exception e)
        {
            ReplyFault.Show("An error occurred while unlocking hero.", e);
            return false;
        }
    }

    // The wallet and the unlocked list as the backend has them; true, with the events of an unlock, when the
    // hero is among the unlocked now.
    private static async Task<bool> UnlockedMeanwhile(Guid heroId)
    {
        if (!await UpdateUnlockedHeroes() || !HeroIsUnlocked(heroId) || !await UpdateAccountDataAsync())
            return false;
        OnTokensUpdated?.Invoke(m_Wallet.credit);
        OnHeroUnlocked?.Invoke(heroId);
        return true;
    }

    public static void FireCurrencyEvents()
    {
        OnTokensUpdated?.Invoke(m_Wallet.credit);
        OnChipsUpdated?.Invoke(UserStatus.Points);
    }

    /// <summary>
    /// Forgets the stored credentials and the player's account state, so the next player never sees the
    /// previous one's heroes, squad or wallet.
    /// </summary>
    public static void Logout()
    {
        PreferenceManager prefs = (PreferenceManager.Instance ?? throw new InvalidOperationException("There is no preference manager."));
        prefs.UserEmail = string.Empty;
        prefs.UserPassword = string.Empty;
        prefs.DiscordToken = string.Empty;
        prefs.Token = Guid.Empty;
        prefs.UserId = Guid.Empty;
        prefs.UserName = string.Empty;
        CurrentMethod = LoginMethod.Guest;
        prefs.LastLoginMethod = (int)LoginMethod.Guest;
        UnlockedHeroesObj = new UnlockedHeroesData();
        Team = new Guid[3];
        UserStatus = default;
        m_Wallet = default;
    }

    private static Task<byte[]> GetGameData(string key) =>
        Orvo.RpcAsync(m_getModule, m_serializer.Serialize(new GetDataStruct { Key = key, Version = AnyVersion }));

    private static sbyte ReadCode(byte[] reply)
    {
        m_reader.SetData(reply);
        sbyte code = m_reader.ReadSByte();
        m_reader.Clear();
        return code;
    }

    private static string Code(sbyte code) => code.ToString(CultureInfo.InvariantCulture);

    private static void ShowError(string text) => ServicePopup.ShowError(text);
}
