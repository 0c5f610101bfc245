/*
 * Checks that a target's anchor getters give the same transforms as a fresh FindChildByName
 * search, and uses AnchorSearches to count how often they really search. Show puts a TestTarget
 * into the enemy group of a rig without a scene. The tests then repeat lookups, alter the model's
 * tree or send the instance through the pool, and SameAsASearch compares the three getters with a
 * search. Lookups made before a change matter, since they fill what the target keeps and so give
 * the change something to make stale.
 */
using Vexil.Engine.Core;
using VexilGame;

namespace VexilGame.Tests.Battle;

/// <summary>The anchors a target is aimed at are found once and kept while its model's tree stays the same.</summary>
public class AnchorLookupTests
{
    /// <summary>
    /// The pool test also shows Id - 1, which is -902, so that its second showing is a different
    /// entity.
    /// </summary>
    private const int Id = -901;

    /// <summary>
    /// Passing a rig shows the target in that same engine, which reuse from the pool depends on;
    /// null builds a fresh one. The entity is read after two frames and must be there by then.
    /// </summary>
    private static (BattleRig Rig, TestTarget Target) Show(int id = Id, BattleRig? rig = null)
    {
        rig ??= new BattleRig(1, loadScene: false);
        rig.Entities.ShowEntity(id, typeof(TestTarget), VexilEnemySpawner.EnemyAsset, BattleEntities.EnemyGroup, 0, new TestTargetData(id, 100, 100, 0));
        rig.Frames(2);
        return (rig, (TestTarget)rig.Entities.GetEntity(id)!.Logic);
    }

    /// <summary>
    /// Compares references, and two nulls also pass, so it still holds when an anchor has left the
    /// tree.
    /// </summary>
    private static void SameAsASearch(TestTarget target)
    {
        Assert.Same(TargetableObject.FindChildByName(target.Transform, TargetableObject.OVERHEADPOINT), target.GetOverHeadPoint());
        Assert.Same(TargetableObject.FindChildByName(target.Transform, TargetableObject.BODYCENTERPOINT), target.GetBodyCenterPoint());
        Assert.Same(TargetableObject.FindChildByName(target.Transform, TargetableObject.AttACKBODYPOINT), target.GetAttackBodyPoint());
    }

    [Fact]
    public void Asking_again_and_again_searches_the_model_once_per_anchor()
    {
        var (rig, target) = Show();
        // Read after the showing, so searches made by then do not count. The 150 lookups below may
        // add at most three.
        int before = target.AnchorSearches;
        for (int i = 0; i < 50; i++)
        {
            Assert.NotNull(target.GetOverHeadPoint());
            Assert.NotNull(target.GetBodyCenterPoint());
            Assert.NotNull(target.GetAttackBodyPoint());
            rig.Frames(1); // the entity moves, animates and is drawn in between
        }
        Assert.True(target.AnchorSearches - before <= 3, $"{target.AnchorSearches - before} searches");
        SameAsASearch(target);
    }

    /// <summary>
    /// These strings must match the switch labels in the test exactly: one that matches none would
    /// change nothing and still expect the old over-head point.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "the over-head point renamed",
        "the over-head point destroyed",
        "a new over-head point put first in the model",
        "the over-head point taken out of the model",
        "the over-head point moved deeper into the model",
        "a second model part named as the body centre",
        "the attack body renamed to the over-head point's name",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_model_is_seen_at_the_next_lookup(string change)
    {
        var (rig, target) = Show();
        var head = target.GetOverHeadPoint()!;
        var body = target.GetBodyCenterPoint()!;
        var attack = target.GetAttackBodyPoint()!;
        var root = target.Transform;
        switch (change)
        {
            case "the over-head point renamed": head.GameObject.Name = "Hat"; break;
            case "the over-head point destroyed": rig.Core.World.Destroy(head.GameObject); break;
            case "a new over-head point put first in the model":
                // Placed ahead of the old point, which keeps its name, so a kept answer would be
                // the wrong one of two.
                new GameObject(TargetableObject.OVERHEADPOINT, root).Transform.SetAsFirstSibling();
                break;
            case "the over-head point taken out of the model": head.SetParent(null); break;
            case "the over-head point moved deeper into the model": head.SetParent(body); break;
            case "a second model part named as the body centre":
                new GameObject(TargetableObject.BODYCENTERPOINT, root).Transform.SetAsFirstSibling();
                break;
            // The old holder gives up the name first, so only the attack body can answer to it
            // afterwards.
            case "the attack body renamed to the over-head point's name":
                head.GameObject.Name = "Hat";
                attack.GameObject.Name = TargetableObject.OVERHEADPOINT;
                break;
        }
        rig.Frames(1);
        SameAsASearch(target);
        // and the answer after the change is the one the change calls for
        var expectedHead = change switch
        {
            "the over-head point renamed" or "the over-head point destroyed" or "the over-head point taken out of the model" => null,
            "a new over-head point put first in the model" => root.GetChild(0),
            "the attack body renamed to the over-head point's name" => attack,
            _ => head,
        };
        // Names the expected transform outright, so the test does not rest on FindChildByName
        // alone.
        Assert.Same(expectedHead, target.GetOverHeadPoint());
    }

    [Fact]
    public void An_instance_shown_again_from_the_pool_looks_its_anchors_up_afresh()
    {
        var (rig, target) = Show();
        var head = target.GetOverHeadPoint();
        rig.Entities.HideEntity(Id);
        rig.Frames(1);
        var (_, again) = Show(Id - 1, rig);
        Assert.Same(target, again); // the same pooled instance
        // Taken after the second showing: the same transform must come back, yet at the cost of
        // exactly one new search.
        int before = again.AnchorSearches;
        Assert.Same(head, again.GetOverHeadPoint());
        Assert.Equal(before + 1, again.AnchorSearches);
        SameAsASearch(again);
    }

    [Fact]
    public void A_model_without_the_anchor_answers_null_without_searching_again()
    {
        var (rig, target) = Show();
        target.GetBodyCenterPoint()!.GameObject.Name = "Belly";
        Assert.Null(target.GetBodyCenterPoint());
        // Read after the first null answer, so the 20 lookups that follow pass only if the null
        // itself is remembered.
        int before = target.AnchorSearches;
        for (int i = 0; i < 20; i++) Assert.Null(target.GetBodyCenterPoint());
        Assert.Equal(before, target.AnchorSearches);
        rig.Frames(1);
        Assert.Null(target.GetBodyCenterPoint());
    }
}
