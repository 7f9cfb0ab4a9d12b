namespace Korvale.Engine.Audio;

/// <summary>A named group of sounds. Loading prepares the sounds of its events on the device.</summary>
public sealed class AudioBank
{
    internal AudioBank(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
}
