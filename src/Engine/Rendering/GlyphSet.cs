namespace Vexil.Engine.Rendering;

/// <summary>
/// Which characters a font's glyph atlases hold: the set loaded once at start (the shipped texts' characters)
/// and the few that turned up later (a player name, a number format). A character outside both is noted once
/// by <see cref="Request"/>; the renderer then builds one small extra atlas for the late characters between
/// frames, so the start atlas is never rebuilt and a character never causes more than one rebuild.
/// </summary>
public sealed class GlyphSet
{
    private readonly HashSet<int> m_Initial;
    private readonly HashSet<int> m_Requested = new();
    private readonly List<int> m_Late = new();
    private int m_BuiltLateCount;

    public GlyphSet(IEnumerable<int> initial)
    {
        m_Initial = new HashSet<int>(initial);
    }

    /// <summary>The characters of the start atlas, ascending.</summary>
    public int[] Initial()
    {
        var a = m_Initial.ToArray();
        Array.Sort(a);
        return a;
    }

    public int InitialCount => m_Initial.Count;

    /// <summary>Characters added after start, in the order they were first asked for.</summary>
    public IReadOnlyList<int> Late => m_Late;

    public bool Contains(int codePoint) => m_Initial.Contains(codePoint) || m_Requested.Contains(codePoint);

    /// <summary>
    /// Notes that <paramref name="codePoint"/> was asked for and no atlas has it. True only the first time
    /// for a character that is not in the start set: the caller logs it and the late atlas grows by it.
    /// </summary>
    public bool Request(int codePoint)
    {
        if (m_Initial.Contains(codePoint) || !m_Requested.Add(codePoint)) return false;
        m_Late.Add(codePoint);
        return true;
    }

    /// <summary>True when characters were requested since the late atlas was last built.</summary>
    public bool LateChanged => m_BuiltLateCount != m_Late.Count;

    /// <summary>Marks the late atlas as built with every late character so far and returns them.</summary>
    public int[] TakeLate()
    {
        m_BuiltLateCount = m_Late.Count;
        return m_Late.ToArray();
    }
}
