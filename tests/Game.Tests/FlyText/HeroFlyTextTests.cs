/*
 * Fires enemy bullets at the hero in a simulated battle and records what reaches the fly-text
 * callback on the rig's context. Each test swaps in its own callback, then runs two frames and one
 * game update so that the combat screen opens before the shot. That order matters, because a hit
 * while the screen is closed floats no text, as the second test shows.
 */
using System.Numerics;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.FlyText;

public class HeroFlyTextTests
{
    [Theory]
    [InlineData(false, "-48", "#292929")] // 50 minus the hero's defence of 2
    [InlineData(true, null, "#E97942")]
    public void A_hit_on_the_hero_floats_its_text_over_his_head(bool invincible, string? expectedText, string expectedStroke)
    {
        var a = new BattleArena();
        var shown = new List<(int Type, string Text, Vector3 At, string Stroke)>();
        a.Rig.Context.FlyText = (type, text, at, stroke) => shown.Add((type, text, at, stroke));
        a.Rig.Frames(2);
        a.Game.Update(BattleRig.Dt, BattleRig.Dt); // the run delivers the combat screen's open
        Assert.Contains(a.Rig.Forms.Opened, o => o.Form == UIFormId.CombatForm);
        if (invincible) a.Hero.Revive(); // a revive leaves the hero invincible for a while

        a.Fire(40001, new Vector3(8, 1.2f, 0), -Vector3.UnitX, hero: false, attack: 50);
        a.Rig.Frames(10);

        // Exactly one text must arrive within the ten frames; a second one for the same hit would
        // fail here too.
        var (type, text, at, stroke) = Assert.Single(shown);
        Assert.Equal(1, type);
        // A null expectation means the localized text, which is looked up at run time and so
        // cannot stand in an attribute.
        Assert.Equal(expectedText ?? "<color=#ffffb7>" + CommonUtility.Localize("Combat.WuDi") + "</color>", text);
        Assert.Equal(expectedStroke, stroke);
        Assert.Equal((a.Game.GetPlayerHeadPoint() ?? a.Hero.Transform).Position, at);
    }

    [Fact]
    public void Once_the_combat_screen_closes_hits_float_nothing()
    {
        var a = new BattleArena();
        int calls = 0;
        a.Rig.Context.FlyText = (_, _, _, _) => calls++;
        a.Rig.Frames(2);
        a.Game.Update(BattleRig.Dt, BattleRig.Dt);
        a.Rig.Forms.CloseUIForm(UIFormId.CombatForm);

        a.Fire(40001, new Vector3(8, 1.2f, 0), -Vector3.UnitX, hero: false, attack: 50);
        a.Rig.Frames(10);

        Assert.Equal(0, calls);
    }
}
