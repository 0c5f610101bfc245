/*
 * Checks how BattleFormRouter opens the combat form on a BattleRig without a scene. With
 * OpenRealForm set, the request goes to that delegate and the router learns of a failure through
 * the rig's events; without it, the router supplies its own form and raises FormOpened after a
 * delay.
 */
using Vexil.Engine.Framework.UIForms;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Hud;

/// <summary>The run's forms open the real combat form through the form manager and hear back from it.</summary>
public sealed class StandInCombatFormTests
{
    [Fact]
    public void A_combat_form_that_cannot_open_ends_the_run_instead_of_leaving_it_waiting()
    {
        var rig = new BattleRig(1, loadScene: false);
        var requested = new List<UIFormId>();
        // The delegate only records the id, so the form stays pending until the test fires an
        // event for it.
        var forms = new BattleFormRouter(() => rig.Context) { OpenRealForm = (id, _) => requested.Add(id) };
        var game = new ChapterGame(rig.Context);
        bool reported = false;
        forms.FormOpened += (_, _) => reported = true;

        forms.OpenUIForm(UIFormId.CombatForm, game);
        Assert.Equal(new[] { UIFormId.CombatForm }, requested);
        Assert.True(forms.HasUIForm(UIFormId.CombatForm));

        // Another form's failure is none of its business.
        rig.Events.FireNow(this, OpenUIFormFailureEventArgs.Create(1, "TipsForm", "Tips", false, "other", null));
        Assert.Equal(string.Empty, game.FailureReason);

        // The failure carries the form's name and the same game that was passed on opening. The
        // run ends, the pending form is dropped and FormOpened stays silent.
        rig.Events.FireNow(this, OpenUIFormFailureEventArgs.Create(2, "CombatForm", "Battle", false, "broken layout", game));
        Assert.NotEqual(string.Empty, game.FailureReason);
        Assert.Equal(GameState.GameOver, game.GameState);
        Assert.False(forms.HasUIForm(UIFormId.CombatForm));
        Assert.False(reported);
        Assert.Contains(rig.Logs.Lines, l => l.Message.Contains("broken layout"));
    }

    [Fact]
    public void Without_real_forms_the_combat_form_is_the_widgetless_stand_in()
    {
        var rig = new BattleRig(1, loadScene: false);
        var forms = new BattleFormRouter(() => rig.Context);
        var game = new ChapterGame(rig.Context);
        UIFormId? reported = null;
        forms.FormOpened += (id, _) => reported = id;
        forms.OpenUIForm(UIFormId.CombatForm, game);
        // FormOpened comes through the context's delays, so they must be ticked before it is
        // reported.
        rig.Context.Delays.Tick(0.1f);
        Assert.Equal(UIFormId.CombatForm, reported);
    }
}
