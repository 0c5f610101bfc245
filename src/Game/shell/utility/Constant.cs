/*
 * Gathers the string keys, ids, names and layer numbers that the game would otherwise repeat as
 * literals, in nested static classes grouped by where a value is used. Only Layer runs code: when
 * it is first used it builds a table of 32 layer names, looks each index up in that table, and
 * then combines the indices into bit masks. The other groups here are compile-time constants,
 * which the compiler copies into the code that uses them, so an assembly referencing them must be
 * rebuilt after a value changes. A key's text is its identity in its store, so changing the text
 * separates it from values already saved under the old one.
 */
namespace VexilGame;

/// <summary>Named constants shared by the whole game (the load priorities are declared with the data, in data/assets).</summary>
public static partial class Constant
{
    /// <summary>Keys of the procedure data store.</summary>
    public static class ProcedureData
    {
        public const string GameMode = "GameMode";
        public const string NextProcedure = "NextProcedure";
        /// <summary>
        /// Holds a scene id; SceneId.None (1000) is the value that means no scene is to be loaded,
        /// so a reader has to test for it before looking up a scene row.
        /// </summary>
        public const string NextSceneId = "NextSceneId";
        public const string TestStageId = "TestStageId";
    }

    /// <summary>Scene ids (rows of the scene table) that the game names itself; a chapter names its own by <c>SceneID</c>.</summary>
    public static class SceneId
    {
        /// <summary>The sniper mode's scene.</summary>
        public const int Sniper = 2001;

        /// <summary>"NextSceneId" meaning that no scene is to be loaded.</summary>
        public const int None = 1000;
    }

    /// <summary>Configuration keys and data-node keys.</summary>
    public static class Game
    {
        /// <summary>
        /// Keys in this first block carry the "Game." prefix as part of the text, so a lookup needs
        /// the whole string, not just the constant's name.
        /// </summary>
        public const string InitGold = "Game.InitGold";
        public const string InitDiamond = "Game.InitDiamond";
        public const string InitStageId = "Game.InitStageId";
        public const string InitChapterId = "Game.InitChapterId";
        public const string InitPlayerTypeId = "Game.InitPlayerTypeId";
        public const string InitWeapon1 = "Game.InitWeapon1";
        public const string GetDiamondByVideoTimes = "Game.GetDiamondByVideoTimes";
        public const string ShopRefreshTime = "Game.ShopRefreshTime";
        public const string PlayerSpeedOnPath = "Game.PlayerSpeedOnPath";
        public const string PlayerStopOnPathOffset = "Game.PlayerStopOnPathOffset";
        public const string PlayerStopOnPathOffset2 = "Game.PlayerStopOnPathOffset2";
        public const string SpeedLimit = "Game.SpeedLimit";
        public const string SignInUnlock = "Game.SignInUnlock";
        public const string SendDiamondRefresh = "Game.SendDiamondRefresh";
        public const string ReviveCount = "Game.ReviveCount";
        public const string GetDiamondNum = "Game.GetDiamondNum";
        public const string GetDiamondCD = "Game.GetDiamondCD";
        public const string OriginalPrice = "Game.OriginalPrice";

        /// <summary>
        /// From here the keys are bare names, except TalentLevel and TalentIsOpen, which keep the
        /// "Game." prefix. The prefix therefore cannot be added or stripped by rule; use the
        /// constant itself.
        /// </summary>
        public const string PlayerEntityId = "PlayerEntityId";
        public const string LockTargetId = "LockTargetId";
        public const string PlayerBronPos = "PlayerBronPos";
        public const string PlayerBronRota = "PlayerBronRota";
        public const string CurStageNum = "CurStageNum";
        public const string AllStageNum = "AllStageNum";
        public const string RotaDir = "RotaDir";
        public const string PlayerStandState = "PlayerStandState";
        public const string CurGoldNum = "CurGoldNum";
        public const string IsSkipPrompt = "IsSkipPrompt";
        public const string ChapterChallengeData = "ChapterChallengeData";
        public const string ChapterStartTime = "ChapterStartTime";
        public const string ChapterIsCutEquip = "ChapterIsCutEquip";
        public const string ButtonSign = "ButtonSign";
        public const string IsOpenPop = "IsOpenPop";
        public const string EndLevel = "EndLevel";
        public const string TalentLevel = "Game.TalentLevel";
        public const string TalentIsOpen = "Game.TalentIsOpen";
        public const string PlayerWeaponId = "PlayerWeaponId";

        /// <summary>Name of the scene object that holds a stage's obstacles.</summary>
        public const string VexilObstacle = "Vexil_Obstacle";
    }

    /// <summary>
    /// Data-node paths under a shared prefix. The typed GetData extension stores its default when
    /// the node is missing or holds another variable type, so all code using one path must agree on
    /// the type, or a read replaces the stored value.
    /// </summary>
    public static class DataNodeKey
    {
        public const string Prefix = "DN.";
        /// <summary>
        /// Joined by the compiler, giving "DN.CurSniperStageId"; a change to Prefix moves this path
        /// too.
        /// </summary>
        public const string CurSniperStageId = Prefix + "CurSniperStageId";
    }

    /// <summary>Keys of the settings store.</summary>
    public static class Setting
    {
        public const string Language = "Setting.Language";
        public const string QualityLevel = "Setting.QualityLevel";
        /// <summary>
        /// A composite format for string.Format, not a key by itself: the sound group's name
        /// replaces {0}. The group "Music" gives "Setting.MusicMuted", the same text as MusicMuted
        /// below, so both routes reach one setting and the spellings must stay in step.
        /// </summary>
        public const string SoundGroupMuted = "Setting.{0}Muted";
        /// <summary>
        /// Filled in the same way: "UISound" gives "Setting.UISoundVolume", which equals
        /// UISoundVolume below.
        /// </summary>
        public const string SoundGroupVolume = "Setting.{0}Volume";
        public const string MusicMuted = "Setting.MusicMuted";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundVolume = "Setting.UISoundVolume";
        public const string VibratorMuted = "Setting.VibratorMuted";
    }

    /// <summary>Layer names, their indices and the masks built from them.</summary>
    public static class Layer
    {
        /// <summary>
        /// These names feed both the table in BuildNames and the lookups, so editing a value here
        /// keeps the two matched, while a literal spelled out elsewhere would stop matching and
        /// resolve to -1.
        /// </summary>
        public const string DefaultLayerName = "Default";
        public const string UILayerName = "UI";
        public const string UIModelLayerName = "UIModel";
        public const string EnemyLayerName = "Enemy";
        public const string PlayerLayerName = "Player";
        public const string ObstacleLayerName = "Obstacle";
        public const string MapTileItemLayerName = "MapTileItem";
        public const string TopLayerName = "Top";
        public const string TipsLayerName = "Tips";
        public const string GunLayerName = "Gun";
        public const string GuideLayerName = "Guide";
        public const string BulletLayerName = "Bullet";
        public const string ObstacleCommLayerName = "Obstacle_Comm";
        public const string ObstacleEnemyLayerName = "Obstacle_Enemy";
        public const string ObstaclePlayerLayerName = "Obstacle_Player";
        public const string ObstacleComm1LayerName = "Obstacle_Comm1";
        public const string ObstacleEnemy1LayerName = "Obstacle_Enemy1";
        public const string ObstaclePlayer1LayerName = "Obstacle_Player1";

        // The engine numbers layers 0..31 without names; this table is the game's naming of them.
        private static readonly string?[] s_Names = BuildNames();

        /// <summary>
        /// Static initialisers run in textual order, so these fields must stay below s_Names;
        /// placed above it they would search a null array and the type would fail to initialise.
        /// </summary>
        public static readonly int Default = NameToLayer(DefaultLayerName);
        public static readonly int UI = NameToLayer(UILayerName);
        public static readonly int UIModel = NameToLayer(UIModelLayerName);
        public static readonly int Enemy = NameToLayer(EnemyLayerName);
        public static readonly int Player = NameToLayer(PlayerLayerName);
        public static readonly int Obstacle = NameToLayer(ObstacleLayerName);
        public static readonly int Top = NameToLayer(TopLayerName);
        public static readonly int Tips = NameToLayer(TipsLayerName);
        public static readonly int Gun = NameToLayer(GunLayerName);
        public static readonly int Guide = NameToLayer(GuideLayerName);
        public static readonly int ObstacleComm = NameToLayer(ObstacleCommLayerName);
        public static readonly int ObstacleEnemy = NameToLayer(ObstacleEnemyLayerName);
        public static readonly int ObstaclePlayer = NameToLayer(ObstaclePlayerLayerName);
        public static readonly int ObstacleComm1 = NameToLayer(ObstacleComm1LayerName);
        public static readonly int ObstacleEnemy1 = NameToLayer(ObstacleEnemy1LayerName);
        public static readonly int ObstaclePlayer1 = NameToLayer(ObstaclePlayer1LayerName);

        /// <summary>
        /// Masks hold one bit per layer rather than an index: Enemy is layer 9, so this is 1
        /// &lt;&lt; 9 = 512. Passing an index where a mask is expected selects the wrong layers.
        /// </summary>
        public static readonly int EnemyLayerMask = GetMask(EnemyLayerName);
        /// <summary>
        /// MapTileItem and Bullet have a mask but no index field; NameToLayer gives their indices,
        /// 12 and 17.
        /// </summary>
        public static readonly int MapTileItemLayerMask = GetMask(MapTileItemLayerName);
        public static readonly int BulletLayerMask = GetMask(BulletLayerName);
        /// <summary>
        /// Player (10) and Obstacle (11) give 1024 + 2048 = 3072; the Obstacle_ variants are
        /// separate layers and are not covered.
        /// </summary>
        public static readonly int BossBoomLayerMask = GetMask(PlayerLayerName, ObstacleLayerName);
        /// <summary>
        /// Equal to EnemyLayerMask today but computed separately, so changing one leaves the other
        /// as it is.
        /// </summary>
        public static readonly int PlayerBoomLayerMask = GetMask(EnemyLayerName);
        /// <summary>
        /// Covers the six Obstacle_ variants and Enemy, but not the plain Obstacle layer.
        /// </summary>
        public static readonly int BoomObsLayerMask = GetMask(ObstacleCommLayerName, ObstacleComm1LayerName, ObstacleEnemyLayerName,
            ObstacleEnemy1LayerName, ObstaclePlayerLayerName, ObstaclePlayer1LayerName, EnemyLayerName);
        /// <summary>
        /// Covers plain Obstacle and its six variants, layers 11 and 18 to 23, without any
        /// character layer. A new obstacle layer has to be added to each mask that should see it.
        /// </summary>
        public static readonly int ObstacleLayerMask = GetMask(ObstacleLayerName, ObstacleCommLayerName, ObstacleComm1LayerName,
            ObstacleEnemyLayerName, ObstacleEnemy1LayerName, ObstaclePlayerLayerName, ObstaclePlayer1LayerName);
        public static readonly int PlayerObstacleLayerMask = GetMask(ObstaclePlayerLayerName, ObstaclePlayer1LayerName);
        /// <summary>
        /// Leaves out Obstacle_Enemy and Obstacle_Enemy1, so a query with this mask passes over
        /// those two obstacle kinds while still seeing the common and player ones, enemies and
        /// Default.
        /// </summary>
        public static readonly int SniperCheckLayerMask = GetMask(ObstacleLayerName, ObstacleCommLayerName, ObstacleComm1LayerName,
            EnemyLayerName, ObstaclePlayerLayerName, ObstaclePlayer1LayerName, DefaultLayerName);

        /// <summary>
        /// Uses only compile-time constants, so it can run as the first static initialiser. Slots
        /// left unassigned (1 to 4, 6, 7 and 24 to 31) stay null, which LayerToName turns into an
        /// empty string.
        /// </summary>
        private static string?[] BuildNames()
        {
            // One slot for each bit of an int mask; LayerToName checks its argument against the
            // same 32.
            var names = new string?[32];
            names[0] = DefaultLayerName;
            names[5] = UILayerName;
            // Position decides the layer number, so inserting or reordering entries renumbers
            // those after it; append new names at the end.
            string[] rest =
            {
                UIModelLayerName, EnemyLayerName, PlayerLayerName, ObstacleLayerName, MapTileItemLayerName, TopLayerName,
                TipsLayerName, GunLayerName, GuideLayerName, BulletLayerName, ObstacleCommLayerName, ObstacleEnemyLayerName,
                ObstaclePlayerLayerName, ObstacleComm1LayerName, ObstacleEnemy1LayerName, ObstaclePlayer1LayerName,
            };
            // The first entry lands on 8 and the sixteenth on 23; Enemy, at i = 1, becomes layer
            // 9. There is room for 24 entries, and a longer list would run past the array and stop
            // the type from initialising.
            for (int i = 0; i < rest.Length; i++) names[8 + i] = rest[i];
            return names;
        }

        /// <summary>Index of a layer name, or -1.</summary>
        public static int NameToLayer(string name) => Array.IndexOf(s_Names, name);

        /// <summary>Name of a layer index, or the empty string.</summary>
        public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_Names[layer] ?? string.Empty : string.Empty;

        /// <summary>
        /// Combines the named layers into one mask. Repeated names change nothing because bits are
        /// ORed, and no names at all give 0, which selects no layer.
        /// </summary>
        public static int GetMask(params string[] names)
        {
            int mask = 0;
            foreach (var name in names)
            {
                int layer = NameToLayer(name);
                // An unknown name is skipped without an error, so a misspelling only shows up as a
                // missing bit. The test is needed because C# masks shift counts to five bits: 1 <<
                // -1 would set bit 31.
                if (layer >= 0) mask |= 1 << layer;
            }
            return mask;
        }
    }

    /// <summary>The preloaded sprite atlases.</summary>
    public static class Atlas
    {
        public const string IconAtlas = "IconAtlas";
        public const string UIAtlas = "UIAtlas";
        public const string WeaponFightIconAtlas = "WeaponFightIconAtlas";
        public const string TalentAtlas = "TalentAtlas";
        public const string WeaponBigAtlas = "WeaponBigAtlas";
        public const string EquipQuality = "EquipQuality";
        public const string BossUIAtlas = "BossUIAtlas";
        public const string SpecialWeapon = "SpecialWeapon";
        public const string TechnologyResearchAtlas = "TechnologyResearchAtlas";
    }

    /// <summary>Resource variants.</summary>
    public static class Variant
    {
        /// <summary>
        /// Same text as ChineseSimplified, so comparing with either gives one result, and a switch
        /// cannot list both as cases.
        /// </summary>
        public const string Default = "zh-cn";
        public const string English = "en-us";
        public const string ChineseSimplified = "zh-cn";
        public const string ChineseTraditional = "zh-tw";
        public const string Korean = "ko-kr";
    }

    /// <summary>Fixed ids: shop offers, the two weapon slots and the two currencies.</summary>
    public static class IntConst
    {
        public const int ShopSophistication = 10000;
        public const int ShopDiamond = 10001;
        public const int ShopBoxFree = 10002;
        public const int ShopBoxScriptures = 10003;
        public const int ShopEquip = 10004;
        public const int ShopEquip2 = 10005;
        public const int ShopGpld = 10006;
        public const int MainWeapon = 30700;
        public const int SecondWeapon = 30500;
        /// <summary>
        /// Currency ids sit far below the offer ids (10000 to 10006) and the weapon slot ids, so
        /// the values in this class do not collide; keep new ids distinct as well.
        /// </summary>
        public const int Gold = 100;
        public const int Diamond = 101;
    }

    public static class Salt
    {
        /// <summary>Key of the settings-file scrambling: 39 printable ASCII characters.</summary>
        public const string EncryptionSalt = "Vx7#qLm2@Tr9!kPw4$Zc8&Hn3*Jd6^Bs1%Fg5?Y";
    }
}
