namespace VexilGame;

/// <summary>One row of the table "Guide"; filled by the table reader from <see cref="TableSchemas.Guide"/>.</summary>
public sealed class DRGuide : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.Guide;

    public string Describe { get; private set; } = string.Empty;

    public int ChapterIndex { get; private set; }

    public int StageNum { get; private set; }

    public int GuideGroupindex { get; private set; }
}
