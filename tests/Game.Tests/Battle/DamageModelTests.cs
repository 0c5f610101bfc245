/*
 * Checks how a targetable entity takes damage, heals, dies and flashes when hit. Most tests call
 * Show, which puts a TestTarget on a rig without a scene, using data that fixes its maximum HP, HP
 * and defence. The target's overridden hooks record what ApplyDamage and ApplyHp report, so a test
 * can compare both the HP and the calls. Two tests follow a dead entity until it has left the run,
 * found through the world in one and through the show data in the other. An entity can be fetched
 * only after some frames have run.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Rendering;
using VexilGame;

namespace VexilGame.Tests.Battle;

public sealed class TestTargetData : TargetableObjectData
{
    private readonly int m_Max, m_Def;

    /// <summary>
    /// The base constructor runs before the two fields are set, so during it MaxHP and Defense
    /// would read 0. HP is assigned last, when both are in place.
    /// </summary>
    public TestTargetData(int id, int maxHp, int hp, int defense) : base(id, 1)
    {
        m_Max = maxHp;
        m_Def = defense;
        HP = hp;
    }

    public override int Defense => m_Def;
    public override int MaxHP => m_Max;
}

/// <summary>
/// Records hook calls in order. Hits and heals are kept as lists, so a call that reports 0 can be
/// told from no call.
/// </summary>
public sealed class TestTarget : TargetableObject
{
    public readonly List<int> Hits = new();
    public readonly List<int> Heals = new();
    public int Deaths;

    protected override void OnHit(EntityLogic? attacker, AttackInfo attackInfo) => Hits.Add(attackInfo.Damage);
    protected override void OnAddHpEvent(EntityLogic? doctor, int addHp) => Heals.Add(addHp);

    protected override void OnDead(EntityLogic? attacker)
    {
        Deaths++;
        // The base call must stay: it carries out the normal death, which the tests on leaving the
        // entities depend on.
        base.OnDead(attacker);
    }

    public Color BodyColour => GameObject.GetComponentInChildren<MeshRenderer>(true)!.Color;
}

public class DamageModelTests
{
    /// <summary>
    /// Takes any object as data, so a test can pass the wrong kind. The two frames let the entity
    /// appear before it is fetched.
    /// </summary>
    private static (BattleRig Rig, TestTarget Target) Show(object? data)
    {
        var rig = new BattleRig(1, loadScene: false);
        rig.Entities.ShowEntity(-900, typeof(TestTarget), VexilEnemySpawner.EnemyAsset, BattleEntities.EnemyGroup, 0, data);
        rig.Frames(2);
        return (rig, (TestTarget)rig.Entities.GetEntity(-900)!.Logic);
    }

    /// <summary>
    /// 40 - 2 = 38 leaves 62 of 100. 10 - 15 would be -5 and becomes 0. 50 - 5 = 45 against 30 HP
    /// would be -15 and becomes 0 with one death. Damage of 0 or less skips the defence and leaves
    /// the HP alone.
    /// </summary>
    [Theory]
    // max HP, HP, defence, damage → HP after, damage reported to the hit hook, deaths
    [InlineData(100, 100, 15, 10, 100, 0, 0)]      // defence above damage takes nothing and reports 0
    [InlineData(100, 100, 5, 0, 100, 0, 0)]        // 0 keeps the value passed
    [InlineData(100, 100, 5, -3, 100, -3, 0)]      // below 0 keeps it too, and never heals
    [InlineData(100, 100, 2, 40, 62, 38, 0)]
    [InlineData(100, 30, 5, 50, 0, 45, 1)]         // below 0 stops at 0 and dies once
    [InlineData(100, 30, 0, 30, 0, 30, 1)]
    public void Damage_minus_defence(int max, int hp, int def, int damage, int hpAfter, int reported, int deaths)
    {
        var (_, target) = Show(new TestTargetData(-900, max, hp, def));
        var info = new AttackInfo { Damage = damage };
        target.ApplyDamage(null, info);
        Assert.Equal(hpAfter, target.GetHp);
        // The reduced damage is written back into the caller's AttackInfo, so an instance used for
        // a second hit would start from the reduced value.
        Assert.Equal(reported, info.Damage);
        Assert.Equal(new[] { reported }, target.Hits);
        Assert.Equal(deaths, target.Deaths);
        Assert.Equal(hpAfter <= 0, target.IsDead);
    }

    [Fact]
    public void A_dead_target_leaves_the_entities_of_the_run_playing_in_its_world()
    {
        var a = new BattleArena();
        a.Rig.Entities.ShowEntity(-900, typeof(TestTarget), VexilEnemySpawner.EnemyAsset, BattleEntities.EnemyGroup, 0, new TestTargetData(-900, 100, 10, 0));
        a.Rig.Frames(2);
        var target = (TestTarget)a.Rig.Entities.GetEntity(-900)!.Logic;
        // Takes 5 of 10 HP: a hit that does not kill must leave the entity in place, so the
        // removal below is due to the death.
        target.ApplyDamage(null, new AttackInfo { Damage = 5 });
        a.Rig.Frames(1);
        Assert.True(a.Rig.Entities.HasEntity(-900));
        target.ApplyDamage(null, new AttackInfo { Damage = 50 });
        a.Rig.Frames(1);
        Assert.Equal(1, target.Deaths);
        Assert.False(a.Rig.Entities.HasEntity(-900));
    }

    [Fact]
    public void A_dead_enemy_leaves_the_entities_of_the_run_its_show_data_names()
    {
        var rig = new BattleRig(1, loadScene: false);
        var game = new ChapterGame(rig.Context) { EnemiesShootBack = false }; // not started: no run plays in the world
        int id = BattleEntities.GenerateSerialId(rig.Context);
        VexilEnemySpawner.ShowVexilEnemy(rig.Context, typeof(VexilNormalEnemy), new TestEnemyData(id, 100, 0, Vector3.Zero) { GameManager = game });
        rig.Frames(3);
        // No run can be found through the world, so the enemy must reach its game through
        // GameManager in the show data.
        Assert.Null(ChapterGame.Of(rig.Core.World));
        var enemy = (VexilEnemy)rig.Entities.GetEntity(id)!.Logic;
        Assert.Same(game, enemy.Game);
        enemy.ApplyDamage(null, new AttackInfo { Damage = 500 });
        // Sixty frames are about 2 s, enough for the delay and the removal after it.
        rig.Frames(60); // the death delay (1.3 s) runs first
        Assert.False(rig.Entities.HasEntity(id));
    }

    [Fact]
    public void After_death_further_hits_call_no_hook()
    {
        var (_, target) = Show(new TestTargetData(-900, 100, 10, 0));
        target.ApplyDamage(null, new AttackInfo { Damage = 50 });
        // The second hit must be turned away before the hit hook, not merely before the death
        // hook.
        target.ApplyDamage(null, new AttackInfo { Damage = 50 });
        Assert.Single(target.Hits);
        Assert.Equal(1, target.Deaths);
        Assert.Equal(0, target.GetHp);
    }

    /// <summary>
    /// 90 + 50 stops at 100, yet the hook reports the requested 50, not the 10 gained. Full HP, a
    /// dead target, healing by itself and an amount of 0 change nothing and call no hook.
    /// </summary>
    [Theory]
    // HP, max, heal by itself, amount → HP after, heal hook amount (0: no hook)
    [InlineData(90, 100, false, 50, 100, 50)]
    [InlineData(100, 100, false, 10, 100, 0)]
    [InlineData(0, 100, false, 10, 0, 0)]
    [InlineData(50, 100, true, 10, 50, 0)]
    [InlineData(50, 100, false, 0, 50, 0)]
    public void Heal_up_to_the_cap(int hp, int max, bool self, int amount, int hpAfter, int hook)
    {
        var (_, target) = Show(new TestTargetData(-900, max, hp, 0));
        target.ApplyHp(self ? target : null, amount);
        Assert.Equal(hpAfter, target.GetHp);
        Assert.Equal(hook == 0 ? Array.Empty<int>() : new[] { hook }, target.Heals);
    }

    /// <summary>
    /// With a maximum of 0, a plain float division 0 / 0 would give NaN, so this case needs its own
    /// answer.
    /// </summary>
    [Fact]
    public void Hp_ratio_is_zero_without_hit_points() => Assert.Equal(0f, new TestTargetData(1, 0, 0, 0).HPRatio);

    [Fact]
    public void Show_data_of_another_kind_leaves_a_dead_object_that_ignores_hits()
    {
        // The object still exists, but without usable data it has no HP and so counts as dead,
        // which is why the hit is ignored.
        var (rig, target) = Show("not data");
        Assert.True(target.IsDead);
        target.ApplyDamage(null, new AttackInfo { Damage = 5 });
        Assert.Empty(target.Hits);
        Assert.Contains(rig.Logs.Lines, l => l.Message == "Targetable object data is invalid.");
    }

    [Fact]
    public void A_long_flash_ignores_short_ones_and_an_earlier_short_flash_does_not_end_it()
    {
        var (rig, target) = Show(new TestTargetData(-900, 100, 100, 0));
        var normal = Color.White; // the base's normal tint
        var red = new Color(1, 0, 0);
        var dark = new Color(0.3f, 0.2f, 0.1f);
        target.HitEffect(red, false, 0.1f);
        rig.Frames(1);
        target.HitEffect(dark, false, 3f);   // a grenade flash starts while the short one still runs
        Assert.True(target.IsGrenadeEffectsInPlay);
        // Six frames are about 0.2 s. The end of the first flash falls within them and must not
        // restore the normal colour while the long flash runs.
        rig.Frames(6);                       // the short flash's 0.1 s are long over
        Assert.Equal(dark, target.BodyColour);
        target.HitEffect(red, false, 0.1f);  // ignored during the long flash
        Assert.Equal(dark, target.BodyColour);
        // With the six frames before, about 3.2 s have passed since the long flash began, so it
        // must be over and the flag cleared.
        rig.Frames(90);                      // 3 s of real time
        Assert.Equal(normal, target.BodyColour);
        Assert.False(target.IsGrenadeEffectsInPlay);
    }
}
