namespace VexilGame;

/// <summary>
/// The rules of the chapter carousel, apart from its widgets: which chapters it holds, the scroll value of each
/// position, which position may start, the arrows, the title row and the progress text. Positions are 1-based
/// and equal the chapter order index; the tutorial carousel shows the tutorial chapter at position 1.
/// </summary>
public sealed class StageCarousel
{
    private readonly List<DRVexilChapter> m_Chapters = new();
    private readonly List<float> m_MapValue = new();

    public IReadOnlyList<DRVexilChapter> Chapters => m_Chapters;

    /// <summary>The scroll value (0 to 1) of each position.</summary>
    public IReadOnlyList<float> MapValue => m_MapValue;

    public bool IsShieldGuideChapter { get; private set; }

    public int Count => m_Chapters.Count;

    /// <summary>Whether the carousel holds the tutorial chapter (at position 1).</summary>
    public bool HoldsGuideChapter => !IsShieldGuideChapter && m_Chapters.Count > 0 && m_Chapters[0].Id == CommonUtility.GuideChapterId;

    /// <summary>
    /// Every chapter row in table order; shielded, without the first row (the tutorial chapter), otherwise without
    /// the second (the first regular chapter), so that the tutorial chapter stands in position 1.
    /// </summary>
    public void Build(IReadOnlyList<DRVexilChapter> rows, bool isShieldGuideChapter)
    {
        IsShieldGuideChapter = isShieldGuideChapter;
        m_Chapters.Clear();
        m_Chapters.AddRange(rows);
        int drop = isShieldGuideChapter ? 0 : 1;
        if (m_Chapters.Count > drop) m_Chapters.RemoveAt(drop);
        m_MapValue.Clear();
        int n = m_Chapters.Count;
        float step = n > 1 ? 1f / (n - 1) : 0f;
        float value = 0f;
        for (int i = 0; i < n; i++)
        {
            m_MapValue.Add(i == n - 1 && n > 1 ? 1f : value);
            value += step;
        }
    }

    /// <summary>A position kept inside 1 .. Count.</summary>
    public int Clamp(int position) => Math.Clamp(position, 1, Math.Max(1, Count));

    /// <summary>The position whose scroll value is nearest to <paramref name="scrollValue"/> (where a drag comes to rest).</summary>
    public int NearestPosition(float scrollValue)
    {
        int best = 1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < m_MapValue.Count; i++)
        {
            float d = MathF.Abs(m_MapValue[i] - scrollValue);
            if (d < bestDistance) { bestDistance = d; best = i + 1; }
        }

        return best;
    }

    /// <summary>Whether the chapter of that order index is unlocked in the profile.</summary>
    public static bool IsUnlocked(DataCenterComponent data, int orderIndex)
    {
        int id = CommonUtility.GetChapterID(orderIndex);
        return id != 0 && data.GetUnlockChapterInfo(id) != null;
    }

    /// <summary>
    /// Whether the shown position may start: its chapter is unlocked, or it is the tutorial (position 1 of the
    /// tutorial carousel) while the tutorial is not passed. A drag can reach the other positions before the tutorial
    /// is passed, so they follow their own lock and do not offer the tutorial's start.
    /// </summary>
    public bool IsOpen(DataCenterComponent data, int position) =>
        IsUnlocked(data, position) || (!data.IsPassGuideStage && HoldsGuideChapter && position == 1);

    public bool ShowLeftArrow(int position) => position > 1;

    public bool ShowRightArrow(DataCenterComponent data, int position) =>
        (data.IsPassGuideStage || IsShieldGuideChapter) && position < Count;

    /// <summary>The left arrow's target: one back, or position 1 when the scroll is not beyond the second position.</summary>
    public int LeftTarget(int position, float scrollValue) => Count > 1 && scrollValue > m_MapValue[1] ? position - 1 : 1;

    /// <summary>The right arrow's target: one on, or the last position when the scroll is near the end.</summary>
    public int RightTarget(int position, float scrollValue) => Count > 1 && scrollValue < m_MapValue[Count - 2] ? position + 1 : Count;

    /// <summary>The chapter row of the title: order index 0 at position 1 of the tutorial carousel while guide 801 is not done.</summary>
    public DRVexilChapter? TitleRow(bool guide801Done, int position) =>
        CommonUtility.ChapterGetStage(!guide801Done && HoldsGuideChapter && position == 1 ? 0 : position);

    /// <summary>Progress label key and value text of a chapter row: accomplished (no value), p/total, or 0/total when locked.</summary>
    public static (string LabelKey, string? Value) Progress(DataCenterComponent data, DRVexilChapter? row)
    {
        int total = row?.TotalStageNum ?? 0;
        var info = row is null ? null : data.GetUnlockChapterInfo(row.Id);
        if (info is null) return ("Stage.Proogress", "0/" + total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (info.IsPass) return ("Stage.Accomplish", null);
        int p = Math.Max(0, info.ProgressNumber - 1);
        return ("Stage.Proogress", p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + total.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
