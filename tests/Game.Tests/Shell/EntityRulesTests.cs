/*
 * Checks the rules for showing, attaching, timing and pooling effect entities against the static
 * GameEntry services. A ShellFixture supplies the running game, WithEffectAsset writes a small
 * prefab into it, and Show sends an effect through ShowEntity and ticks until it is there. The
 * tests then advance frames and ask GameEntry.Entity whether the effect still exists. As GameEntry
 * is shared, the class belongs to the "GameEntry" collection, whose tests don't run side by side.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame.Tests.Shell;

[Collection("GameEntry")]
public class EntityRulesTests
{
    private const string FxAsset = "Assets/GameMain/Entities/Effect/fx.prefab.json";

    private static ShellFixture WithEffectAsset()
    {
        var f = new ShellFixture();
        // The prefab's own position of 1, 2, 3 differs from the one Show asks for, so the position
        // checks prove that the effect data wins. Socket is there as a path to attach to.
        f.Write(FxAsset, """{ "objects": [ { "name": "fx", "position": [1, 2, 3], "children": [ { "name": "Socket", "position": [0, 1, 0] } ] } ] }""");
        return f;
    }

    /// <summary>
    /// Generated ids are negative, so the default parent id of 0 can't be mistaken for one of them.
    /// The frames at the end give the load time to finish before a test looks the entity up.
    /// </summary>
    private static EffectData Show(ShellFixture f, float keepTime, bool isLoop, int parentId = 0, string path = "")
    {
        var data = new EffectData(GameEntry.Entity.GenerateSerialId(), 60001, keepTime, isLoop, null)
        {
            LocalPosition = new Vector3(0.5f, 0f, 0f),
            ParentEntityId = parentId,
            ParentTransformPath = path,
        };
        GameEntry.Entity.ShowEntity(data.Id, typeof(Effect), FxAsset, EntityExtension.EffectGroup, EntityExtension.EffectPriority, data);
        f.Frames(3);
        return data;
    }

    [Fact]
    public void Serial_ids_count_down_from_minus_one()
    {
        using var f = new ShellFixture();
        // The counter is static and other tests use it up, so it must be reset before the first id
        // can be −1.
        EntityExtension.ResetSerialId();
        Assert.Equal(new[] { -1, -2, -3 }, new[] { GameEntry.Entity.GenerateSerialId(), GameEntry.Entity.GenerateSerialId(), GameEntry.Entity.GenerateSerialId() });
    }

    [Fact]
    public void An_effect_hides_after_its_keep_time_of_game_time_and_not_while_the_game_is_paused()
    {
        using var f = WithEffectAsset();
        var data = Show(f, 2f, false);
        var effect = Assert.IsType<Effect>(GameEntry.Entity.GetGameEntity(data.Id));
        Assert.Equal("E60001", effect.GameObject.Name);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), effect.Transform.LocalPosition);

        GameEntry.Base.PauseGame();
        f.Frames(300);
        Assert.True(GameEntry.Entity.HasEntity(data.Id));
        GameEntry.Base.ResumeGame();
        // At 60 frames a second a keep time of 2 s is 120 frames: 100 more fall short of it and
        // the next 30 go past it. The 300 paused frames above count for nothing.
        f.Frames(100);
        Assert.True(GameEntry.Entity.HasEntity(data.Id));
        f.Frames(30);
        Assert.False(GameEntry.Entity.HasEntity(data.Id));
        // Hiding an entity that is gone already does nothing.
        EntityExtension.HideEntity(GameEntry.Entity, effect);
        Assert.DoesNotContain(f.Logs.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// A zero keep time means "stay" for a looping effect and "leave at once" for one that doesn't
    /// loop. A positive keep time ends a looping effect too.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(0f, false, true)]
    [InlineData(1f, true, true)]
    public void Keep_time_rules_for_looping_and_zero_keep_times(float keepTime, bool isLoop, bool hidesWithinTwoSeconds)
    {
        using var f = WithEffectAsset();
        var data = Show(f, keepTime, isLoop);
        f.Frames(120);
        Assert.Equal(!hidesWithinTwoSeconds, GameEntry.Entity.HasEntity(data.Id));
    }

    [Fact]
    public void An_attached_effect_takes_its_position_as_an_offset_from_the_child_path()
    {
        using var f = WithEffectAsset();
        // The parent loops with a zero keep time, so it is still there when the child looks for
        // its Socket.
        var parent = Show(f, 0f, true);
        var child = Show(f, 0f, true, parent.Id, "Socket");
        var effect = GameEntry.Entity.GetGameEntity(child.Id)!;
        Assert.Equal("Socket", effect.Transform.Parent!.GameObject.Name);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), effect.Transform.LocalPosition);
    }

    [Fact]
    public void Showing_without_data_or_without_a_table_row_shows_nothing()
    {
        using var f = new ShellFixture();
        GameEntry.Entity.ShowVexilEffect<Effect>(null);
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "Data is invalid.");
        // The id −50 is chosen by hand so that the last check can ask for it; the row 99999 must
        // stay absent from the table.
        GameEntry.Entity.ShowVexilEffect<Effect>(new EffectData(-50, 99999, 1f, false, null));
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "Can not load entity id '99999' from data table.");
        f.Frames(3);
        Assert.False(GameEntry.Entity.HasEntity(-50));
    }

    [Fact]
    public void Pooled_effect_data_goes_back_when_the_effect_hides_and_a_steady_churn_allocates_nothing()
    {
        using var f = WithEffectAsset();
        var first = EffectData.Create(GameEntry.Entity.GenerateSerialId(), 60001, 0.05f, false, null);
        first.LocalPosition = new Vector3(0.5f, 0f, 0f);
        // The id is copied because the data object is cleared to 0 once the effect hides.
        int firstId = first.Id;
        GameEntry.Entity.ShowEntity(firstId, typeof(Effect), FxAsset, EntityExtension.EffectGroup, EntityExtension.EffectPriority, first);
        f.Frames(3);
        var effect = Assert.IsType<Effect>(GameEntry.Entity.GetGameEntity(firstId));
        Assert.Same(first, effect.Data);
        Assert.Equal("E60001", effect.GameObject.Name);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), effect.Transform.LocalPosition);
        f.Frames(10);
        Assert.False(GameEntry.Entity.HasEntity(firstId));
        // The effect must let go of its data when it hides, since a pooled object may next be
        // handed to another effect.
        Assert.Null(effect.Data);
        Assert.False(first.IsPooled);      // handed back, and cleared
        Assert.Equal(0, first.Id);

        void Frame()
        {
            for (int i = 0; i < 2; i++)
            {
                var d = EffectData.Create(GameEntry.Entity.GenerateSerialId(), 60001, 0.1f, false, null);
                GameEntry.Entity.ShowEntity(d.Id, typeof(Effect), FxAsset, EntityExtension.EffectGroup, EntityExtension.EffectPriority, d);
            }
            f.Frames(1);
        }
        // The warm-up fills the pools, so the measured frames can run on reused objects alone.
        for (int i = 0; i < 120; i++) Frame();
        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 120; i++) Frame();
        });
        Assert.Equal(0, allocated);
        // The warm-up alone shows 240 effects, so a count of 40 at most proves that they leave
        // again. At 0.1 s each, two a frame come to roughly a dozen alive.
        Assert.InRange(GameEntry.Entity.EntityCount, 2, 40);
        Assert.DoesNotContain(f.Logs.Lines, l => l.Level >= LogLevel.Warning);
    }
}
