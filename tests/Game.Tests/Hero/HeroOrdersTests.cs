/*
 * Drives the hero of a full chapter run through the event bus and checks how he reacts to a weapon
 * change and to the active skill. Each test builds its own Fixture, which starts a run and steps
 * it until the hero can fight, then sends orders with Order and lets time pass with Until. Time
 * moves only through Frame, so the limits are simulated seconds and not wall clock. A table row
 * has to be replaced through the fixture's callback, before the game is created, as the test for
 * unknown skill types does with ReplaceRow.
 */
using Vexil.Engine.Core;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Hero;

/// <summary>Orders the hero takes over its event bus in a chapter run: weapon change and the active skill.</summary>
public sealed class HeroOrdersTests
{
    private sealed class Fixture
    {
        public readonly BattleRig Rig;
        public readonly ChapterGame Game;
        public readonly List<VexilPlayerEventType> Seen = new();

        /// <summary>
        /// The callback runs between the rig and the game, so changed rows are in place before
        /// Initialize. The subscription comes last, so Seen holds only events handled after the
        /// hero has settled.
        /// </summary>
        public Fixture(Action<BattleRig>? beforeRun = null)
        {
            Rig = new BattleRig(1);
            beforeRun?.Invoke(Rig);
            Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
            Game.Initialize();
            Assert.True(Until(() => Hero is { IsCameraMoveOver: true } && Game.LockTarget != null, 30f));
            Rig.Events.Subscribe(VexilPlayerRelevantEventArgs.EventId, (_, e) => Seen.Add(((VexilPlayerRelevantEventArgs)e).EventType));
        }

        public VexilPlayer Hero => Game.GetPlayer()!;

        public void Frame()
        {
            Rig.Core.Tick(BattleRig.Dt);
            if (Game.GameState == GameState.Gaming) Game.Update(BattleRig.Dt, BattleRig.Dt);
        }

        /// <summary>
        /// Tests the condition before each frame and once more after the last, so a condition
        /// already true costs no frame. With a condition that is never true it serves as a plain
        /// wait: Until(() =&gt; false, 2f) steps two seconds and returns false.
        /// </summary>
        public bool Until(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds / BattleRig.Dt; i++)
            {
                if (done()) return true;
                Frame();
            }
            return done();
        }

        /// <summary>
        /// Steps one frame after firing, so the caller can check the order's effect at once.
        /// </summary>
        public void Order(VexilPlayerEventType type, object? data = null)
        {
            Rig.Events.Fire(null, VexilPlayerRelevantEventArgs.Create(type, data));
            Frame();
        }
    }

    [Fact]
    public void AWeaponChangeTakesTheSecondWeaponAndClearsTheTouch()
    {
        var f = new Fixture();
        var hero = f.Hero;
        f.Game.OnTouchStart(default);
        Assert.True(f.Until(() => hero.ShotsFired > 0, 5f));
        var second = hero.PlayerData!.WeaponDatas[1]!;
        f.Order(VexilPlayerEventType.ChangeWeapon, 1);
        Assert.Equal(1, hero.PlayerData.CurWeaponIndex);
        Assert.Same(second, hero.CurWeapon!.WeaponData);
        Assert.False(hero.IsTouch);
        Assert.True(hero.IsChangeWeapon);
        Assert.True(f.Until(() => !hero.IsChangeWeapon, 3f), "the change-gun clip's event ends the change");
        // Counted only after the change has ended; the change cleared the touch, so two seconds
        // without a new one must add no shot.
        int shots = hero.ShotsFired;
        f.Until(() => false, 2f);
        Assert.Equal(shots, hero.ShotsFired);      // idles until the player touches again
        f.Game.OnTouchStart(default);
        Assert.True(f.Until(() => hero.ShotsFired > shots, 5f));
        // the same index again changes nothing
        f.Order(VexilPlayerEventType.ChangeWeapon, 1);
        Assert.False(hero.IsChangeWeapon);
    }

    [Fact]
    public void TheActiveSkillPlaysItsAnimationSpawnsItsObjectAndEndsAfterItsTimes()
    {
        var f = new Fixture();
        var hero = f.Hero;
        var row = hero.PlayerData!.PlayerSkill!;
        Assert.Equal(1, row.Type);
        float total = SkillSpawnRules.Duration(row.Last_Time);
        int spawned = 0;
        // Hooked up before the order, because the spawn comes from an event in the skill clip and
        // must not be missed.
        hero.SkillObjectSpawned += (_, _, _) => spawned++;
        f.Order(VexilPlayerEventType.UseSkill);
        Assert.True(hero.IsUseSkill);
        Assert.True(f.Until(() => hero.PlayerState == VexilPlayerEnum.PLAYERSTATE.UseSkill, 1f));
        Assert.True(f.Until(() => spawned > 0, 2f), "the skill clip's event spawns the skill object");
        f.Until(() => false, 0.2f);
        // the shield in front of the hero stops an enemy bullet flying at him
        var forward = hero.Transform.Forward;
        var from = hero.Transform.Position + forward * 6f + new System.Numerics.Vector3(0, 1.0f, 0);
        var bullet = new VexilBulletData(BattleEntities.GenerateSerialId(f.Rig.Context), 40004, 0, 1001, f.Rig.Row<DRVexilBullet>(40004))
        {
            Attack = 300, InitPosition = from, MoveDir = -forward, IsOwnPlayer = false,
        };
        // The fixture turns enemy fire off, so an unchanged hp here speaks for this one bullet of
        // attack 300.
        int hp = hero.GetHp;
        BattleEntities.ShowVexilBullet(f.Rig.Context, bullet);
        f.Until(() => false, 1f);
        Assert.Equal(hp, hero.GetHp);
        Assert.True(f.Until(() => !hero.IsUseSkill, total + 1f));
        Assert.Contains(VexilPlayerEventType.UseSkillOver, f.Seen);
        Assert.Equal(0, hero.SkillContainer.Count);
        Assert.DoesNotContain(f.Rig.Logs.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>Replaces a row of a loaded table with one whose named columns are set and the rest at their defaults.</summary>
    private static void ReplaceRow<T>(BattleRig rig, int id, params (string Column, object Value)[] cells) where T : VexilDataRow, new()
    {
        // Drops the DR prefix: DRVexilPlayerSkill is looked up as VexilPlayerSkill.
        var name = typeof(T).Name.Substring(2);
        var schema = TableSchemas.Find(name)!;
        var values = schema.GetColumns().Select(c => VexilGame.Tests.Data.TableFormatTests.DefaultValue(c.Type)).ToArray();
        // Column 0 is the row id. A column name the schema lacks gives a negative index, so the
        // assignment below throws.
        values[0] = id;
        foreach (var (column, value) in cells) values[schema.IndexOf(column)] = value;
        var bytes = TableRecords.WriteTable(schema, new[] { values });
        var table = (Vexil.Engine.Framework.Data.DataTableBase)rig.Tables.GetDataTable<T>()!;
        // The old row goes first because the new one carries the same id.
        table.RemoveDataRow(id);
        var range = TableRecords.Split(bytes)[0];
        table.AddDataRow(bytes, range.Start, range.Length, null);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void AnActiveSkillOfAnUnknownTypeDoesNothingAndReleasesTheSkillFlagAtOnce(int type)
    {
        var f = new Fixture(rig =>
        {
            int skillId = rig.Row<DRVexilPlayer>(DataCenterComponent.GuideHeroId)!.SkillId;
            ReplaceRow<DRVexilPlayerSkill>(rig, skillId, ("Type", type), ("Last_Time", new List<float> { 2f }));
        });
        var hero = f.Hero;
        Assert.Equal(type, hero.PlayerData!.PlayerSkill!.Type);
        int spawned = 0;
        hero.SkillObjectSpawned += (_, _, _) => spawned++;
        f.Order(VexilPlayerEventType.UseSkill);
        Assert.False(hero.IsUseSkill);
        Assert.Equal(0, hero.SkillContainer.Count);
        // One second passes before the count, so that an end announced twice or a late spawn would
        // show up.
        f.Until(() => false, 1f);
        // the skill's end is announced as for a skill that ran, so the screens take the button back
        Assert.Equal(1, f.Seen.Count(t => t == VexilPlayerEventType.UseSkillOver));
        Assert.False(hero.IsUseSkill);
        Assert.Equal(0, spawned);
        Assert.NotEqual(VexilPlayerEnum.PLAYERSTATE.UseSkill, hero.PlayerState);
        // the hero is free to fight: a touch makes him shoot
        f.Game.OnTouchStart(default);
        Assert.True(f.Until(() => hero.ShotsFired > 0, 5f), "the hero no longer shoots after the skill button");
        Assert.DoesNotContain(f.Rig.Logs.Lines, l => l.Level >= LogLevel.Error);
    }
}
