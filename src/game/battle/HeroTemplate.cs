using Korvale.Engine;

namespace Korvale.Battle;

/// <summary>
/// A hero's scene template: builds one fresh hero object (rig, animator, shake source, canvas) each time.
/// Templates are resources at "Heroes/" + hero id; the battle scene registers how they are made.
/// </summary>
public sealed class HeroTemplate
{
    private readonly Func<SceneObject?, SceneObject> m_Build;

    public HeroTemplate(string name, Func<SceneObject?, SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name ?? string.Empty;
        m_Build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new hero object under <paramref name="parent"/> (at the root when null).</summary>
    public SceneObject Instantiate(SceneObject? parent = null) =>
        m_Build(parent) ?? throw new InvalidOperationException("The hero template '" + Name + "' built nothing.");
}
