/*
 * Turns a set of built files, keyed by forward-slash paths, into a list of problem lines for a
 * test to inspect. Run first fills four stores (tables, text keys, config values, stages) and then
 * cross-checks them, so the loaders must come before CheckReferences and CheckFixedIds. The checks
 * reach table rows through Rows, which pairs a row id with a lookup by column name, and report
 * through Problem. Content that is absent or failed to parse is left out of its store, and many
 * checks pass over an empty store, which lets a partial build be validated. Exceptions other than
 * the caught format and JSON errors end the run.
 */
using System.Globalization;
using System.Text;
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>
/// Checks built content (logical path → bytes): every table, the dictionary, the configuration and the stages
/// parse; every id that a row or stage names exists where it must; with <c>requireFixedIds</c> also that every
/// table is present and the ids the game itself names exist. Problems are returned as readable lines.
/// </summary>
internal sealed class ContentValidator
{
    /// <summary>
    /// Both prefixes end in a slash because file names are appended directly, and LoadStages also
    /// uses the length of Stages to cut the id out of a path.
    /// </summary>
    private const string Tables = "Assets/GameMain/DataTables/";
    private const string Stages = "Assets/GameMain/Configs/StageConfigBetter/";
    private readonly IReadOnlyDictionary<string, byte[]> m_Files;
    /// <summary>
    /// Holds a table only once its bytes have parsed, so a missing table and a broken one look the
    /// same to the checks. Ids is the set of first-column values, kept beside the rows for quick
    /// existence tests.
    /// </summary>
    private readonly Dictionary<string, (TableSchema Schema, List<object[]> Rows, HashSet<int> Ids)> m_Tables = new();
    /// <summary>
    /// Keyed by the StageId written inside the asset, which can differ from the number in the file
    /// name.
    /// </summary>
    private readonly Dictionary<int, StageConfigBetterInfo> m_Stages = new();
    /// <summary>
    /// Only the keys are kept, not the texts. While this set is empty the text key checks are
    /// skipped.
    /// </summary>
    private readonly HashSet<string> m_Keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_Config = new(StringComparer.Ordinal);

    public ContentValidator(IReadOnlyDictionary<string, byte[]> files) => m_Files = files;

    /// <summary>
    /// Run returns this same list and nothing clears it, so use a new instance for each run.
    /// </summary>
    public List<string> Problems { get; } = new();

    /// <summary>Every id of <see cref="UIFormId"/>-numbered forms the game opens.</summary>
    public static readonly int[] FormIds =
    {
        1, 2, 3, 4, 5, 6, 7, 8, 102, 103, 104, 105, 106, 107, 108, 109, 111, 112, 113, 114, 115, 116, 117, 118, 119, 120,
        121, 122, 123, 124, 125, 126, 127, 128, 129, 130, 131, 132, 133, 134, 135, 136, 137, 138, 139, 140, 141, 142,
        200, 201, 202, 203, 204, 205, 206, 207, 300,
    };

    /// <summary>
    /// With fixed ids required, each of these keys must be present and hold a number. CheckFixedIds
    /// goes further for four of them and looks up the stage, chapter, player or weapon they name.
    /// </summary>
    public static readonly string[] ConfigKeys =
    {
        "Game.InitGold", "Game.InitDiamond", "Game.InitStageId", "Game.InitChapterId", "Game.InitPlayerTypeId", "Game.InitWeapon1",
        "Game.GetDiamondByVideoTimes", "Game.ShopRefreshTime", "Game.PlayerSpeedOnPath", "Game.PlayerStopOnPathOffset",
        "Game.PlayerStopOnPathOffset2", "Game.SpeedLimit", "Game.SignInUnlock", "Game.SendDiamondRefresh", "Game.ReviveCount",
    };

    /// <summary>
    /// The root must be the folder that contains Assets, since paths are stored relative to it.
    /// Backslashes become slashes so that lookups match on Windows too. A root that does not exist
    /// gives an empty validator instead of an exception, and Run then decides by requireFixedIds
    /// whether the absence is a problem.
    /// </summary>
    public static ContentValidator FromDirectory(string root)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                files[Path.GetRelativePath(root, path).Replace('\\', '/')] = File.ReadAllBytes(path);
        }
        return new ContentValidator(files);
    }

    /// <summary>
    /// With requireFixedIds false, an absent table, dictionary or config is accepted and the rest
    /// is still checked. With it true, each absence is a problem and the ids named in code are
    /// checked last, when all stores are filled.
    /// </summary>
    public List<string> Run(bool requireFixedIds)
    {
        LoadTables(requireFixedIds);
        LoadDictionary(requireFixedIds);
        LoadConfig(requireFixedIds);
        LoadStages();
        CheckReferences();
        if (requireFixedIds) CheckFixedIds();
        return Problems;
    }

    private void Problem(string text) => Problems.Add(text);

    private void LoadTables(bool requireAll)
    {
        foreach (var schema in TableSchemas.Loaded)
        {
            var path = Tables + schema.TableName + ".bytes";
            if (!m_Files.TryGetValue(path, out var bytes))
            {
                if (requireAll) Problem($"table {schema.TableName}: missing ({path})");
                continue;
            }
            try
            {
                var rows = TableRecords.ReadTable(schema, bytes);
                // The first column must be a boxed int, as the cast throws on anything else.
                // Repeated ids collapse in the set, so duplicates are not detected here.
                m_Tables[schema.TableName] = (schema, rows, rows.Select(r => (int)r[0]).ToHashSet());
            }
            catch (DataFormatException e)
            {
                // A format error costs only this table: it stays out of m_Tables and the loop goes
                // on with the next schema.
                Problem($"table {schema.TableName}: {e.Message}");
            }
        }
    }

    private void LoadDictionary(bool required)
    {
        if (!m_Files.TryGetValue(Tables + "Localization.bytes", out var bytes))
        {
            if (required) Problem("dictionary Localization: missing");
            return;
        }
        // The callback fills m_Keys as a side effect of parsing and answers false for an empty key
        // or one already taken. The two message callbacks both lead to Problem, so whatever the
        // parser reports through either one counts as a problem.
        var ok = DictionaryFormat.ParseBytes(bytes, DictionaryColumn.English, (k, v) => k.Length > 0 && m_Keys.Add(k),
            (f, a) => Problem("dictionary Localization: " + string.Format(CultureInfo.InvariantCulture, f, a)),
            (f, a) => Problem("dictionary Localization: " + string.Format(CultureInfo.InvariantCulture, f, a)));
        if (!ok && Problems.Count == 0) Problem("dictionary Localization: does not parse");
    }

    private void LoadConfig(bool required)
    {
        if (!m_Files.TryGetValue("Assets/GameMain/Configs/DefaultConfig.txt", out var bytes))
        {
            if (required) Problem("config DefaultConfig: missing");
            return;
        }
        // TryAdd keeps the first value of a repeated key and answers false for the second. When
        // parsing fails the method returns early, so the key checks below do not add follow-on
        // messages about a config that was not fully read.
        if (!ConfigFormat.ParseText(Encoding.UTF8.GetString(bytes), (k, v) => k.Length > 0 && m_Config.TryAdd(k, v),
                (f, a) => Problem("config DefaultConfig: " + string.Format(CultureInfo.InvariantCulture, f, a))))
            return;
        foreach (var key in required ? ConfigKeys : Array.Empty<string>())
        {
            if (!m_Config.TryGetValue(key, out var value)) Problem($"config DefaultConfig: the key {key} is missing");
            else if (!float.TryParse(value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                Problem($"config DefaultConfig: {key} is '{value}', not a number");
        }
    }

    private void LoadStages()
    {
        // A missing list file counts as an empty list. No stage is then loaded, and the second
        // loop below reports each numbered stage asset as unlisted.
        var listPath = Stages + "StageIdList.txt";
        var listed = m_Files.TryGetValue(listPath, out var list)
            ? StageConfigBetterHelper.ParseIdList(Encoding.UTF8.GetString(list))
            : new List<int>();
        // Grouping gives one message per repeated id, even if it is listed three times. The
        // loading loop uses Distinct, so the repeat does not load the asset again.
        foreach (var id in listed.GroupBy(i => i).Where(g => g.Count() > 1)) Problem($"stage list: the stage id {id.Key} is listed twice");
        foreach (var id in listed.Distinct())
        {
            if (!m_Files.TryGetValue(Stages + $"Stage{id}.asset", out var bytes))
            {
                Problem($"stage list: the stage {id} has no asset Stage{id}.asset");
                continue;
            }
            try
            {
                var info = StageConfigJson.Parse(bytes);
                if (info.BaseInfo.StageId != id) Problem($"stage {id}: its asset says StageId {info.BaseInfo.StageId}");
                // Stored under the id the asset states, even after a mismatch. If Stage5.asset
                // says 7, the stage is found as 7, and later references to 5 are reported unless
                // another asset supplies it.
                m_Stages[info.BaseInfo.StageId] = info;
            }
            catch (System.Text.Json.JsonException e)
            {
                Problem($"stage {id}: {e.Message}");
            }
        }
        // Works in the opposite direction to the loop above, from asset files back to the list, to
        // find stages that were built but never listed.
        foreach (var path in m_Files.Keys.Where(p => p.StartsWith(Stages + "Stage", StringComparison.Ordinal) && p.EndsWith(".asset", StringComparison.Ordinal)))
        {
            // The 5 is the length of 'Stage' and the 6 that of '.asset', so 'Stage12.asset' leaves
            // '12'. NumberStyles.None accepts digits only, so a name such as 'Stage12_old.asset'
            // is passed over rather than reported.
            var digits = path[(Stages.Length + 5)..^6];
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && !listed.Contains(id))
                Problem($"stage {id}: has an asset but is not in StageIdList.txt");
        }
    }

    private bool Has(string table) => m_Tables.ContainsKey(table);

    /// <summary>
    /// Yields nothing for a table that is not loaded, so a loop over it needs no guard of its own.
    /// Get returns the raw cell as an object, and the caller must cast it to the type the schema
    /// gives that column.
    /// </summary>
    private IEnumerable<(int Id, Func<string, object> Get)> Rows(string table)
    {
        if (!m_Tables.TryGetValue(table, out var t)) yield break;
        foreach (var row in t.Rows)
        {
            var r = row;
            yield return ((int)r[0], name =>
            {
                int i = t.Schema.IndexOf(name);
                // A column name the schema lacks is an error in the calling check, not in the
                // content, so it throws instead of adding a problem. It shows up only when Get is
                // called, so a table without rows does not reveal it.
                if (i < 0) throw new InvalidOperationException($"{table} has no column {name}");
                return r[i];
            });
        }
    }

    /// <summary>
    /// A value of any other type yields no ids and no message, so a Ref on such a column would
    /// check nothing.
    /// </summary>
    private static IEnumerable<int> Ints(object value) => value switch
    {
        int i => new[] { i },
        IReadOnlyList<int> l => l,
        _ => Array.Empty<int>(),
    };

    /// <summary>The ints of a comma list column; a piece that is not a number is a problem.</summary>
    private IEnumerable<int> CommaInts(string table, int id, string column, string text)
    {
        // The list is built in full before returning, not yielded lazily, so problems are added
        // once per call however often the caller enumerates the result. For '3, x,,5' it returns 3
        // and 5 and adds one problem.
        var result = new List<int>();
        foreach (var piece in text.Split(','))
        {
            // Blank pieces are dropped, which makes an empty string an empty list and lets a
            // trailing comma pass.
            if (piece.Trim().Length == 0) continue;
            if (int.TryParse(piece.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) result.Add(v);
            else Problem($"{table} {id}: {column} '{text}' is not a comma list of ints");
        }
        return result;
    }

    /// <summary>
    /// The column must hold strings. Each bad piece adds its own line quoting the whole text, while
    /// blank pieces are ignored as in CommaInts.
    /// </summary>
    private void CheckCommaFloats(string table, string column)
    {
        foreach (var (id, get) in Rows(table))
        {
            var text = (string)get(column);
            foreach (var piece in text.Split(','))
            {
                if (piece.Trim().Length > 0 && !float.TryParse(piece.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                    Problem($"{table} {id}: {column} '{text}' is not a comma list of floats");
            }
        }
    }

    /// <summary>Every positive id in a column (int, int list or comma list) must be a row of the target table.</summary>
    private void Ref(string table, string column, string target, bool allowZero = true)
    {
        if (!Has(table)) return;
        foreach (var (id, get) in Rows(table))
        {
            var value = get(column);
            var ids = value is string s ? CommaInts(table, id, column, s) : Ints(value);
            foreach (var v in ids)
            {
                // Zero and negative values stand for no reference. With allowZero false they go on
                // to the lookup, and a 0 is then reported unless the target has a row 0.
                if (v <= 0 && allowZero) continue;
                // A target table that is not loaded is reported once for each id that points to
                // it, even when fixed ids are not required. A source table may be absent, but what
                // it refers to may not.
                if (!Has(target)) Problem($"{table} {id}: {column} names {target} {v}, but there is no table {target}");
                else if (!m_Tables[target].Ids.Contains(v)) Problem($"{table} {id}: {column} names {target} {v}, which does not exist");
            }
        }
    }

    /// <summary>
    /// An empty cell is allowed and means no text. Without a loaded dictionary the check is
    /// skipped, as otherwise each key in use would be reported.
    /// </summary>
    private void RefKey(string table, string column)
    {
        if (m_Keys.Count == 0) return;
        foreach (var (id, get) in Rows(table))
        {
            var key = (string)get(column);
            if (key.Length > 0 && !m_Keys.Contains(key)) Problem($"{table} {id}: {column} names the text key '{key}', which the dictionary lacks");
        }
    }

    /// <summary>
    /// A single file under the prefix switches the check on for the whole table: once one music
    /// file exists, each Music row needs its asset. An empty name gets no exemption here, unlike in
    /// RefKey.
    /// </summary>
    private void RefAsset(string table, string column, Func<string, string> path, string prefix)
    {
        if (!m_Files.Keys.Any(k => k.StartsWith(prefix, StringComparison.Ordinal))) return;
        foreach (var (id, get) in Rows(table))
        {
            var name = (string)get(column);
            if (!m_Files.ContainsKey(path(name))) Problem($"{table} {id}: {column} '{name}' has no asset {path(name)}");
        }
    }

    private void CheckReferences()
    {
        // entities: models and effects
        foreach (var (t, c) in new[] { ("VexilEnemy", "MonsterID"), ("VexilWeapon", "WeaponEntityId"), ("VexilBullet", "ModelId"),
                     ("VexilEnemy", "EffectId"), ("VexilWeapon", "EffectId"), ("VexilBullet", "EffectId"), ("VexilObstacle", "EffectId"),
                     ("VexilPlayer", "EffectId"), ("VexilPlayerSkill", "EffectId"), ("VexilCallEnemy", "EffectIds") })
            Ref(t, c, "VexilEntity");
        // Here the row's own id is the reference: a player or a skin must have an entity row with
        // the same number.
        Ref("VexilPlayer", "Id", "VexilEntity");
        Ref("VexilSkin", "Id", "VexilEntity");
        foreach (var (t, c) in new[] { ("VexilEnemy", "Last_Time"), ("VexilEnemy", "EffectScale"), ("VexilWeapon", "Last_Time"), ("VexilBullet", "Last_Time"),
                     ("VexilBullet", "EffectScale"), ("VexilObstacle", "Effect_Scale"), ("VexilPlayer", "Last_Time"), ("VexilPlayer", "EffectScale"),
                     ("VexilPlayerSkill", "EffectScale"), ("VexilWeaponLevel", "RecoilMin"), ("VexilEnemy", "CustomCharacter1") })
            CheckCommaFloats(t, c);

        // weapons, bullets, skills, props, talents
        Ref("VexilEnemy", "WeaponID", "VexilWeapon");
        Ref("VexilWeapon", "BulletIndex", "VexilBullet");
        foreach (var (t, c) in new[] { ("VexilEnemy", "SkillId"), ("VexilPlayer", "SkillId"), ("VexilPlayer", "Additional"), ("VexilWeapon", "Additional") })
            Ref(t, c, "VexilPlayerSkill");
        Ref("VexilWeapon", "ConsumeItem", "VexilProp");
        Ref("VexilPlayer", "ConsumeItem", "VexilProp");
        Ref("VexilSkin", "PlayerId", "VexilPlayer");
        Ref("VexilSkin", "AttributeGroup", "VexilTalent");
        Ref("VexilSkin", "InitialProperties", "VexilTalent");
        Ref("VexilResearch", "TalentId", "VexilTalent");
        Ref("VexilResearchLevel", "AttributeID", "VexilResearch");
        foreach (var c in new[] { "FirstTalentIDList", "IntermediateTalentIDList", "HightTalentIDList" }) Ref("VexilTalentLevel", c, "VexilTalent");
        Ref("VexilObstacleRelation", "ObstacleId", "VexilObstacle");
        Ref("VexilPlayerLevel", "PlayerId", "VexilPlayer");
        Ref("VexilInPurchasing", "ShopCommoditiesID", "VexilShopCommodities");
        Ref("SniperPlayer", "Id", "VexilPlayer");
        if (Has("VexilWeapon") && Has("VexilWeaponLevel"))
        {
            foreach (var (id, get) in Rows("VexilWeapon"))
            {
                // Level rows are found by adding 1 to a weapon id, so weapon 100 needs level row
                // 101. The same rule holds for its BaseId, which may be a different weapon.
                if (!m_Tables["VexilWeaponLevel"].Ids.Contains(id + 1)) Problem($"VexilWeapon {id}: no level row {id + 1} in VexilWeaponLevel");
                int baseId = (int)get("BaseId");
                if (!m_Tables["VexilWeaponLevel"].Ids.Contains(baseId + 1)) Problem($"VexilWeapon {id}: BaseId {baseId} has no level row {baseId + 1} in VexilWeaponLevel");
            }
        }
        if (Has("VexilPlayer") && Has("VexilPlayerLevel"))
        {
            // Level rows have ids of their own, so players are matched through the PlayerId column
            // of rows with Level 1.
            var level1 = Rows("VexilPlayerLevel").Where(r => (int)r.Get("Level") == 1).Select(r => (int)r.Get("PlayerId")).ToHashSet();
            foreach (var (id, _) in Rows("VexilPlayer"))
                if (!level1.Contains(id)) Problem($"VexilPlayer {id}: no level-1 row in VexilPlayerLevel");
        }
        foreach (var (id, get) in Rows("VexilShopCommodities"))
        {
            int item = (int)get("ItemType");
            // ItemType decides which table CommodityType points into: with ItemType 4 and
            // CommodityType 20, VexilWeapon must have a row 20. Other item types give null and are
            // not checked. Unlike Ref, this reports a zero id and stays silent when the target
            // table is not loaded.
            string? target = item switch { 2 or 3 => "VexilProp", 4 => "VexilWeapon", 5 => "VexilSkin", 6 => "VexilPlayer", _ => null };
            int what = (int)get("CommodityType");
            if (target != null && Has(target) && !m_Tables[target].Ids.Contains(what))
                Problem($"VexilShopCommodities {id}: CommodityType names {target} {what}, which does not exist");
        }

        // sounds
        foreach (var (t, c) in new[] { ("VexilWeapon", "HandsSound"), ("VexilWeapon", "InPlaySound"), ("VexilWeapon", "AttackSound"),
                     ("VexilBullet", "AttackSound"), ("VexilBullet", "HitSound"), ("VexilEnemy", "DieSound"), ("VexilEnemy", "HitSound"),
                     ("VexilEnemy", "MoveSound"), ("VexilPlayer", "RollSound"), ("VexilPlayer", "RunningSound"), ("VexilPlayer", "SlidingSound"),
                     ("VexilPlayer", "DieSound"), ("VexilPlayer", "DeathFallSound"), ("VexilPlayer", "HurtSound"), ("VexilPlayer", "HeartBeat1Sound"),
                     ("VexilPlayer", "HeartBeat2Sound"), ("VexilPlayerSkill", "SkillSound"), ("VexilObstacleRelation", "SoundId") })
            Ref(t, c, "Sound");
        // The two Music columns point to different tables: a sound collection names a UISound row,
        // a chapter a Music row.
        Ref("SoundCollection", "Music", "UISound");
        Ref("VexilChapter", "Music", "Music");

        // chapters and scenes
        Ref("VexilChapter", "SceneID", "VexilScene", allowZero: false);
        Ref("VexilChapter", "StageDropID", "VexilShop");
        Ref("VexilChapter", "Chaptersdrop", "VexilShop");
        Ref("VexilChapter", "Extradrop", "VexilShop");
        RefKey("VexilChapter", "ChapterName");
        foreach (var (id, get) in Rows("VexilChapter"))
        {
            var first = (string)get("First");
            // CommaInts drops pieces it cannot read, so '1,x' gives two problems: the bad piece
            // and the count of one.
            if (CommaInts("VexilChapter", id, "First", first).Count() != 2) Problem($"VexilChapter {id}: First '{first}' must hold two ints");
            int total = (int)get("TotalStageNum");
            if (Has("VexilChapterlevel"))
            {
                // Level rows must cover 1 up to the total without a gap. Only the first gap is
                // reported, so a chapter with a total of 20 and no rows past 5 gives one line, for
                // row 6.
                for (int n = 1; n <= total; n++)
                {
                    if (!m_Tables["VexilChapterlevel"].Ids.Contains(n))
                    {
                        Problem($"VexilChapter {id}: TotalStageNum {total}, but VexilChapterlevel has no row {n}");
                        break;
                    }
                }
            }
            // Everything below in this loop needs stages, so a check that does not must go above
            // this line.
            if (m_Stages.Count == 0) continue;
            int firstStage = (int)get("FirstStageID");
            if (!m_Stages.ContainsKey(firstStage)) Problem($"VexilChapter {id}: FirstStageID {firstStage} has no stage configuration");
            // Stages belong to a chapter by their own ChapterId. A chapter without any gets both
            // problems below, since it needs a born stage that is not a boss stage as well as a
            // boss stage.
            var mine = m_Stages.Values.Where(s => s.BaseInfo.ChapterId == id).ToList();
            if (!mine.Any(s => s.BaseInfo.IsBornStage && s.BaseInfo.StageType != 2)) Problem($"VexilChapter {id}: no born stage (IsBornStage, not a boss stage)");
            if (!mine.Any(s => s.BaseInfo.StageType == 2)) Problem($"VexilChapter {id}: no boss stage (StageType 2)");
        }
        foreach (var (id, get) in Rows("VexilShopCommodities"))
        {
            var chapter = (string)get("Chapter");
            if (CommaInts("VexilShopCommodities", id, "Chapter", chapter).Count() != 2) Problem($"VexilShopCommodities {id}: Chapter '{chapter}' must hold two ints");
        }

        // stages
        foreach (var (id, stage) in m_Stages)
        {
            var b = stage.BaseInfo;
            if (Has("VexilChapter") && !m_Tables["VexilChapter"].Ids.Contains(b.ChapterId)) Problem($"stage {id}: ChapterId {b.ChapterId} is not a VexilChapter row");
            // Zero or less means no fixed next stage. The entries of NextStageIdList have no such
            // exemption, so a 0 there is looked up like any other id.
            if (b.FixedModeNextStageId > 0 && !m_Stages.ContainsKey(b.FixedModeNextStageId)) Problem($"stage {id}: FixedModeNextStageId {b.FixedModeNextStageId} has no stage configuration");
            foreach (var next in b.NextStageIdList)
                if (!m_Stages.ContainsKey(next)) Problem($"stage {id}: NextStageIdList names the stage {next}, which has no configuration");
            var groups = stage.EnemyInfo.EnemyGroupInfoList;
            if (groups.Count == 0) Problem($"stage {id}: no enemy group");
            else if (!groups.Any(g => g.GroupId == stage.EnemyInfo.FixedModeEnemyGroupId)) Problem($"stage {id}: FixedModeEnemyGroupId {stage.EnemyInfo.FixedModeEnemyGroupId} is not a group of the stage");
            // Only the two lengths are compared, not the positions.
            if (stage.CameraInfo.MovePointInfoList.Count != stage.PlayerInfo.MovePointInfoList.Count)
                Problem($"stage {id}: {stage.PlayerInfo.MovePointInfoList.Count} hiding points but {stage.CameraInfo.MovePointInfoList.Count} camera points");
            foreach (var enemy in groups.SelectMany(g => g.EnemyInfoList))
            {
                if (Has("VexilEnemy") && !m_Tables["VexilEnemy"].Ids.Contains(enemy.DataId)) Problem($"stage {id}: an enemy names VexilEnemy {enemy.DataId}, which does not exist");
                if (Has("AI") && !m_Tables["AI"].Ids.Contains(enemy.AIId)) Problem($"stage {id}: an enemy names AI {enemy.AIId}, which does not exist");
            }
        }
        foreach (var (id, get) in Rows("VexilObstacleRelation"))
        {
            int stage = (int)get("StageId");
            if (m_Stages.Count > 0 && !m_Stages.ContainsKey(stage)) Problem($"VexilObstacleRelation {id}: StageId {stage} has no stage configuration");
        }

        // Runs whether or not fixed ids are required, and skips tables that are not loaded because
        // it reads them through Rows.
        CheckConsistency();

        // assets named by rows, checked once assets of that kind are built
        RefAsset("VexilScene", "AssetName", AssetUtility.GetSceneAsset, "Assets/GameMain/Scenes/");
        RefAsset("VexilEntity", "AssetName", AssetUtility.GetEntityAsset, "Assets/GameMain/Entities/");
        RefAsset("UIForm", "AssetName", AssetUtility.GetUIFormAsset, "Assets/GameMain/UI/UIForms/");
        RefAsset("Music", "AssetName", AssetUtility.GetMusicAsset, "Assets/GameMain/Music/");
        RefAsset("Sound", "AssetName", AssetUtility.GetSoundAsset, "Assets/GameMain/Sounds/");
        RefAsset("UISound", "AssetName", AssetUtility.GetUISoundAsset, "Assets/GameMain/UI/UISounds/");
        RefAsset("SoundCollection", "AssetName", AssetUtility.GetUISoundAsset, "Assets/GameMain/UI/UISounds/");
    }

    /// <summary>
    /// Text is counted by its readable ints, a list by its length, and a single value as 1.
    /// Counting text goes through CommaInts, so an unreadable piece adds its own problem and also
    /// lowers the count.
    /// </summary>
    private int CountOf(string table, int id, string column, object value) =>
        value is string s ? CommaInts(table, id, column, s).Count() : value is System.Collections.ICollection c ? c.Count : 1;

    /// <summary>Columns that go together, counts the game relies on, and the sniper stage chain.</summary>
    private void CheckConsistency()
    {
        foreach (var (id, get) in Rows("VexilTalentLevel"))
        {
            foreach (var (list, weight) in new[] { ("FirstTalentIDList", "FirstTalentWeight"), ("IntermediateTalentIDList", "IntermediateTalentWeight"), ("HightTalentIDList", "HightTalentWeight") })
            {
                // Entries pair up by position, so the counts must match: '11,12,13' with
                // '50,30,20' passes, and dropping one weight reports 3 against 2.
                int a = CountOf("VexilTalentLevel", id, list, get(list)), b = CountOf("VexilTalentLevel", id, weight, get(weight));
                if (a != b) Problem($"VexilTalentLevel {id}: {list} has {a} talents but {weight} {b} weights");
            }
        }
        foreach (var (id, get) in Rows("VexilSkin"))
        {
            int a = CountOf("VexilSkin", id, "AttributeGroup", get("AttributeGroup")), b = CountOf("VexilSkin", id, "Weight", get("Weight"));
            if (a != b) Problem($"VexilSkin {id}: AttributeGroup has {a} attributes but Weight {b} weights");
        }
        foreach (var (id, get) in Rows("VexilSignIn"))
        {
            if (((IReadOnlyList<int>)get("AwardData")).Count != 3) Problem($"VexilSignIn {id}: AwardData must be [type, id, amount]");
            var later = (IReadOnlyList<IReadOnlyList<int>>)get("SubsequentReward");
            if (later.Count < 3 || later.Any(r => r.Count != 3)) Problem($"VexilSignIn {id}: SubsequentReward needs at least three [type, id, amount] rewards");
        }
        // Each inner list must have exactly three numbers. An empty outer list passes, so a row
        // may have no rewards.
        foreach (var (table, column) in new[] { ("VexilChapter", "OnceDropId"), ("VexilTask", "AwardList"), ("VexilSupply", "AwardList"),
                     ("Activity", "ShowRewardItems"), ("SniperStage", "FixedReward"), ("SniperStage", "AddReward") })
        {
            foreach (var (id, get) in Rows(table))
                if (((IReadOnlyList<IReadOnlyList<int>>)get(column)).Any(r => r.Count != 3)) Problem($"{table} {id}: every entry of {column} must be [type, id, amount]");
        }
        foreach (var (id, get) in Rows("VexilTask"))
            if (((IReadOnlyList<int>)get("ChapterSection")).Count != 2) Problem($"VexilTask {id}: ChapterSection must hold two chapter indices");
        foreach (var (id, get) in Rows("VexilResearchLevel"))
            if (((IReadOnlyList<int>)get("ItemsNumber")).Count == 0) Problem($"VexilResearchLevel {id}: ItemsNumber is empty");
        // Without this guard an absent level table would count as 0 levels, and each research with
        // a positive Maximum would be reported.
        if (Has("VexilResearchLevel"))
        {
            foreach (var (id, get) in Rows("VexilResearch"))
            {
                // Level rows are counted by AttributeID. More rows than Maximum are fine; fewer
                // are a problem.
                int levels = Rows("VexilResearchLevel").Count(r => (int)r.Get("AttributeID") == id);
                if ((int)get("Maximum") > levels) Problem($"VexilResearch {id}: Maximum {get("Maximum")} but only {levels} level rows");
            }
        }
        foreach (var (id, get) in Rows("SniperPlayer"))
        {
            var skins = (IReadOnlyList<int>)get("SkinIdList");
            if (skins.Count != ((IReadOnlyList<string>)get("AssetNameList")).Count) Problem($"SniperPlayer {id}: SkinIdList and AssetNameList differ in length");
            if (!skins.Contains(id)) Problem($"SniperPlayer {id}: SkinIdList must list the hero id for the hero without a skin");
        }
        // Rows are compared in table order and the first id may be any number. For 1, 2, 4, 5 only
        // 4 is reported, because previous moves on to 4 even after a problem.
        int? previous = null;
        foreach (var (id, _) in Rows("SniperStage"))
        {
            if (previous != null && id != previous + 1) Problem($"SniperStage {id}: stage ids must be consecutive (after {previous})");
            previous = id;
            // Unlike RefAsset, this does not wait for a first asset of its kind: as soon as the
            // table has rows, each one needs its file.
            if (!m_Files.ContainsKey(AssetUtility.GetSniperStageConfigAsset(id))) Problem($"SniperStage {id}: no asset {AssetUtility.GetSniperStageConfigAsset(id)}");
        }
        foreach (var (id, get) in Rows("VexilPlayerSkill"))
        {
            // Extra times are accepted, but each effect needs one: two effects with a single
            // Last_Time entry are reported.
            int effects = ((IReadOnlyList<int>)get("EffectId")).Count, times = ((IReadOnlyList<float>)get("Last_Time")).Count;
            if (times < effects) Problem($"VexilPlayerSkill {id}: {effects} effects but {times} Last_Time entries");
        }
    }

    /// <summary>
    /// Silent when the table is not loaded, because CheckFixedIds runs only in the mode where
    /// LoadTables has already reported a missing or broken table.
    /// </summary>
    private void Need(string table, params int[] ids)
    {
        if (!Has(table)) return;
        foreach (var id in ids)
            if (!m_Tables[table].Ids.Contains(id)) Problem($"{table}: the row {id} that the game names is missing");
    }

    private void CheckFixedIds()
    {
        Need("UIForm", FormIds);
        Need("VexilChapter", 900);
        Need("VexilScene", 2001);
        Need("VexilEntity", 30816, 60050);
        Need("VexilShop", 10000, 10001, 10002, 10003, 10004, 10005, 10006);
        Need("VexilShopCommodities", 80002);
        Need("VexilSkinRefresh", 1);
        Need("VexilInPurchasing", 1, 2, 3, 100, 200, 300);
        Need("SniperWeapon", 10001, 10002, 20001);
        Need("Activity", 1001);
        Need("Sound", 50013, 50062);
        Need("VexilPlayerSkill", 6002, 6003, 6004, 6005, 6006, 6007, 6008, 6009, 6010, 6011, 6101, 6102, 8000);
        // The other stage checks skip themselves when no stage is loaded, so the total absence of
        // stages needs its own message here.
        if (m_Stages.Count == 0) Problem("stages: no stage configuration is built");
        foreach (var key in new[] { "Stage.Chapter", "Finish.Beat", "Inp.OriginalPrice", "Sniper.StageAchievement" })
            if (m_Keys.Count > 0 && !m_Keys.Contains(key)) Problem($"dictionary: the key '{key}' that the game names is missing");
        foreach (var key in new[] { "Game.InitStageId", "Game.InitChapterId" })
        {
            // A missing key or a value that is not an int is passed over, since there is no id to
            // look up. LoadConfig has the checks for missing keys and non-numeric values.
            if (!m_Config.TryGetValue(key, out var v) || !int.TryParse(v.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)) continue;
            if (key == "Game.InitStageId" && m_Stages.Count > 0 && !m_Stages.ContainsKey(id)) Problem($"config DefaultConfig: {key} {id} has no stage configuration");
            if (key == "Game.InitChapterId") Need("VexilChapter", id);
        }
        // Need reports the missing row by table and id, without naming the config key: a hero id
        // of 3 gives a line about VexilPlayer row 3.
        if (m_Config.TryGetValue("Game.InitPlayerTypeId", out var hero) && int.TryParse(hero.Trim(), out var heroId)) Need("VexilPlayer", heroId);
        if (m_Config.TryGetValue("Game.InitWeapon1", out var weapon) && int.TryParse(weapon.Trim(), out var weaponId)) Need("VexilWeapon", weaponId);
    }
}
