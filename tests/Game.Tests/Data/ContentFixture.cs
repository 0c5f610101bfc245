/*
 * Creates a temporary source folder in the layout the content compiler reads: tables, stages,
 * config, localization. Row only collects rows in memory, and they reach the disk when WriteTables
 * is called; File and Stage write at once. These methods return the fixture, so calls can be
 * chained. Collected rows are kept after writing, so a test can start from Consistent, add rows
 * and call WriteTables again to get a table with old and new rows together.
 */
using System.Text;
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>Writes a small content source folder: table rows given by the columns that matter, the rest defaults.</summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Rows by table name, each an array of cells in the schema's column order.
    /// </summary>
    private readonly Dictionary<string, List<object[]>> m_Rows = new();

    /// <summary>
    /// The random folder name keeps tests that run at the same time out of each other's files.
    /// </summary>
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "vexil-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// An unknown table or column throws ArgumentException, so a misspelt name stops the test
    /// instead of leaving a default in place.
    /// </summary>
    public ContentFixture Row(string table, params (string Column, object Value)[] cells)
    {
        var schema = TableSchemas.Find(table) ?? throw new ArgumentException(table);
        // Starts with a default for each column's type, so a caller names just the cells it cares
        // about.
        var values = schema.GetColumns().Select(c => TableFormatTests.DefaultValue(c.Type)).ToArray();
        foreach (var (column, value) in cells)
        {
            int i = schema.IndexOf(column);
            if (i < 0) throw new ArgumentException($"{table}.{column}");
            // The value is stored as given, with no conversion, so its type has to suit the
            // column: 1f for a float column, a List<int> for an int list.
            values[i] = value;
        }
        if (!m_Rows.TryGetValue(table, out var rows)) m_Rows[table] = rows = new List<object[]>();
        rows.Add(values);
        return this;
    }

    public ContentFixture File(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The full name is needed because this method is itself called File. The encoding writes
        // no byte order mark.
        System.IO.File.WriteAllText(path, text, new UTF8Encoding(false));
        return this;
    }

    /// <summary>
    /// Writes a stage with a single enemy group holding one enemy. By default it names enemy 1 and
    /// AI 1, which the consistent tables contain; pass other ids to break the reference.
    /// </summary>
    public ContentFixture Stage(int id, int chapter, int type, bool born, int enemy = 1, int ai = 1, Action<StageConfigBetterInfo>? edit = null)
    {
        var info = new StageConfigBetterInfo();
        info.BaseInfo.StageId = id;
        info.BaseInfo.ChapterId = chapter;
        info.BaseInfo.StageType = type;
        info.BaseInfo.IsBornStage = born;
        // Must match the GroupId of the group below, or the stage would point at a group it does
        // not have.
        info.EnemyInfo.FixedModeEnemyGroupId = 1;
        var group = new StageConfigBetterEnemyGroupInfo { GroupId = 1 };
        group.EnemyInfoList.Add(new StageConfigBetterSingleEnemyInfo { DataId = enemy, AIId = ai, Scale = 1 });
        info.EnemyInfo.EnemyGroupInfoList.Add(group);
        // Runs after the defaults are set and before the file is written, so an edit can add to
        // them or replace them.
        edit?.Invoke(info);
        return File($"stages/Stage{id}.json", StageConfigJson.Write(info));
    }

    /// <summary>Writes the table sources collected so far.</summary>
    public ContentFixture WriteTables()
    {
        // Rewrites each collected table in full, under a leading # line that the compiler has to
        // skip.
        foreach (var (table, rows) in m_Rows) File($"tables/{table}.tsv", "# fixture\n" + TableSource.Format(TableSchemas.Find(table)!, rows));
        return this;
    }

    /// <summary>A small consistent game: one chapter of two stages, an enemy with its model, gun, bullet and sounds.</summary>
    public static ContentFixture Consistent()
    {
        var f = new ContentFixture();
        // The ids depend on each other, so change them together. Enemy 1 names entity 100; weapon
        // 30100 needs level row 30101, its id plus 1; TotalStageNum 2 needs VexilChapterlevel rows
        // 1 and 2; and stage 1002 has type 2 because a chapter needs a boss stage.
        f.Row("VexilChapter", ("Id", 1), ("OderIndex", 1), ("SceneID", 1), ("TotalStageNum", 2), ("FirstStageID", 1001), ("ChapterName", "Chapter.1"),
                ("OnceDropId", new List<IReadOnlyList<int>> { new List<int> { 1, 0, 100 } }), ("StageDropID", 20001), ("Chaptersdrop", "20001"), ("Music", 1), ("First", "10,20"))
            .Row("VexilChapterlevel", ("Id", 1), ("AtkMultiple", 1f), ("HpMultiple", 1f))
            .Row("VexilChapterlevel", ("Id", 2), ("AtkMultiple", 1.1f), ("HpMultiple", 1.2f))
            .Row("VexilScene", ("Id", 1), ("AssetName", "Chapter1"), ("Icon", "0"))
            .Row("Music", ("Id", 1), ("AssetName", "battle"), ("Volume", 0.8f))
            .Row("VexilShop", ("Id", 20001), ("ShopNum", 1), ("WinNum", 2), ("WinNum1", 1))
            .Row("VexilEntity", ("Id", 100), ("AssetName", "Enemy/Grunt"))
            .Row("VexilEntity", ("Id", 200), ("AssetName", "Weapon/Pistol"))
            .Row("VexilEntity", ("Id", 300), ("AssetName", "Bullet/Small"))
            .Row("VexilEntity", ("Id", 60001), ("AssetName", "Effect/Spawn"))
            .Row("VexilEnemy", ("Id", 1), ("Type", 2), ("MonsterID", 100), ("WeaponID", 30100), ("SmallType", 200), ("EffectId", "60001,0"),
                ("Last_Time", "1.5,0"), ("HitSound", "50001"), ("Hp", 100f))
            .Row("AI", ("Id", 1), ("FsmType", 1), ("HPTriggerList", "50,20"))
            .Row("VexilWeapon", ("Id", 30100), ("WeaponEntityId", 200), ("BulletIndex", 1), ("BaseId", 30100), ("AttackSound", 50001), ("WeaponType", 1))
            .Row("VexilWeaponLevel", ("Id", 30101), ("Atk", 10), ("ShootSpeed", 1.5f))
            .Row("VexilBullet", ("Id", 1), ("ModelId", 300), ("MaxLifeTime", 2f), ("HitSound", 50002))
            .Row("Sound", ("Id", 50001), ("AssetName", "shot"), ("Volume", 1f), ("Pitch", 1f))
            .Row("Sound", ("Id", 50002), ("AssetName", "hit"), ("Volume", 1f), ("Pitch", 1f))
            .Row("VexilSignIn", ("Id", 1), ("AwardData", new List<int> { 2, 0, 50 }),
                ("SubsequentReward", new List<IReadOnlyList<int>> { new List<int> { 1, 0, 10 }, new List<int> { 1, 0, 20 }, new List<int> { 2, 0, 5 } }))
            .Row("RedTag", ("Id", 1), ("ParentId", 0))
            .Row("RedTag", ("Id", 2), ("ParentId", 1))
            .WriteTables()
            .File("config/DefaultConfig.txt", "# first-run values\nGame.InitGold:500\nGame.SpeedLimit:2.5\n")
            .File("localization/Localization.tsv", "Key\tChineseSimplified\tChineseTraditional\tEnglish\tKorean\n# chapter names\nChapter.1\t第一章\t第一章\tChapter|One\t1장\n")
            .Stage(1001, 1, 1, true)
            .Stage(1002, 1, 2, false);
        return f;
    }

    /// <summary>
    /// A folder that cannot be deleted because a file is in use stays in the temp folder and does
    /// not fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
