namespace Korvale.Api.Data;

/// <summary>The wallet, read from the account's JSON wallet text: the credit that pays for unlocks.</summary>
public struct WalletData
{
    public uint credit;
}
