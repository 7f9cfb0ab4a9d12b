/*
 * Logs hooks as "name.hook", for example "a.frame", so that tests can compare order across objects
 * that share one list.
 */
using Korvale.Engine;

namespace Korvale.Engine.Tests.Core;

/// <summary>A component that writes each hook it receives into a shared list.</summary>
public class Recorder : Component
{
    public List<string>? Events;
    public Action<Recorder>? OnCreate;

    private void Add(string hook) => Events?.Add(Name + "." + hook);

    protected override void OnCreated()
    {
        // Logged before the callback, so the entry stands even when the callback throws.
        Add("created");
        OnCreate?.Invoke(this);
    }

    protected override void OnEnabled() => Add("enabled");

    protected override void OnDisabled() => Add("disabled");

    protected override void OnFirstFrame() => Add("first");

    protected override void OnFrame() => Add("frame");

    protected override void OnDestroyed() => Add("destroyed");
}

/// <summary>
/// Adds no behaviour; it lets lookups tell a base type search from an exact one.
/// </summary>
public sealed class DerivedRecorder : Recorder
{
}
