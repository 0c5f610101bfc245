namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// Builds the profile of a player who won the chapter before: the previous chapter's profile, plus what a win of
/// that chapter listed on its result screen (granted as the collect button grants it), spent the way the power-up
/// advice leads a player through the menus: hero levels while the hero page can pay for one, then levels of the
/// worn main weapon, then of the second, each with the menus' own check and payment. Gold the earlier profile
/// still held is taken as spent already (the earlier profile is itself what its earnings bought).
/// </summary>
internal static class ChapterWinner
{
    /// <summary>What a sensible player on <paramref name="seed"/> collects for winning the chapter from <paramref name="profile"/>; fails when that run is not won.</summary>
    public static IReadOnlyList<(int Type, int Id, int Amount)> Winnings(int chapterIndex, int seed, Action<DataCenterComponent> profile)
    {
        var r = ChapterPlayer.Play(chapterIndex, seed, PlayStyle.Sensible, prepare: profile);
        if (!r.Won || r.Rewards.Count == 0) throw new InvalidOperationException($"chapter {chapterIndex} on seed {seed} was not won: {r}");
        return r.Rewards;
    }

    /// <summary>The earlier profile, its gold emptied, then the winnings granted and spent; returns the levels bought.</summary>
    public static (int HeroLevels, int WeaponLevels) Apply(DataCenterComponent dc, Action<DataCenterComponent> earlier, IReadOnlyList<(int Type, int Id, int Amount)> winnings)
    {
        earlier(dc);
        dc.ChangeCurrency(CurrencyType.Gold, -dc.GetCurrency(CurrencyType.Gold), 0);
        foreach (var (type, id, amount) in winnings)
            CommonUtility.Rewarded(new RewardItemInfo(type, id, amount), FinishWinWindow2.GrantReason, FinishWinWindow2.CurrencySourceMission);
        return SpendLikeTheAdvice(dc);
    }

    /// <summary>Hero levels first while affordable, then the main weapon's, then the second weapon's.</summary>
    public static (int HeroLevels, int WeaponLevels) SpendLikeTheAdvice(DataCenterComponent dc)
    {
        int heroLevels = 0, weaponLevels = 0;
        int hero = dc.CurrentPlayerId;
        while (CommonUtility.GetHeroUpgrade(hero))
        {
            var info = dc.GetUnlockedPlayerInfo(hero)!;
            var row = CommonUtility.GetPlayerLevelInfo(hero, info.level)!;
            if (!HeroRules.LevelUp(dc, hero, CommonUtility.HeroLevelUpGold(row), row.ItemNum)) break;
            heroLevels++;
        }
        foreach (int slot in new[] { EquipRules.MainSlot, EquipRules.SecondSlot })
        {
            var worn = dc.GetEquipInfo(dc.WearEquipList[slot]);
            while (worn != null && EquipRules.CanLevelUp(worn) && EquipRules.LevelUp(worn) == EquipLevelUpResult.Done) weaponLevels++;
        }
        return (heroLevels, weaponLevels);
    }

    /// <summary>The worn main and second weapons as "id Lv" for a report.</summary>
    public static string Worn(DataCenterComponent dc) =>
        string.Join(", ", new[] { EquipRules.MainSlot, EquipRules.SecondSlot }.Select(s => dc.GetEquipInfo(dc.WearEquipList[s]) is { } e ? $"{e.EquipDeployId} Lv{e.Level}" : "none"))
        + $"; hero Lv{dc.GetUnlockedPlayerInfo(dc.CurrentPlayerId)?.level}, gold {dc.GetCurrency(CurrencyType.Gold)}";

    /// <summary>The run won the whole chapter of <paramref name="stages"/> stages without a death, and its boss stage was fought, cost HP and was left standing.</summary>
    public static void AssertWonThroughTheBoss(ChapterRunRecord r, int stages)
    {
        Assert.True(r.Won, r.ToString());
        Assert.Equal("completed", r.Reason);
        Assert.Equal(0, r.Deaths);
        Assert.Equal(stages, r.StageCount);
        Assert.True(r.DamageByStage[stages] > 0, r.ToString());
        Assert.True(r.HpAtStageEnd[stages] > 0, r.ToString());
    }
}
