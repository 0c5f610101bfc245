// Every data table in one place: its columns in file order, what each column names (ids of other tables,
// assets, dictionary keys) or how its lists are shaped, and the rules for its rows and ids. This one list
// drives the row readers, the content compiler and the content validator (tests/Game.Tests/Data/Validation);
// a test holds the row classes to it.
namespace VexilGame;

/// <summary>
/// Declares the schema each data table is decoded and encoded by, and finds a schema by table name.
/// Static fields initialise in written order, so Loaded and All must stay below the table fields
/// they list, or they would capture nulls. Tables refer to each other through nameof, which is only
/// a string: a table may name itself or one declared further down, and its field name must equal
/// its TableName. Each TableSchema constructor checks its own declarations, and a throw there fails
/// this class's initialisation, so no table can be reached. A new table must join All for Find to
/// see it.
/// </summary>
public static class TableSchemas
{
    /// <summary>
    /// TableRecords.ReadRow takes values purely by position and column type, so inserting, removing
    /// or swapping a column changes how the rest of each stored record is read; table files have to
    /// be rewritten together with such a change. StageDropID is an int and names one VexilShop row,
    /// while Chaptersdrop and Extradrop are strings and hold joined lists of VexilShop ids. First
    /// is text too, and must split into exactly two ints. NextChapterID points back into this same
    /// table.
    /// </summary>
    public static readonly TableSchema VexilChapter = new("VexilChapter", "DRVexilChapter", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("OderIndex", ColumnType.Int),
        new("SceneID", ColumnType.Int, Ids.Of(nameof(VexilScene), required: true)),
        new("TotalStageNum", ColumnType.Int, Ids.UpTo(nameof(VexilChapterlevel))),
        new("FirstStageID", ColumnType.Int, Ids.Stage()),
        new("ChapterName", ColumnType.String, Names.TextKey),
        new("NextChapterID", ColumnType.Int, Ids.Of(nameof(VexilChapter))),
        new("OnceDropId", ColumnType.IntListList, ListShape.Rewards()),
        new("StageDropID", ColumnType.Int, Ids.Of(nameof(VexilShop))),
        new("Chaptersdrop", ColumnType.String, Ids.Of(nameof(VexilShop))),
        new("Extradrop", ColumnType.String, Ids.Of(nameof(VexilShop))),
        new("Music", ColumnType.Int, Ids.Of(nameof(Music))),
        new("HP_Basic_attributes", ColumnType.Int),
        new("Atk_Basic_attributes", ColumnType.Int),
        new("First", ColumnType.String, TextList.Ints, ListShape.Exactly(2, "ints")),
    },
        new RequiredIds(900));

    /// <summary>
    /// VexilChapter.TotalStageNum is checked against the ids of this table, so removing rows here
    /// can invalidate a chapter even though no column in this table mentions chapters.
    /// </summary>
    public static readonly TableSchema VexilChapterlevel = new("VexilChapterlevel", "DRVexilChapterlevel", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AtkMultiple", ColumnType.Float),
        new("HpMultiple", ColumnType.Float),
        new("ObstacleHP", ColumnType.Float),
    });

    /// <summary>
    /// Chapters and sniper stages both refer to these rows, and VexilChapter.SceneID does so as a
    /// required reference. Row 2001 must exist even when no other table names it. AssetName is
    /// declared as a scene asset name, whereas Icon carries no rule and is read as plain text.
    /// </summary>
    public static readonly TableSchema VexilScene = new("VexilScene", "DRVexilScene", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AssetName", ColumnType.String, Names.Asset(AssetKind.Scene)),
        new("Icon", ColumnType.String),
    },
        new RequiredIds(2001));

    /// <summary>
    /// An Ids rule on a string column makes TableSchema treat the text as a joined list of int ids,
    /// so EffectId, DieSound, HitSound and MoveSound may each name several rows. Last_Time and
    /// EffectScale are joined floats. No PairedCounts rule ties their lengths to EffectId, so a
    /// differing item count is not reported by this schema. DivideId names another row of this
    /// table, and MonsterID and WeaponID are single ids.
    /// </summary>
    public static readonly TableSchema VexilEnemy = new("VexilEnemy", "DRVexilEnemy", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Chapter", ColumnType.Int),
        new("WeaponType", ColumnType.Int),
        new("Monster_Icon", ColumnType.String),
        new("Type", ColumnType.Int),
        new("MoveSpeed", ColumnType.Int),
        new("EffectId", ColumnType.String, Ids.Of(nameof(VexilEntity))),
        new("Last_Time", ColumnType.String, TextList.Floats),
        new("EffectScale", ColumnType.String, TextList.Floats),
        new("Active_Area", ColumnType.Int),
        new("Atk_Speed", ColumnType.Float),
        new("Atk_Continuous_MinNum", ColumnType.Int),
        new("Atk_Continuous_MaxNum", ColumnType.Int),
        new("Atk_Interval_Min", ColumnType.Float),
        new("Atk_Interval_Max", ColumnType.Float),
        new("Move_Interval_Min", ColumnType.Float),
        new("Move_Interval_Max", ColumnType.Float),
        new("Hp", ColumnType.Float),
        new("Atk", ColumnType.Float),
        new("Def", ColumnType.Int),
        new("Power", ColumnType.Int),
        new("Dodge", ColumnType.Float),
        new("Fall_Gold", ColumnType.Int),
        new("Fall_Exp", ColumnType.Int),
        new("Fall_Energy", ColumnType.Int),
        new("DivideNum", ColumnType.Int),
        new("DivideId", ColumnType.Int, Ids.Of(nameof(VexilEnemy))),
        new("SkillType", ColumnType.Int),
        new("SkillId", ColumnType.Int, Ids.Of(nameof(VexilPlayerSkill))),
        new("MonsterID", ColumnType.Int, Ids.Of(nameof(VexilEntity))),
        new("WeaponID", ColumnType.Int, Ids.Of(nameof(VexilWeapon))),
        new("SmallType", ColumnType.Int),
        new("DieSound", ColumnType.String, Ids.Of(nameof(Sound))),
        new("HitSound", ColumnType.String, Ids.Of(nameof(Sound))),
        new("MoveSound", ColumnType.String, Ids.Of(nameof(Sound))),
        new("CustomCharacter", ColumnType.String),
        new("CustomCharacter1", ColumnType.String, TextList.Floats),
        new("ShieldPriority", ColumnType.String),
    });

    /// <summary>
    /// OverheadShowEntityId is the one column tied to another table. HPTriggerList,
    /// AttackTimesTriggerList and EmergencyType have no TextList rule, so in spite of the list
    /// names their TextListForm is null and a PairedCounts rule on them would throw when the schema
    /// is built.
    /// </summary>
    public static readonly TableSchema AI = new("AI", "DRAI", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("FsmType", ColumnType.Int),
        new("WaitTime", ColumnType.Float),
        new("PatrolSpeed", ColumnType.Int),
        new("PatrolType", ColumnType.Int),
        new("ComeShowSpeed", ColumnType.Int),
        new("OverheadShowEntityId", ColumnType.Int, Ids.Of(nameof(VexilEntity))),
        new("IsFirstTimeImmediatelyAttack", ColumnType.Bool),
        new("HPTriggerList", ColumnType.String),
        new("AttackTimesTriggerList", ColumnType.String),
        new("ChangePointType", ColumnType.Int),
        new("ChangePointSpeed", ColumnType.Int),
        new("EmergencyType", ColumnType.String),
    });

    /// <summary>
    /// Lists here use the binary list types instead of joined text, so no separator is involved.
    /// EffectIds is checked against VexilEntity item by item, while EffectSacles holds a list of
    /// floats per entry and EffectTimes one flat list. StageId has no reference rule, so a stage id
    /// that names nothing is not caught from here.
    /// </summary>
    public static readonly TableSchema VexilCallEnemy = new("VexilCallEnemy", "DRVexilCallEnemy", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("StageId", ColumnType.Int),
        new("CallEnemyType", ColumnType.IntListList),
        new("IsOpenCall", ColumnType.Bool),
        new("CallUpdateType", ColumnType.Int),
        new("HpLimts", ColumnType.IntList),
        new("IntervalTime", ColumnType.Float),
        new("EffectIds", ColumnType.IntList, Ids.Of(nameof(VexilEntity))),
        new("EffectSacles", ColumnType.FloatListList),
        new("EffectTimes", ColumnType.FloatList),
    });

    /// <summary>
    /// EffectId and Effect_Scale are joined lists, of entity ids and floats. EffectTime is a string
    /// without a TextList rule, so it is handled as opaque text. DieSound is an int and names one
    /// Sound row, unlike the string DieSound of VexilEnemy, which can name several.
    /// </summary>
    public static readonly TableSchema VexilObstacle = new("VexilObstacle", "DRVexilObstacle", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Disappear_Type", ColumnType.Int),
        new("ObsType", ColumnType.Int),
        new("Hp", ColumnType.Int),
        new("Def", ColumnType.Int),
        new("Bear_Bullte_Num", ColumnType.Int),
        new("EffectId", ColumnType.String, Ids.Of(nameof(VexilEntity))),
        new("Effect_Scale", ColumnType.String, TextList.Floats),
        new("EffectTime", ColumnType.String),
        new("Smoke_Condition", ColumnType.Float),
        new("DieSound", ColumnType.Int, Ids.Of(nameof(Sound))),
    });

    /// <summary>
    /// Links an obstacle of a scene to its VexilObstacle row for one chapter and stage. The scene
    /// object is given by SceneObstacleName, which has no rule, so renaming the object is not
    /// noticed by the checks declared here. SoundId is text and may list several Sound ids.
    /// </summary>
    public static readonly TableSchema VexilObstacleRelation = new("VexilObstacleRelation", "DRVexilObstacleRelation", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("ChapterId", ColumnType.Int, Ids.Of(nameof(VexilChapter))),
        new("StageId", ColumnType.Int, Ids.Stage()),
        new("SceneObstacleName", ColumnType.String),
        new("ObstacleId", ColumnType.Int, Ids.Of(nameof(VexilObstacle))),
        new("IsEnableBoxCollider", ColumnType.Int),
        new("SoundId", ColumnType.String, Ids.Of(nameof(Sound))),
    });

    /// <summary>
    /// The shared target of model and effect ids: enemies, players, skills, weapons, bullets,
    /// obstacles and skins all name rows here. VexilPlayer and VexilSkin even use their own Id as
    /// an entity id, so renumbering a row means following it through those tables as well. The
    /// required ids must stay although they need not appear in any other table.
    /// </summary>
    public static readonly TableSchema VexilEntity = new("VexilEntity", "DRVexilEntity", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AssetName", ColumnType.String, Names.Asset(AssetKind.Entity)),
    },
        new RequiredIds(30816, 60050, 61001));

    /// <summary>
    /// A player's Id is also a VexilEntity id, so adding a player needs an entity row with the same
    /// number. The OwnedRows rule further wants at least one VexilPlayerLevel row with that
    /// PlayerId and Level 1: a player whose only level rows are 2 and 3 breaks it. CheckFits does
    /// not look at the other table's columns, so a misspelt PlayerId or Level in the rule is not
    /// reported when this schema is built. Additional, EffectId and HurtSound are joined id lists,
    /// while the other sound references are single ids.
    /// </summary>
    public static readonly TableSchema VexilPlayer = new("VexilPlayer", "DRVexilPlayer", new ColumnSchema[]
    {
        new("Id", ColumnType.Int, Ids.Of(nameof(VexilEntity))),
        new("Name", ColumnType.String),
        new("Icon", ColumnType.String),
        new("BigIcon", ColumnType.String),
        new("Info", ColumnType.String),
        new("UnlockType", ColumnType.Int),
        new("RoleType", ColumnType.Int),
        new("NeedMoney", ColumnType.Int),
        new("UnlockInfo", ColumnType.String),
        new("Replace_Clip_Time", ColumnType.Float),
        new("Turn_Time", ColumnType.Float),
        new("MaxEnergy", ColumnType.Int),
        new("ConsumeItem", ColumnType.Int, Ids.Of(nameof(VexilProp))),
        new("SkillId", ColumnType.Int, Ids.Of(nameof(VexilPlayerSkill))),
        new("Additional", ColumnType.String, Ids.Of(nameof(VexilPlayerSkill))),
        new("EffectId", ColumnType.String, Ids.Of(nameof(VexilEntity))),
        new("Last_Time", ColumnType.String, TextList.Floats),
        new("EffectScale", ColumnType.String, TextList.Floats),
        new("UIClick", ColumnType.Int),
        new("RollSound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("RunningSound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("SlidingSound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("DieSound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("DeathFallSound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("HurtSound", ColumnType.String, Ids.Of(nameof(Sound))),
        new("HeartBeat1Sound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("HeartBeat2Sound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("RelyonSound", ColumnType.Int),
    },
        new OwnedRows(nameof(VexilPlayerLevel), "PlayerId", where: ("Level", 1)));

    /// <summary>
    /// PlayerId points back to VexilPlayer while VexilPlayer requires a Level 1 row here, so the
    /// two tables depend on each other and a new player has to be added to both in one change. Id
    /// is only the row's own key; the owner is found through PlayerId.
    /// </summary>
    public static readonly TableSchema VexilPlayerLevel = new("VexilPlayerLevel", "DRVexilPlayerLevel", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("PlayerId", ColumnType.Int, Ids.Of(nameof(VexilPlayer))),
        new("Level", ColumnType.Int),
        new("Power", ColumnType.Int),
        new("Atk", ColumnType.Int),
        new("AtkUpAdd", ColumnType.Int),
        new("Defen", ColumnType.Int),
        new("DefenUpAdd", ColumnType.Int),
        new("Hp", ColumnType.Int),
        new("HpUpAdd", ColumnType.Int),
        new("Crit", ColumnType.Float),
        new("CritUpAdd", ColumnType.Float),
        new("Dodge", ColumnType.Float),
        new("RecoverHp", ColumnType.Int),
        new("ConsumeGold", ColumnType.Int),
        new("ItemNum", ColumnType.Int),
    });

    /// <summary>
    /// AtLeast takes the longer column first: Last_Time must hold at least as many items as
    /// EffectId. With three effects, three or four times pass and two fail; swapping the arguments
    /// would turn the rule round. Both columns are binary lists, so they can be counted directly.
    /// EffectScale is joined text and stands outside the rule. The required ids must be listed once
    /// each, since RequiredIds.CheckFits throws on a repeat.
    /// </summary>
    public static readonly TableSchema VexilPlayerSkill = new("VexilPlayerSkill", "DRVexilPlayerSkill", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Name", ColumnType.String),
        new("Info", ColumnType.String),
        new("Icon", ColumnType.String),
        new("SkillAniIndex", ColumnType.Int),
        new("Type", ColumnType.Int),
        new("Level", ColumnType.Int),
        new("WeaponType", ColumnType.Int),
        new("Target", ColumnType.Int),
        new("EffectId", ColumnType.IntList, Ids.Of(nameof(VexilEntity))),
        new("Last_Time", ColumnType.FloatList),
        new("EffectScale", ColumnType.String, TextList.Floats),
        new("SkillParameter", ColumnType.FloatList),
        new("AtkRadius", ColumnType.Float),
        new("Atk", ColumnType.Float),
        new("Atk_Speed", ColumnType.Float),
        new("Defen", ColumnType.Float),
        new("Hp_Upper", ColumnType.Float),
        new("Hp", ColumnType.Float),
        new("CritValue", ColumnType.Float),
        new("CritRate", ColumnType.Float),
        new("Dodge", ColumnType.Float),
        new("Penetrates", ColumnType.Float),
        new("Miss", ColumnType.Float),
        new("Atk_Interval", ColumnType.Float),
        new("Change_Bullet_Time", ColumnType.Float),
        new("BulletSpeed", ColumnType.Float),
        new("Bullet_Num", ColumnType.Int),
        new("Headshot_Hurt", ColumnType.Float),
        new("Suck_Blood", ColumnType.Float),
        new("Gold", ColumnType.Float),
        new("HeroExp", ColumnType.Int),
        new("SkillSound", ColumnType.String, Ids.Of(nameof(Sound))),
    },
        PairedCounts.AtLeast("Last_Time", "EffectId"),
        new RequiredIds(6002, 6003, 6004, 6005, 6006, 6007, 6008, 6009, 6010, 6011, 6101, 6102, 8000));

    /// <summary>
    /// Id and BaseId each declare a required reference into VexilWeaponLevel with an offset of 1,
    /// so a new weapon needs its level rows in the same change. BulletIndex is a VexilBullet id in
    /// spite of its name, not a position in a list. NextQuality names another weapon of this table.
    /// EffectId and Additional are joined id lists, and Last_Time joined floats whose count is not
    /// compared with EffectId.
    /// </summary>
    public static readonly TableSchema VexilWeapon = new("VexilWeapon", "DRVexilWeapon", new ColumnSchema[]
    {
        new("Id", ColumnType.Int, Ids.Of(nameof(VexilWeaponLevel), required: true, plus: 1)),
        new("WeaponName", ColumnType.String),
        new("WeaponEntityId", ColumnType.Int, Ids.Of(nameof(VexilEntity))),
        new("NextQuality", ColumnType.Int, Ids.Of(nameof(VexilWeapon))),
        new("OwnType", ColumnType.Int),
        new("WeaponType", ColumnType.Int),
        new("SmallType", ColumnType.Int),
        new("BulletIndex", ColumnType.Int, Ids.Of(nameof(VexilBullet))),
        new("LvSum", ColumnType.Int),
        new("Quality", ColumnType.Int),
        new("Icon1", ColumnType.String),
        new("Icon2", ColumnType.String),
        new("Icon3", ColumnType.String),
        new("BaseId", ColumnType.Int, Ids.Of(nameof(VexilWeaponLevel), required: true, plus: 1)),
        new("Info", ColumnType.String),
        new("EffectId", ColumnType.String, Ids.Of(nameof(VexilEntity))),
        new("Last_Time", ColumnType.String, TextList.Floats),
        new("GetType", ColumnType.Int),
        new("NeedMoney", ColumnType.Int),
        new("UnlockInfo", ColumnType.String),
        new("Send_Min_Num", ColumnType.Int),
        new("Send_Max_Num", ColumnType.Int),
        new("Atk_Radius", ColumnType.Float),
        new("Energy", ColumnType.Int),
        new("ConsumeItem", ColumnType.Int, Ids.Of(nameof(VexilProp))),
        new("Additional", ColumnType.String, Ids.Of(nameof(VexilPlayerSkill))),
        new("HandsSound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("InPlaySound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("AttackSound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("Detail", ColumnType.String),
    });

    /// <summary>
    /// WeaponId has no reference rule; the checked link runs the other way, from VexilWeapon's Id
    /// and BaseId to the Id of these rows. Renumbering rows here can therefore break weapons
    /// without any column of this table looking wrong. RecoilMin is parsed as joined floats, while
    /// RecoilDis is left as plain text.
    /// </summary>
    public static readonly TableSchema VexilWeaponLevel = new("VexilWeaponLevel", "DRVexilWeaponLevel", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Type", ColumnType.Int),
        new("WeaponId", ColumnType.Int),
        new("Level", ColumnType.Int),
        new("Power", ColumnType.Int),
        new("Atk", ColumnType.Int),
        new("AtkUpAdd", ColumnType.Int),
        new("ShootSpeed", ColumnType.Float),
        new("SpeedUpAdd", ColumnType.Float),
        new("Recoil", ColumnType.Int),
        new("Defen", ColumnType.Int),
        new("DefenUpAdd", ColumnType.Int),
        new("ReplyUpAdd", ColumnType.Float),
        new("Reply", ColumnType.Float),
        new("Hp", ColumnType.Int),
        new("HpUpAdd", ColumnType.Int),
        new("Dodge", ColumnType.Float),
        new("DodgeAdd", ColumnType.Float),
        new("Crit", ColumnType.Float),
        new("CritUpAdd", ColumnType.Float),
        new("CritValue", ColumnType.Float),
        new("CritValueUpAdd", ColumnType.Float),
        new("RecoilDis", ColumnType.String),
        new("RecoilMin", ColumnType.String, TextList.Floats),
        new("Bullet_Num", ColumnType.Int),
        new("ChangeBulletSpeed", ColumnType.Float),
        new("ConsumeGold", ColumnType.Int),
        new("ReturnGold", ColumnType.Int),
        new("ItemNum", ColumnType.Int),
        new("ReturnMaterials", ColumnType.Int),
    });

    /// <summary>
    /// ModelId names a single entity, whereas EffectId is text and can name several. Weapons reach
    /// these rows through VexilWeapon.BulletIndex. Last_Time and EffectScale must parse as joined
    /// floats, but no rule compares their counts with EffectId.
    /// </summary>
    public static readonly TableSchema VexilBullet = new("VexilBullet", "DRVexilBullet", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("ModelId", ColumnType.Int, Ids.Of(nameof(VexilEntity))),
        new("Type", ColumnType.Int),
        new("MaxLifeTime", ColumnType.Float),
        new("Attack", ColumnType.Int),
        new("BulletSpeed", ColumnType.Float),
        new("BulletSpeedRange", ColumnType.Int),
        new("EffectId", ColumnType.String, Ids.Of(nameof(VexilEntity))),
        new("Last_Time", ColumnType.String, TextList.Floats),
        new("EffectScale", ColumnType.String, TextList.Floats),
        new("BulletScale", ColumnType.Float),
        new("AttackSound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("HitSound", ColumnType.Int, Ids.Of(nameof(Sound))),
        new("ScopeOfDamage", ColumnType.Float),
    });

    /// <summary>
    /// Talent level lists, skins and research rows all refer to these ids. Value is a single float,
    /// and Values is a string with no declared form, so its content is not split or checked by this
    /// schema.
    /// </summary>
    public static readonly TableSchema VexilTalent = new("VexilTalent", "DRVexilTalent", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Name", ColumnType.String),
        new("Effect", ColumnType.String),
        new("Effect_Type", ColumnType.Int),
        new("Additional_Type", ColumnType.Int),
        new("Algorithm_Type", ColumnType.Int),
        new("Value", ColumnType.Float),
        new("Values", ColumnType.String),
        new("Icon", ColumnType.String),
        new("Level_Type", ColumnType.Int),
        new("Talent_Type", ColumnType.Int),
        new("Bg_Type", ColumnType.Int),
        new("Combat_Value", ColumnType.Int),
    });

    /// <summary>
    /// Each id list goes with a weight list item by item, so every pair must have equal counts:
    /// three talent ids with two weights fail. The columns are strings, and PairedCounts accepts
    /// them only because the Ids and TextList rules give them a TextListForm. Dropping either rule
    /// makes Counts return false, and the constructor throws. When a talent is added or removed,
    /// change its weight at the same position, as a shift keeps the counts equal but pairs the
    /// wrong weights.
    /// </summary>
    public static readonly TableSchema VexilTalentLevel = new("VexilTalentLevel", "DRVexilTalentLevel", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("ChapterIndex", ColumnType.Int),
        new("Level", ColumnType.Int),
        new("ExpNum", ColumnType.Int),
        new("FirstTalentIDList", ColumnType.String, Ids.Of(nameof(VexilTalent))),
        new("FirstTalentWeight", ColumnType.String, TextList.Ints),
        new("IntermediateTalentIDList", ColumnType.String, Ids.Of(nameof(VexilTalent))),
        new("IntermediateTalentWeight", ColumnType.String, TextList.Ints),
        new("HightTalentIDList", ColumnType.String, Ids.Of(nameof(VexilTalent))),
        new("HightTalentWeight", ColumnType.String, TextList.Ints),
    },
        PairedCounts.Same("FirstTalentIDList", "FirstTalentWeight"),
        PairedCounts.Same("IntermediateTalentIDList", "IntermediateTalentWeight"),
        PairedCounts.Same("HightTalentIDList", "HightTalentWeight"));

    /// <summary>
    /// VexilChapter refers to these rows from StageDropID, Chaptersdrop and Extradrop, so an id
    /// here can be in use without belonging to the required range 10000 to 10006. The separate
    /// table Shop has its own rows and is not the target of those references.
    /// </summary>
    public static readonly TableSchema VexilShop = new("VexilShop", "DRVexilShop", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("ShopNum", ColumnType.Int),
        new("ShopType", ColumnType.Int),
        new("FreeNum", ColumnType.Int),
        new("WinNum", ColumnType.Int),
        new("WinNum1", ColumnType.Int),
        new("Price", ColumnType.Int),
        new("RefreshTime", ColumnType.Int),
    },
        new RequiredIds(10000, 10001, 10002, 10003, 10004, 10005, 10006));

    /// <summary>
    /// CommodityType holds an id, and the ItemType of the same row decides which table it belongs
    /// to: 2 and 3 mean VexilProp, 4 VexilWeapon, 5 VexilSkin and 6 VexilPlayer. A row with
    /// ItemType 4 and CommodityType 12 thus names weapon 12. ItemType is the last column, so the
    /// reference can be resolved only after the whole row is read. A new item type that names a
    /// table needs its pair added here. Chapter is text that must hold exactly two ints.
    /// </summary>
    public static readonly TableSchema VexilShopCommodities = new("VexilShopCommodities", "DRVexilShopCommodities", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("ShopNum", ColumnType.Int),
        new("Chapter", ColumnType.String, TextList.Ints, ListShape.Exactly(2, "ints")),
        new("CommodityIcon", ColumnType.String),
        new("CommodityName", ColumnType.String),
        new("CommodityType", ColumnType.Int, Ids.ByKey("ItemType", (2, nameof(VexilProp)), (3, nameof(VexilProp)), (4, nameof(VexilWeapon)), (5, nameof(VexilSkin)), (6, nameof(VexilPlayer)))),
        new("CommodityNum", ColumnType.Int),
        new("Price", ColumnType.Int),
        new("Weight", ColumnType.Int),
        new("ItemType", ColumnType.Int),
    },
        new RequiredIds(80002));

    /// <summary>
    /// Players and weapons name these rows in ConsumeItem, and shop commodities do so when their
    /// ItemType is 2 or 3. The ItemType column of this table is a separate value and plays no part
    /// in that choice. PlayerId has no reference rule.
    /// </summary>
    public static readonly TableSchema VexilProp = new("VexilProp", "DRVexilProp", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Name", ColumnType.String),
        new("Info", ColumnType.String),
        new("Icon", ColumnType.String),
        new("PlayerId", ColumnType.Int),
        new("ItemType", ColumnType.Int),
        new("Quality", ColumnType.Int),
        new("ItemMaxFoldNum", ColumnType.Int),
        new("Time", ColumnType.Int),
        new("Detail", ColumnType.String),
    });

    /// <summary>
    /// Price is text here, while the shop tables store it as an int, so code that handles both
    /// cannot share one cast. ShopCommoditiesID leads to a VexilShopCommodities row, whose own
    /// ItemType then selects the table of the item. The required ids must stay in the content.
    /// </summary>
    public static readonly TableSchema VexilInPurchasing = new("VexilInPurchasing", "DRVexilInPurchasing", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("InitTime", ColumnType.Float),
        new("Gold", ColumnType.Int),
        new("Diamond", ColumnType.Int),
        new("Price", ColumnType.String),
        new("ShopCommoditiesID", ColumnType.Int, Ids.Of(nameof(VexilShopCommodities))),
    },
        new RequiredIds(1, 2, 3, 100, 200, 300));

    /// <summary>
    /// Listed in All but not in Loaded, so Find returns it although it is not among the start-up
    /// tables. No Ids rule in this class names it; shop references go to VexilShop and
    /// VexilShopCommodities.
    /// </summary>
    public static readonly TableSchema Shop = new("Shop", "DRShop", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("CommodityLocation", ColumnType.Int),
        new("CommodityName", ColumnType.String),
        new("CommodityIcon", ColumnType.String),
        new("CommodityType", ColumnType.Int),
        new("CommodityNum", ColumnType.Int),
        new("Price", ColumnType.Int),
        new("Weight", ColumnType.Int),
    });

    /// <summary>
    /// Maximum sets how many VexilResearchLevel rows must carry this row's Id as AttributeID: with
    /// Maximum 5, four rows fail and five or six pass. The rule counts rows and does not look at
    /// their Level values, so a repeated level still adds to the count. Raising Maximum therefore
    /// needs new level rows in the same change. Maximum has to remain an int column, or
    /// OwnedRows.CheckFits throws. Front and NextId name other rows of this table.
    /// </summary>
    public static readonly TableSchema VexilResearch = new("VexilResearch", "DRVexilResearch", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Name", ColumnType.String),
        new("Describe", ColumnType.String),
        new("Icon", ColumnType.String),
        new("TalentId", ColumnType.Int, Ids.Of(nameof(VexilTalent))),
        new("Type", ColumnType.Int),
        new("Maximum", ColumnType.Int),
        new("Front", ColumnType.Int, Ids.Of(nameof(VexilResearch))),
        new("NextId", ColumnType.Int, Ids.Of(nameof(VexilResearch))),
        new("Chapter", ColumnType.Int),
        new("Items", ColumnType.Int),
        new("AddType", ColumnType.Int),
        new("Upgrade", ColumnType.String),
    },
        new OwnedRows(nameof(VexilResearchLevel), "AttributeID", atLeastColumn: "Maximum"));

    /// <summary>
    /// AttributeID leads back to VexilResearch, whose Maximum demands a number of these rows;
    /// deleting one can break the parent row. ItemsNumber must hold at least one item, so an empty
    /// list is rejected even where nothing is to be paid.
    /// </summary>
    public static readonly TableSchema VexilResearchLevel = new("VexilResearchLevel", "DRVexilResearchLevel", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AttributeID", ColumnType.Int, Ids.Of(nameof(VexilResearch))),
        new("Level", ColumnType.Int),
        new("CurAttribute", ColumnType.Int),
        new("Add", ColumnType.Int),
        new("Power", ColumnType.Int),
        new("ItemsNumber", ColumnType.IntList, ListShape.NotEmpty),
        new("GoldNumber", ColumnType.Int),
        new("Time", ColumnType.Int),
    });

    /// <summary>
    /// ChapterSection must hold exactly two chapter indices; a list of one or three breaks its
    /// shape rule. These are indices and not ids, so they are not looked up in VexilChapter.
    /// AwardList is a list of int lists, one inner list per reward.
    /// </summary>
    public static readonly TableSchema VexilTask = new("VexilTask", "DRVexilTask", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Name", ColumnType.String),
        new("Info", ColumnType.String),
        new("Icon", ColumnType.String),
        new("Unlock", ColumnType.Int),
        new("Type", ColumnType.Int),
        new("AwardList", ColumnType.IntListList, ListShape.Rewards()),
        new("Number", ColumnType.Int),
        new("Time", ColumnType.Int),
        new("ChapterSection", ColumnType.IntList, ListShape.Exactly(2, "chapter indices")),
    });

    /// <summary>
    /// NextID chains supplies within this table, so removing a row also means redirecting the row
    /// that names it. AwardList follows the same reward shape as VexilTask.AwardList.
    /// </summary>
    public static readonly TableSchema VexilSupply = new("VexilSupply", "DRVexilSupply", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AwardList", ColumnType.IntListList, ListShape.Rewards()),
        new("NextID", ColumnType.Int, Ids.Of(nameof(VexilSupply))),
        new("ConsumptionType", ColumnType.Int),
        new("Price", ColumnType.Int),
    });

    /// <summary>
    /// AwardData is one reward stored as a flat int list, while SubsequentReward is a list of
    /// rewards and needs at least three of them. Moving a reward from one column to the other
    /// therefore changes its nesting.
    /// </summary>
    public static readonly TableSchema VexilSignIn = new("VexilSignIn", "DRVexilSignIn", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AwardData", ColumnType.IntList, ListShape.Reward),
        new("SubsequentReward", ColumnType.IntListList, ListShape.Rewards(atLeast: 3)),
    });

    public static readonly TableSchema Activity = new("Activity", "DRActivity", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("ActivityName", ColumnType.String),
        new("Introduced", ColumnType.String),
        new("ShowRewardItems", ColumnType.IntListList, ListShape.Rewards()),
        new("TicketNumber", ColumnType.Int),
    },
        new RequiredIds(1001));

    /// <summary>
    /// Like a player, a skin shares its Id with a VexilEntity row. AttributeGroup and Weight must
    /// have the same number of items, each weight belonging to the talent id at its position.
    /// InitialProperties also lists talent ids but has no weights and stays outside the pairing.
    /// </summary>
    public static readonly TableSchema VexilSkin = new("VexilSkin", "DRVexilSkin", new ColumnSchema[]
    {
        new("Id", ColumnType.Int, Ids.Of(nameof(VexilEntity))),
        new("PlayerId", ColumnType.Int, Ids.Of(nameof(VexilPlayer))),
        new("Namen", ColumnType.String),
        new("Icon", ColumnType.String),
        new("Info", ColumnType.String),
        new("InitialProperties", ColumnType.String, Ids.Of(nameof(VexilTalent))),
        new("AttributeGroup", ColumnType.String, Ids.Of(nameof(VexilTalent))),
        new("Weight", ColumnType.String, TextList.Ints),
    },
        PairedCounts.Same("AttributeGroup", "Weight"));

    public static readonly TableSchema VexilSkinRefresh = new("VexilSkinRefresh", "DRVexilSkinRefresh", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("TrainingRules", ColumnType.String),
        new("LockingRules", ColumnType.String),
        new("Consume_money", ColumnType.Int),
        new("Consume_Coupons", ColumnType.Int),
        new("BatchSpend_Money", ColumnType.Int),
        new("BatchSpend_Coupons", ColumnType.Int),
        new("LockSpend", ColumnType.Int),
    },
        new RequiredIds(1));

    /// <summary>
    /// ParentId refers to this table itself, so the rows form parent links, and a parent cannot be
    /// deleted without also changing the rows that name it.
    /// </summary>
    public static readonly TableSchema RedTag = new("RedTag", "DRRedTag", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("ParentId", ColumnType.Int, Ids.Of(nameof(RedTag))),
    });

    /// <summary>
    /// Not to be confused with VexilPlayerLevel, which is the table VexilPlayer's OwnedRows rule
    /// checks. This one is in All only, is not loaded at start-up, and has no rules on PlayerId or
    /// WeaponId. One of its columns carries the same name as the table.
    /// </summary>
    public static readonly TableSchema PlayerLevel = new("PlayerLevel", "DRPlayerLevel", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("PlayerId", ColumnType.Int),
        new("PlayerLevel", ColumnType.Int),
        new("WeaponId", ColumnType.Int),
        new("BulletSizeAdd", ColumnType.Float),
        new("ShootOnceNumAdd", ColumnType.Int),
        new("LevelUp", ColumnType.Int),
        new("LevelUpAdd", ColumnType.Int),
        new("Info", ColumnType.String),
    });

    /// <summary>
    /// Ids must rise by one in file order: 5, 6, 7 pass, while 5, 7 or 6, 5 fail. Append new stages
    /// at the end, and do not delete one from the middle without renumbering those after it. Each
    /// Id also names a SniperStageConfig asset, so renumbering moves those assets too. Neither rule
    /// checks anything in CheckFits, so mistakes show up only when the content is validated.
    /// </summary>
    public static readonly TableSchema SniperStage = new("SniperStage", "DRSniperStage", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Name", ColumnType.String, Names.TextKey),
        new("Rank", ColumnType.Int),
        new("ChapterId", ColumnType.Int, Ids.Of(nameof(VexilChapter))),
        new("SceneId", ColumnType.Int, Ids.Of(nameof(VexilScene))),
        new("FixedReward", ColumnType.IntListList, ListShape.Rewards()),
        new("AddReward", ColumnType.IntListList, ListShape.Rewards()),
    },
        ConsecutiveIds.Instance,
        new IdAsset(AssetKind.SniperStageConfig));

    /// <summary>
    /// A separate id space from VexilWeapon: SniperEnemy.WeaponID points here, and the same number
    /// in both tables does not mean the same weapon. The asset name columns are plain strings
    /// without an asset rule, so the schema does not tie them to built assets.
    /// </summary>
    public static readonly TableSchema SniperWeapon = new("SniperWeapon", "DRSniperWeapon", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Name", ColumnType.String),
        new("WeaponAssetName", ColumnType.String),
        new("BulletAssetName", ColumnType.String),
        new("OwnType", ColumnType.Int),
        new("Type", ColumnType.Int),
        new("Icom", ColumnType.String),
        new("Atk", ColumnType.Int),
        new("BulletNumber", ColumnType.Int),
    },
        new RequiredIds(10001, 10002, 20001));

    /// <summary>
    /// WeaponID names a SniperWeapon row and not a VexilWeapon row. Atk_Num and Atk_Interval are
    /// strings with no TextList rule, so their form is not checked by this schema, whereas
    /// Atk_Speed is a plain float.
    /// </summary>
    public static readonly TableSchema SniperEnemy = new("SniperEnemy", "DRSniperEnemy", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Type", ColumnType.Int),
        new("Name", ColumnType.String),
        new("AssetName", ColumnType.String),
        new("Icon", ColumnType.String),
        new("Hp", ColumnType.Int),
        new("Atk", ColumnType.Int),
        new("MoveSpeed", ColumnType.Int),
        new("WeaponID", ColumnType.Int, Ids.Of(nameof(SniperWeapon))),
        new("Atk_Speed", ColumnType.Float),
        new("Atk_Num", ColumnType.String),
        new("Atk_Interval", ColumnType.String),
        new("Fall_Gold", ColumnType.Int),
        new("Fall_Diamond", ColumnType.Int),
    });

    public static readonly TableSchema SniperNPC = new("SniperNPC", "DRSniperNPC", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Name", ColumnType.String),
        new("AssetName", ColumnType.String),
        new("Hp", ColumnType.Int),
    });

    /// <summary>
    /// Id must exist in VexilPlayer, which in turn requires a VexilEntity row of the same number.
    /// SkinIdList must include the row's own Id and have as many items as AssetNameList: player 3
    /// with skins 3 and 31 needs two asset names, and a list of only 31 fails ListsOwnId.
    /// SkinIdList has no Ids rule, so its other ids are not looked up in a table.
    /// </summary>
    public static readonly TableSchema SniperPlayer = new("SniperPlayer", "DRSniperPlayer", new ColumnSchema[]
    {
        new("Id", ColumnType.Int, Ids.Of(nameof(VexilPlayer))),
        new("Name", ColumnType.String),
        new("SkinIdList", ColumnType.IntList),
        new("AssetNameList", ColumnType.StringList),
        new("Icon", ColumnType.String),
        new("BigIcon", ColumnType.String),
        new("Info", ColumnType.String),
    },
        PairedCounts.Same("SkinIdList", "AssetNameList"),
        new ListsOwnId("SkinIdList"));

    /// <summary>
    /// The dictionary table, with one text column per language after Key. It is in All so that Find
    /// and code walking the schemas can reach it, but not in Loaded. Adding a language means adding
    /// a column, which changes the record layout.
    /// </summary>
    public static readonly TableSchema Localization = new("Localization", "DRLocalization", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Key", ColumnType.String),
        new("ChineseSimplified", ColumnType.String),
        new("ChineseTraditional", ColumnType.String),
        new("English", ColumnType.String),
        new("Korean", ColumnType.String),
    });

    /// <summary>
    /// VexilChapter.Music refers to this table. SoundCollection also has a column named Music, but
    /// that one names UISound rows.
    /// </summary>
    public static readonly TableSchema Music = new("Music", "DRMusic", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AssetName", ColumnType.String, Names.Asset(AssetKind.Music)),
        new("Volume", ColumnType.Float),
    });

    /// <summary>
    /// Sound references from enemies, players, skills, weapons, bullets and obstacles resolve here.
    /// UISound is a separate table with its own ids and asset kind, so a row cannot be moved
    /// between the two without changing what refers to it.
    /// </summary>
    public static readonly TableSchema Sound = new("Sound", "DRSound", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AssetName", ColumnType.String, Names.Asset(AssetKind.Sound)),
        new("Priority", ColumnType.Int),
        new("Loop", ColumnType.Bool),
        new("Volume", ColumnType.Float),
        new("SpatialBlend", ColumnType.Float),
        new("MaxDistance", ColumnType.Float),
        new("Pitch", ColumnType.Float),
    },
        new RequiredIds(50013, 50062));

    public static readonly TableSchema UISound = new("UISound", "DRUISound", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AssetName", ColumnType.String, Names.Asset(AssetKind.UISound)),
        new("Priority", ColumnType.Int),
        new("Volume", ColumnType.Float),
    });

    /// <summary>
    /// Music names a UISound row in spite of its name, and AssetName is likewise of the UISound
    /// asset kind. Pointing the reference at the Music table would check the ids against the wrong
    /// rows.
    /// </summary>
    public static readonly TableSchema SoundCollection = new("SoundCollection", "DRSoundCollection", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AssetName", ColumnType.String, Names.Asset(AssetKind.UISound)),
        new("Music", ColumnType.Int, Ids.Of(nameof(UISound))),
    });

    /// <summary>
    /// The required ids are a hand-kept list and not a continuous range: 110 is absent, for
    /// example. Add an id here when the game starts to open a new form, and list it once only; a
    /// repeat makes RequiredIds.CheckFits throw while this class initialises, which takes down all
    /// tables and not just this one.
    /// </summary>
    public static readonly TableSchema UIForm = new("UIForm", "DRUIForm", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("AssetName", ColumnType.String, Names.Asset(AssetKind.UIForm)),
        new("UIGroupName", ColumnType.String),
        new("AllowMultiInstance", ColumnType.Bool),
        new("PauseCoveredUIForm", ColumnType.Bool),
    },
        new RequiredIds(
            // every UIFormId the game opens
            1, 2, 3, 4, 5, 6, 7, 8, 102, 103, 104, 105, 106, 107, 108, 109, 111, 112, 113, 114, 115, 116, 117, 118, 119, 120,
            121, 122, 123, 124, 125, 126, 127, 128, 129, 130, 131, 132, 133, 134, 135, 136, 137, 138, 139, 140, 141, 142,
            200, 201, 202, 203, 204, 205, 206, 207, 300));

    public static readonly TableSchema Guide = new("Guide", "DRGuide", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Describe", ColumnType.String),
        new("ChapterIndex", ColumnType.Int),
        new("StageNum", ColumnType.Int),
        new("GuideGroupindex", ColumnType.Int),
    });

    /// <summary>The crosshair's gap and kick per weapon kind (Id: 1 pistol, 2 rifle, 3 shotgun; other kinds use the pistol's).</summary>
    public static readonly TableSchema AimInfo = new("AimInfo", "DRAimInfo", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("MaxNum", ColumnType.Float),
        new("MinNum", ColumnType.Float),
        new("InTime", ColumnType.Float),
        new("OutTime", ColumnType.Float),
        new("offsetNum", ColumnType.Float),
    },
        new RequiredIds(1, 2, 3));

    /// <summary>The tables loaded at start-up, in load order.</summary>
    public static readonly IReadOnlyList<TableSchema> Loaded = new[]
    {
        RedTag,
        Guide,
        Music,
        Sound,
        UISound,
        UIForm,
        AI,
        VexilEnemy,
        VexilPlayer,
        VexilTalent,
        VexilObstacle,
        VexilWeapon,
        VexilWeaponLevel,
        VexilEntity,
        VexilScene,
        VexilBullet,
        VexilProp,
        VexilPlayerLevel,
        VexilPlayerSkill,
        VexilShop,
        VexilShopCommodities,
        VexilChapter,
        VexilTalentLevel,
        SoundCollection,
        VexilObstacleRelation,
        VexilSkin,
        VexilSkinRefresh,
        VexilChapterlevel,
        VexilInPurchasing,
        VexilCallEnemy,
        VexilTask,
        VexilSupply,
        VexilResearch,
        VexilResearchLevel,
        VexilSignIn,
        SniperEnemy,
        SniperPlayer,
        SniperNPC,
        SniperWeapon,
        SniperStage,
        Activity,
        AimInfo,
    };

    /// <summary>Every table with a row class: the loaded ones, the dictionary and the unused older tables.</summary>
    public static readonly IReadOnlyList<TableSchema> All = new[]
    {
        RedTag,
        Guide,
        Music,
        Sound,
        UISound,
        UIForm,
        AI,
        VexilEnemy,
        VexilPlayer,
        VexilTalent,
        VexilObstacle,
        VexilWeapon,
        VexilWeaponLevel,
        VexilEntity,
        VexilScene,
        VexilBullet,
        VexilProp,
        VexilPlayerLevel,
        VexilPlayerSkill,
        VexilShop,
        VexilShopCommodities,
        VexilChapter,
        VexilTalentLevel,
        SoundCollection,
        VexilObstacleRelation,
        VexilSkin,
        VexilSkinRefresh,
        VexilChapterlevel,
        VexilInPurchasing,
        VexilCallEnemy,
        VexilTask,
        VexilSupply,
        VexilResearch,
        VexilResearchLevel,
        VexilSignIn,
        SniperEnemy,
        SniperPlayer,
        SniperNPC,
        SniperWeapon,
        SniperStage,
        Activity,
        AimInfo,
        Shop,
        PlayerLevel,
        Localization,
    };

    /// <summary>
    /// Returns null for an unknown name, unlike TableSchema.Column, which throws, so callers must
    /// handle a miss. It searches All, which means a result may be a table that is not loaded at
    /// start-up, such as Shop or Localization.
    /// </summary>
    public static TableSchema? Find(string tableName)
    {
        // A linear scan is run on each call, so code that needs a schema repeatedly does better to
        // keep the result or use the field directly.
        foreach (var schema in All)
        {
            // String equality is ordinal and case-sensitive and compares the base name only:
            // VexilShop matches, while vexilshop and the row class name DRVexilShop do not.
            if (schema.TableName == tableName) return schema;
        }
        return null;
    }
}
