/*
 * Drives the game from launch on a temporary directory. One test gives GameRun a script that plays
 * a fight and comes back, and compares the procedures passed through with the expected path; the
 * other starts the game twice on one directory to show that the starting profile is granted once
 * and then kept. Both read the game's state through the static GameEntry, so runs must follow one
 * another.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.EndToEnd;

[Collection("GameEntry")]
public class StartUpToFightTests
{
    /// <summary>
    /// Each until holds the script back until its form, widget or procedure is there, so a tap does
    /// not come too early. The press lasts from shortly after the fight begins until FinishForm
    /// opens, and is lifted before DepartureBT is tapped.
    /// </summary>
    private const string MenuToFightAndBack = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureChangeScene 10
        until procedure ProcedureFight 20
        wait 3
        down 360 900
        until form FinishForm 400
        up
        wait 4.5
        until widget DepartureBT 30
        tap DepartureBT
        until procedure ProcedureChangeScene 20
        until procedure ProcedureMenu 20
        until form MenuBottomForm 20
        """;

    [Fact]
    public void Scripted_run_goes_from_launch_to_a_fight_and_back_to_the_menu()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, MenuToFightAndBack);
        var seen = new List<string>();
        Assert.True(run.RunUntil(() =>
        {
            var p = run.Procedure;
            // Successive frames in one procedure give one entry, but a later return is added
            // again, so ProcedureMenu and ProcedureChangeScene each appear twice in the expected
            // list.
            if (p != null && (seen.Count == 0 || seen[^1] != p)) seen.Add(p);
            return run.Host.ScriptRunner!.Finished;
        }, 20000), "script did not finish; failure: " + run.Host.ScriptRunner!.Failure + "; procedures: " + string.Join(",", seen));
        Assert.Null(run.Host.ScriptRunner.Failure);
        Assert.Equal(new[]
        {
            "ProcedureLaunch", "ProcedureSplash", "ProcedurePreload", "ProcedurePrepare", "ProcedureMenu",
            "ProcedureChangeScene", "ProcedureFight", "ProcedureChangeScene", "ProcedureMenu",
        }, seen);

        // Let the bottom menu settle, then check what is left open and the game speed.
        run.RunUntil(() => false, 30);
        // The whole list is compared, so a FinishForm left open fails here just as a missing
        // StageForm does.
        Assert.Equal(new[]
        {
            "CommonBackgroundForm", "FlyGoldForm", "GuideForm", "InPurchasingForm", "LoadingForm", "MenuActivityForm", "MenuBottomForm", "StageForm", "TipsForm",
        }, run.OpenFormNames());
        Assert.True(GameEntry.Base.IsNormalGameSpeed);
        Assert.Empty(GameEntry.Scene.GetLoadedSceneAssetNames());
        Assert.False(GameEntry.HomeCover.IsShown);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void First_run_grants_the_starting_profile_once_and_a_second_run_keeps_it()
    {
        using var dir = new TempDir();
        int gold, weapons;
        // This block disposes the first run before the second opens the same directory; gold and
        // weapons are declared outside it to carry the values across.
        using (var first = new GameRun(dir.Path))
        {
            Assert.True(first.RunUntil(() => first.Procedure == "ProcedureMenu", 4000), "no menu: " + string.Join(" | ", first.Errors));
            var dc = GameEntry.DataCenter;
            gold = dc.GetCurrency(CurrencyType.Gold);
            weapons = dc.GetEquipInfos().Count;
            Assert.Equal(GameEntry.Config.GetInt(Constant.Game.InitGold), gold);
            Assert.Equal(GameEntry.Config.GetInt(Constant.Game.InitDiamond), dc.GetCurrency(CurrencyType.Diamond));
            Assert.Equal(1, weapons);
            var equip = dc.GetEquipInfos()[0];
            Assert.Equal(GameEntry.Config.GetInt(Constant.Game.InitWeapon1), equip.EquipDeployId);
            // The worn list refers to the weapon by its EquipId, not by the EquipDeployId that the
            // config names.
            Assert.Equal(equip.EquipId, dc.WearEquipList[0]);
            Assert.Equal(GameEntry.Config.GetInt(Constant.Game.InitPlayerTypeId), dc.CurrentPlayerId);
            Assert.Equal(100, dc.GetGeneDebrisAmount(GeneDebrisType.Attack));
            Assert.Equal(1, dc.CumulativeDay);
            Assert.False(dc.IsFirstRun);
            Assert.Contains(first.App.Recorder!.Calls, c => c.Name == "register");
        }

        using var second = new GameRun(dir.Path);
        Assert.True(second.RunUntil(() => second.Procedure == "ProcedureMenu", 4000));
        Assert.Equal(gold, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(weapons, GameEntry.DataCenter.GetEquipInfos().Count);
        Assert.Equal(100, GameEntry.DataCenter.GetGeneDebrisAmount(GeneDebrisType.Attack));
    }
}
