namespace Korvale.Battle;

/// <summary>A hero of the rival's team.</summary>
public class RemoteHero : Entity
{
    /// <summary>Nothing to bind: rival heroes have no ability panel.</summary>
    public void Setup()
    {
    }
}
