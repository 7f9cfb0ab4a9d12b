namespace Korvale.Engine.Rendering;

/// <summary>
/// Colour plus named float properties ("_Percent", "_Steps", ...). Renderers share a material until one asks
/// for its own copy (<see cref="MeshRenderer.Material"/>), so a change on one instance never reaches another.
/// </summary>
public sealed class Material
{
    private static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_Names = new();

    private int[] m_Keys = Array.Empty<int>();
    private float[] m_Values = Array.Empty<float>();
    private int m_Count;

    public Material(string name = "Material") => Name = name;

    /// <summary>A copy with the same colour and properties.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Shader = source.Shader;
        m_Keys = (int[])source.m_Keys.Clone();
        m_Values = (float[])source.m_Values.Clone();
        m_Count = source.m_Count;
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;

    public const string UnlitShader = "Unlit";

    /// <summary>How the renderer draws it: "Standard" (lit) or "Unlit" (full colour: glows, effects).</summary>
    public string Shader { get; set; } = "Standard";

    /// <summary>The process-wide id of a property name; the same name gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        lock (s_Ids)
        {
            if (s_Ids.TryGetValue(name, out int id)) return id;
            id = s_Names.Count;
            s_Names.Add(name);
            s_Ids[name] = id;
            return id;
        }
    }

    public void SetFloat(int id, float value)
    {
        for (int i = 0; i < m_Count; i++)
            if (m_Keys[i] == id) { m_Values[i] = value; return; }
        if (m_Count == m_Keys.Length)
        {
            Array.Resize(ref m_Keys, Math.Max(4, m_Count * 2));
            Array.Resize(ref m_Values, m_Keys.Length);
        }
        m_Keys[m_Count] = id;
        m_Values[m_Count++] = value;
    }

    public void SetFloat(string name, float value) => SetFloat(PropertyToID(name), value);

    public float GetFloat(int id)
    {
        for (int i = 0; i < m_Count; i++)
            if (m_Keys[i] == id) return m_Values[i];
        return 0f;
    }

    public float GetFloat(string name) => GetFloat(PropertyToID(name));

    public bool HasProperty(int id)
    {
        for (int i = 0; i < m_Count; i++)
            if (m_Keys[i] == id) return true;
        return false;
    }

    public bool HasProperty(string name) => HasProperty(PropertyToID(name));
}
