/*
 * Ranks kinds of asset by how early they should load, from 100 for data down to -10 for sounds
 * loaded ahead.
 */
namespace VexilGame;

public static partial class Constant
{
    /// <summary>Load priorities, higher first.</summary>
    public static class AssetPriority
    {
        /// <summary>
        /// Configuration, tables and dictionary share the top value, so priority alone sets no
        /// order among them.
        /// </summary>
        public const int ConfigAsset = 100;
        public const int DataTableAsset = 100;
        public const int DictionaryAsset = 100;
        public const int FontAsset = 50;
        public const int MusicAsset = 20;
        /// <summary>
        /// Zero ranks a scene below everything here except the sounds loaded ahead.
        /// </summary>
        public const int SceneAsset = 0;
        public const int SoundAsset = 30;
        // World sounds loaded ahead of a fight wait behind everything else.
        public const int SoundAssetAhead = -10;
        public const int UIFormAsset = 50;
        public const int UISoundAsset = 30;
        public const int PlayerAsset = 90;
        public const int WeaponAsset = 90;
        public const int BulletAsset = 80;
        public const int EffectAsset = 80;
        public const int EnemyAsset = 80;
        public const int PropAsset = 80;
        public const int OtherThingsAsset = 70;
        public const int SkillAsset = 80;
    }
}
