/*
 * Checks the text shown when a bullet meets a boss shield, using a plain box on the BossDefense
 * layer or the shipped bubble model. A bullet is fired along z into the shield while a replaced
 * callback records the texts. A hero's shot must float one immune text over the shield's owner,
 * cost the owner no health and end the bullet; an enemy's shot must float nothing.
 */
using System.Numerics;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.FlyText;

public class ImmuneTextTests
{
    [Fact]
    public void A_hero_shot_stopped_by_a_boss_shield_shows_the_immune_text_over_the_enemy()
    {
        var a = new BattleArena();
        var shown = new List<(int Type, string Text, Vector3 At, string Stroke)>();
        a.Rig.Context.FlyText = (type, text, at, stroke) => shown.Add((type, text, at, stroke));
        a.Rig.Frames(2);
        var enemy = a.Enemy(new Vector3(0, 0, 12));
        int hp = enemy.GetHp;
        // The shield stands at z 6, between the shot's start at 1.5 and the enemy at 12, so the
        // bullet meets it first.
        var shield = a.Box("Shield", new Vector3(0, 1.2f, 6), new Vector3(4, 4, 0.2f), "Default", "BossDefense");
        // Being parented to the enemy ties the shield to an owner, whose head point is where the
        // text is expected below.
        shield.Transform.SetParent(enemy.Transform, true);

        var bullet = a.Fire(40001, new Vector3(0, 1.2f, 1.5f), Vector3.UnitZ, hero: true, attack: 50);
        a.Rig.Frames(10);

        var (type, text, at, stroke) = Assert.Single(shown);
        Assert.Equal(1, type);
        Assert.Equal("<color=#ffffb7>" + CommonUtility.Localize("Combat.WuDi") + "</color>", text);
        Assert.Equal("#E97942", stroke);
        // The enemy's own transform is the fallback when its model has no head point.
        var anchor = enemy.GetOverHeadPoint() ?? enemy.Transform;
        Assert.Equal(anchor.Position, at);
        Assert.Equal(hp, enemy.GetHp);
        Assert.False(a.Alive(bullet));
    }

    [Fact]
    public void The_shipped_boss_shield_bubble_stops_a_hero_shot_with_the_immune_text_over_its_boss()
    {
        var a = new BattleArena();
        var shown = new List<(string Text, Vector3 At)>();
        a.Rig.Context.FlyText = (_, text, at, _) => shown.Add((text, at));
        a.Rig.Frames(2);
        var boss = a.Enemy(new Vector3(0, 0, 12));
        int hp = boss.GetHp;
        // The bubble as the shield skill shows it: the shipped model on the boss's body centre.
        const string asset = "VexilEntity/Effect/E_Boss_Shield";
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", AssetUtility.GetEntityAsset(asset)));
        // The asset must build exactly one root object, which is then hung on the boss.
        var bubble = Assert.Single(new Vexil.Engine.Framework.Scenes.SceneObjectBuilder().Build(a.Rig.Core.World, json, asset));
        bubble.Transform.SetParent((boss.GetBodyCenterPoint() ?? boss.Transform), false);

        var bullet = a.Fire(40001, new Vector3(0, 1.2f, 1.5f), Vector3.UnitZ, hero: true, attack: 50);
        a.Rig.Frames(20);

        var (text, at) = Assert.Single(shown);
        Assert.Equal("<color=#ffffb7>" + CommonUtility.Localize("Combat.WuDi") + "</color>", text);
        Assert.Equal((boss.GetOverHeadPoint() ?? boss.Transform).Position, at);
        Assert.Equal(hp, boss.GetHp);
        Assert.False(a.Alive(bullet));
    }

    [Fact]
    public void An_enemy_bullet_on_a_boss_shield_shows_nothing()
    {
        var a = new BattleArena();
        int calls = 0;
        a.Rig.Context.FlyText = (_, _, _, _) => calls++;
        a.Rig.Frames(2);
        a.Box("Shield", new Vector3(0, 1.2f, 6), new Vector3(4, 4, 0.2f), "Default", "BossDefense");
        a.Fire(40001, new Vector3(0, 1.2f, 3f), Vector3.UnitZ, hero: false, attack: 50);
        a.Rig.Frames(10);
        Assert.Equal(0, calls);
    }
}
