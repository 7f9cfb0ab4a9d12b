namespace Korvale.Managers;

using Korvale.Utilities;

/// <summary>Applies the display options once, when the client starts; its object survives scene changes.</summary>
public sealed class SystemManager : Singleton<SystemManager>
{
    public PhoneOptions MobileOptions { get; set; } = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDuplicate) return;
        SceneObject.KeepAcrossLoads();
        MobileOptions?.Setup();
    }
}
