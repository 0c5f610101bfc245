/*
 * Carries one chapter's settings as values that outside code can read but not assign, with Schema
 * tying the class to its own table layout.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilChapter"; filled by the table reader from <see cref="TableSchemas.VexilChapter"/>.</summary>
public sealed class DRVexilChapter : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilChapter;

    public int OderIndex { get; private set; }

    public int SceneID { get; private set; }

    public int TotalStageNum { get; private set; }

    public int FirstStageID { get; private set; }

    public string ChapterName { get; private set; } = string.Empty;

    public int NextChapterID { get; private set; }

    /// <summary>
    /// A two-level list whose inner lists may differ in length; it starts as an empty outer list,
    /// so looping over it before filling does nothing, while reading index 0 would throw.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<int>> OnceDropId { get; private set; } = Array.Empty<IReadOnlyList<int>>();

    public int StageDropID { get; private set; }

    public string Chaptersdrop { get; private set; } = string.Empty;

    public string Extradrop { get; private set; } = string.Empty;

    public int Music { get; private set; }

    public int HP_Basic_attributes { get; private set; }

    public int Atk_Basic_attributes { get; private set; }

    public string First { get; private set; } = string.Empty;
}
