using System.Globalization;
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>
/// Every configuration key the game reads is there and a number; the keys that name a first chapter, stage,
/// hero or weapon name one that exists.
/// </summary>
internal sealed class ConfigKeysRule : IContentRule
{
    /// <summary>The keys the game reads, with the table (or the stage configurations) whose id the value is.</summary>
    public static readonly (string Key, string? Names)[] Keys =
    {
        ("Game.InitGold", null), ("Game.InitDiamond", null), ("Game.InitStageId", IdReference.StageConfigurations),
        ("Game.InitChapterId", nameof(TableSchemas.VexilChapter)), ("Game.InitPlayerTypeId", nameof(TableSchemas.VexilPlayer)),
        ("Game.InitWeapon1", nameof(TableSchemas.VexilWeapon)), ("Game.GetDiamondByVideoTimes", null), ("Game.ShopRefreshTime", null),
        ("Game.PlayerSpeedOnPath", null), ("Game.PlayerStopOnPathOffset", null), ("Game.PlayerStopOnPathOffset2", null),
        ("Game.SpeedLimit", null), ("Game.SignInUnlock", null), ("Game.SendDiamondRefresh", null), ("Game.ReviveCount", null),
    };

    public void Check(ContentSet content, List<string> problems)
    {
        if (!content.ConfigRead) return;
        foreach (var (key, names) in Keys)
        {
            if (!content.Config.TryGetValue(key, out var value))
            {
                problems.Add($"config DefaultConfig: the key {key} is missing");
                continue;
            }
            if (!float.TryParse(value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                problems.Add($"config DefaultConfig: {key} is '{value}', not a number");
                continue;
            }
            if (names == null || !int.TryParse(value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)) continue;
            var ids = content.IdsOf(names);
            if (ids == null || ids.Contains(id)) continue;
            problems.Add(names == IdReference.StageConfigurations
                ? $"config DefaultConfig: {key} {id} has no stage configuration"
                : $"config DefaultConfig: {key} names {names} {id}, which does not exist");
        }
    }
}
