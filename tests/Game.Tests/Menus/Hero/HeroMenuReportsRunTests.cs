/*
 * Runs the whole game through GameRun and checks which web-API calls its recorder holds after a
 * level-up, an unlock, a merge or a skin video. AtMenu brings the game to the stage form and
 * applies the shared player profile. A test then adjusts that profile through
 * GameEntry.DataCenter, opens a form, drives it by method call or event, lets frames pass and
 * reads the reports with Api. The game state is static, so the class joins the GameEntry
 * collection, whose tests xUnit does not run in parallel with one another.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Hero;

/// <summary>The web-API reports the hero, skin and merge screens send, as the game's recorder sees them.</summary>
[Collection("GameEntry")]
public class HeroMenuReportsRunTests
{
    /// <summary>
    /// Prepare comes last because it works on the running game's DataCenter and chapter choice. The
    /// caller owns the returned run and must dispose it before the folder.
    /// </summary>
    private static GameRun AtMenu(TempDir dir, IReadOnlyDictionary<string, string>? settings = null)
    {
        var run = new GameRun(dir.Path, settings: settings);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.StageForm), 4000), "no menu: " + string.Join(" | ", run.Errors));
        run.RunUntil(() => false, 10);
        HeroMenusScriptedRunTests.Prepare(run);
        return run;
    }

    /// <summary>
    /// The condition is never true, so RunUntil uses up its whole limit of n frames.
    /// </summary>
    private static void Frames(GameRun run, int n) => run.RunUntil(() => false, n);

    /// <summary>The web-API reports of one action, in the order sent, as (field, value) lists.</summary>
    private static List<Dictionary<string, string>> Api(GameRun run, string action) =>
        run.App.Recorder!.Calls.Where(c => c.Kind == "api" && c.Name == action).Select(c => new Dictionary<string, string>(c.Labels)).ToList();

    /// <summary>
    /// Reports carry the localized name, so expected names go through the same lookup instead of
    /// being written out.
    /// </summary>
    private static string L(string key) => CommonUtility.Localize(key);

    [Fact]
    public void A_hero_level_up_reports_the_new_level_with_the_heros_name_and_id_and_a_refused_one_reports_nothing()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        d.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10400, level = 1, bigSkillLevel = 1 });
        // Plenty of fragments leave gold as the only thing that can be missing. The gold is taken
        // away below and given back before the second attempt.
        d.PlayerAddDebris(10400, 500, "test", "test");
        int gold = d.GetCurrency(CurrencyType.Gold);
        d.ChangeCurrency(CurrencyType.Gold, -gold, 0);
        GameEntry.UI.OpenUIForm(UIFormId.HeroUpgradeForm, 10400);
        Frames(run, 5);
        var form = run.OpenForm<HeroUpgradeForm>()!;

        form.OnUpgrade(); // no gold: the where-to-get form, no report
        Frames(run, 5);
        Assert.Empty(Api(run, "levelup"));
        run.OpenForm<AccessForm>()?.Close();
        Frames(run, 3);

        d.ChangeCurrency(CurrencyType.Gold, gold, 0);
        form.OnUpgrade();
        Frames(run, 3);
        form.OnUpgrade();
        Frames(run, 3);
        Assert.Equal(3, d.GetUnlockedPlayerInfo(10400)!.level);
        var reports = Api(run, "levelup");
        Assert.Equal(2, reports.Count);
        string name = L(CommonUtility.GetPlayerData(10400)!.Name);
        // The level reported is the one reached, not the one left: 1 to 2 reports 2, then 2 to 3
        // reports 3.
        Assert.Equal(new[] { ("1", "2"), ("1", "3") }, reports.Select(r => (r["type"], r["level"])));
        Assert.All(reports, r => Assert.Equal(("10400", name), (r["number"], r["name"])));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_hero_unlocked_with_fragments_reports_its_name_and_id_once_and_too_few_fragments_report_nothing()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        // NeedMoney is used here as the number of fragments an unlock takes: need - 1 is refused,
        // and one more is just enough.
        int need = CommonUtility.GetPlayerData(10300)!.NeedMoney;
        d.PlayerAddDebris(10300, need - 1, "test", "test");
        GameEntry.UI.OpenUIForm(UIFormId.RoleForm);
        Frames(run, 5);
        var role = run.OpenForm<RoleForm>()!;
        // Selects the hero in the list first, as the unlock below goes through the model panel and
        // names no hero itself.
        role.List!.Items.Single(i => i.m_HeroID == 10300).OnToggleChange(true);
        Frames(run, 3);

        role.ModelPanel!.OnUnlock();
        Frames(run, 3);
        Assert.Empty(Api(run, "unlock"));

        d.PlayerAddDebris(10300, 1, "test", "test");
        role.ModelPanel.OnUnlock();
        Frames(run, 3);
        role.ModelPanel.OnUnlock(); // owned now: nothing more
        Frames(run, 3);
        Assert.True(d.IsPlayerUnlock(10300));
        var report = Assert.Single(Api(run, "unlock"));
        Assert.Equal(("1", "10300", L(CommonUtility.GetPlayerData(10300)!.Name)), (report["type"], report["number"], report["name"]));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void An_equipment_merge_reports_the_made_weapon_as_unlocked_by_its_row()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        GameEntry.UI.OpenUIForm(UIFormId.EquipCompoundForm);
        Frames(run, 5);
        var form = run.OpenForm<EquipCompoundForm>()!;
        foreach (var e in d.EquipInfoList.Where(e => e.EquipDeployId == HeroMenusScriptedRunTests.Weapon).Take(EquipCompoundRules.Slots).ToList())
        {
            // Sends the selection event for one item at a time, with frames in between for the
            // form to take it in.
            GameEntry.Event.Fire(this, VexilEquipCompoundSelectEventArgs.Create(e, true));
            Frames(run, 2);
        }

        // Picking alone must send nothing, so the single report found later belongs to the merge.
        Assert.Empty(Api(run, "unlock"));
        form.Compound();
        // The made item does not appear at once, so the test waits for LastMade, for at most 600
        // frames.
        Assert.True(run.RunUntil(() => form.LastMade != null, 600), "no merge");
        var next = CommonUtility.GetWeapon(CommonUtility.GetWeapon(HeroMenusScriptedRunTests.Weapon)!.NextQuality)!;
        var report = Assert.Single(Api(run, "unlock"));
        Assert.Equal(("2", next.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), L(next.WeaponName)), (report["type"], report["number"], report["name"]));
        Assert.Equal(next.Id, form.LastMade!.EquipDeployId);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_fragment_merge_reports_the_spent_fragments_then_the_made_ones_with_their_count()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        const int deploy = HeroMenusScriptedRunTests.Weapon;
        // Twelve fragments at five apiece make 2, the count expected in the type 4 report.
        d.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = deploy, Quality = 1, Amount = 12, EquipType = 1 }, "test");
        GameEntry.UI.OpenUIForm(UIFormId.EquipCompoundForm);
        Frames(run, 5);
        var form = run.OpenForm<EquipCompoundForm>()!;
        form.DebrisTog(true);
        Frames(run, 2);
        var record = d.GetEquipDebris().Single(r => r.EquipDeployId == deploy && r.Quality == 1);
        GameEntry.Event.Fire(this, VexilDebrisCompoundEventArgs.Create(record, true));
        Frames(run, 2);
        // Reports sent before the merge are counted here and skipped below.
        var before = Api(run, "compose").Count;

        form.CompoundDebris();
        Frames(run, 40);
        var next = CommonUtility.GetWeapon(CommonUtility.GetWeapon(deploy)!.NextQuality)!;
        // The acquire form's own report of what it shows (type 2) is not the merge's: keep types 3 and 4.
        var reports = Api(run, "compose").Skip(before).Where(r => r["type"] is "3" or "4").ToList();
        string Id(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The order is part of the check: the spent row comes before the made one.
        Assert.Equal(new[]
        {
            ("3", Id(deploy), L(CommonUtility.GetWeapon(deploy)!.WeaponName), "0"),
            ("4", Id(next.Id), L(next.WeaponName), "2"),
        }, reports.Select(r => (r["type"], r["number"], r["name"], r["nums"])));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(null, "1")]
    [InlineData("ClosedBeforeReward", "0")]
    public void A_skin_attribute_video_reports_its_placement_and_whether_it_paid_out(string? mode, string suc)
    {
        using var dir = new TempDir();
        // Without a mode the run keeps its default settings, under which the video pays out; the
        // other case sets a simulated advert that ends without a reward.
        var settings = mode is null ? null : new Dictionary<string, string> { [SDKSettings.SimulatedAdvertsKey] = mode };
        using var run = AtMenu(dir, settings);
        var d = GameEntry.DataCenter;
        d.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = HeroMenusScriptedRunTests.Hero, level = 1, bigSkillLevel = 1, SkinID = HeroMenusScriptedRunTests.Skin });
        GameEntry.UI.OpenUIForm(UIFormId.SkinForm, new SkinFormData { HeroID = HeroMenusScriptedRunTests.Hero });
        Frames(run, 5);
        var form = run.OpenForm<SkinForm>()!;
        var slot = form.Transform.FindChildByName("NowProperty1")!.GameObject.GetComponent<NowProperty>()!;
        Assert.True(slot.OffersVideo);

        slot.TapVideo();
        Assert.True(run.RunUntil(() => Api(run, "ad").Count > 0, 300), "no advert report");
        // The extra frames give a second report time to arrive, which Assert.Single would then
        // reject.
        Frames(run, 5);
        var report = Assert.Single(Api(run, "ad"));
        Assert.Equal(("UnlockSkinAttributes", suc), (report["ad"], report["suc"]));
        // Prepare gives the skin one attribute, so a paid video makes two and an unpaid one leaves
        // one.
        Assert.Equal(suc == "1" ? 2 : 1, d.GetSkinInfo(HeroMenusScriptedRunTests.Skin)!.PrppertyDic!.Count);
        Assert.Empty(run.Errors);
    }
}
