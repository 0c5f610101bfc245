/*
 * Shows a skin and a hero in the popup layer on TipsForm of a running game and inspects the panel
 * that appears. Both tests wait for the menu's forms, trigger the showcase, then keep the game
 * running until the panel exists, since it is not ready at once. The first follows the model's
 * renderers while the panel is open and after it is hidden; the second reads the stat labels in a
 * chosen language.
 */
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus;

/// <summary>The showcase on the tips layer of the real game: the skin's model is drawn inside the panel's model view only.</summary>
[Collection("GameEntry")]
public class ShowcaseRunTests
{
    [Fact]
    public void A_skin_showcase_draws_its_model_in_the_panel_and_not_in_the_main_view()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        // TipsForm has to be up as well as the stage page, because the popup layer is fetched from
        // it below.
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.StageForm) && GameEntry.UI.HasUIForm(UIFormId.TipsForm), 4000));
        run.RunUntil(() => false, 5);
        CommonUtility.ShowItemDetails(new RewardItemInfo { Type = RewardItemInfo.Skin, Id = 80101, Amount = 1 }, true);
        var layer = GameEntry.UI.GetUIForm(UIFormId.TipsForm)!.GameObject.GetComponent<RewardPopupLayer>()!;
        // Waits for the model and not just the panel, as the renderers checked below belong to it.
        Assert.True(run.RunUntil(() => layer.HeroPanel?.Model != null, 200), "no model: " + string.Join(" | ", run.Errors));
        run.RunUntil(() => false, 3);
        var panel = layer.HeroPanel!;
        var view = panel.GameObject.Transform.FindChildByName("ModelView")!.GameObject.GetComponent<ModelView>()!;
        Assert.True(view.RendererCount > 0);
        var renderers = new List<Vexil.Engine.Rendering.MeshRenderer>();
        // Passing true includes renderers on inactive objects. The check for a non-empty list
        // matters because Assert.All passes on an empty one.
        panel.Model!.GetComponentsInChildren(renderers, true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.False(r.Enabled)); // taken over by the view: the main camera does not draw them
        Assert.Equal(CommonUtility.Localize(CommonUtility.GetSkinData(80101)!.Namen), panel.NameText);
        Assert.True(panel.GameObject.Transform.FindChildByName("SkinProperty")!.GameObject.ActiveSelf);

        panel.Hide();
        run.RunUntil(() => false, 3);
        // Hiding may either hand a renderer back enabled or leave its object inactive; a disabled
        // renderer on an active object is the one result that fails.
        Assert.All(renderers, r => Assert.True(r.Enabled || !r.GameObject.ActiveInHierarchy));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_hero_showcase_reads_its_stat_labels_in_the_players_language()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, language: "zh-CN");
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.StageForm) && GameEntry.UI.HasUIForm(UIFormId.TipsForm), 4000));
        run.RunUntil(() => false, 5);
        GameEntry.Event.Fire(this, VexilHeroViewOvGetEventArgs.Create(10000, true, true));
        var layer = GameEntry.UI.GetUIForm(UIFormId.TipsForm)!.GameObject.GetComponent<RewardPopupLayer>()!;
        Assert.True(run.RunUntil(() => layer.HeroPanel != null, 60));
        // Labels are read by node name in a fixed order, so two swapped texts fail as well as an
        // untranslated one.
        var labels = new[] { "DamageLabel", "DefenseLabel", "LifeLabel", "CritLabel" }
            .Select(n => layer.HeroPanel!.GameObject.Transform.FindChildByName(n)!.GameObject.GetComponent<Text>()!.TextValue).ToList();
        Assert.Equal(new[] { "攻击", "防御", "生命", "暴击率" }, labels);
        Assert.Empty(run.Errors);
    }
}
