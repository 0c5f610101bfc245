/*
 * Runs a sniper stage frame by frame without a display and checks enemy and bystander state
 * machines, camera turn, scope sway and the breath timer. A typical test starts the stage, fires
 * the opening gesture through Start, sets flags or applies damage, then advances the rig and reads
 * the current state. Frames last a thirtieth of a second, so 60 frames are two seconds. Many
 * checks depend on where in a wait or a burst the change lands, so the frame counts belong to the
 * tests' meaning.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame.Tests.Sniper;

/// <summary>The two sniper AI machines on a running stage, the camera's turn and sway, and the hold breath.</summary>
public class SniperAIAndCameraTests
{
    /// <summary>
    /// Fires the swipe-end event directly instead of moving the pointer, then lets one frame pass
    /// so the stage has reacted before a test looks at it.
    /// </summary>
    private static void Start(SniperRig rig)
    {
        rig.Events.Fire(null, VexilTouchGestureEventArgs.Create(TouchInputType.SwipeEnd, default));
        rig.Frames(1);
    }

    /// <summary>
    /// Each row drops the strongest flag of the row before and leaves the weaker ones set, so the
    /// four rows together fix the full order of the triggers.
    /// </summary>
    [Theory]
    // flags set on an idle guard in one frame → the state its machine takes
    [InlineData(true, true, true, true, AIFsmStateId.AISniperEnemyBeBlowUp)]
    [InlineData(false, true, true, true, AIFsmStateId.AISniperEnemyDead)]
    [InlineData(false, false, true, true, AIFsmStateId.AISniperEnemyHit)]
    [InlineData(false, false, false, true, AIFsmStateId.AISniperEnemyBeScared)]
    public void The_enemy_machine_asks_its_triggers_blast_first_then_death_hurt_and_noticing(bool blown, bool dead, bool hurt, bool found, AIFsmStateId expected)
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        Start(rig);
        var guard = game.EnemyList[0];
        Assert.Equal(AIFsmStateId.AISniperEnemyIdle, guard.AIFsm!.CurrentStateId);
        guard.IsBeBlowUp = blown;
        // HP is written directly instead of going through ApplyDamage, so the hurt flag stays as
        // the row wants it.
        if (dead) guard.EnemyData!.HP = 0;
        guard.IsHurt = hurt;
        guard.IsFindTarget = found;
        // Ticks the AI alone and once. A full frame could let other parts of the stage change the
        // flags before the machine reads them.
        game.AI.Tick(SniperRig.Dt, 0f);
        Assert.Equal(expected, guard.AIFsm.CurrentStateId);
    }

    [Fact]
    public void A_hurt_guard_returns_to_idle_with_a_fresh_wait_and_a_hurt_attacker_to_a_fresh_burst()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        Start(rig);
        var guard = game.EnemyList[0];
        rig.Frames(60); // two seconds into its three-second idle
        Assert.Equal(AIFsmStateId.AISniperEnemyIdle, guard.AIFsm!.CurrentStateId);
        guard.ApplyDamage(20);
        rig.Frames(1);
        Assert.Equal(AIFsmStateId.AISniperEnemyHit, guard.AIFsm.CurrentStateId);
        Assert.True(rig.RunUntil(() => guard.AIFsm.CurrentStateId != AIFsmStateId.AISniperEnemyHit, 30));
        Assert.Equal(AIFsmStateId.AISniperEnemyIdle, guard.AIFsm.CurrentStateId);
        // About one second of the old wait was left when the hit came. Had it simply gone on,
        // these two seconds would have outlasted it and the guard would have left idle.
        rig.Frames(60); // a fresh wait: still idle two seconds later
        Assert.Equal(AIFsmStateId.AISniperEnemyIdle, guard.AIFsm.CurrentStateId);

        guard.IsFindTarget = true;
        Assert.True(rig.RunUntil(() => guard.AIFsm.CurrentStateId == AIFsmStateId.AISniperEnemyAttack, 60), "never attacked: " + guard.AIFsm.CurrentStateId);
        var attack = (VexilGame.AI.State.AISniperEnemyAttackState)guard.AIFsm.CurrentState!;
        // Waits for the second shot of a three-shot burst so that the damage lands in the middle
        // of it. A count of 0 after the return then shows a restart and not a burst that had just
        // finished.
        Assert.True(rig.RunUntil(() => attack.ShootCount == 2, 120), "the burst did not go on");
        guard.ApplyDamage(20);
        rig.Frames(1);
        Assert.Equal(AIFsmStateId.AISniperEnemyHit, guard.AIFsm.CurrentStateId);
        Assert.True(rig.RunUntil(() => guard.AIFsm.CurrentStateId != AIFsmStateId.AISniperEnemyHit, 30));
        Assert.Equal(AIFsmStateId.AISniperEnemyAttack, guard.AIFsm.CurrentStateId);
        Assert.Equal(0, attack.ShootCount);
    }

    [Fact]
    public void Enemies_noticing_a_shot_burst_three_shots_move_and_stop_aiming_when_the_stage_ends()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        Start(rig);
        // Enough health to survive the ten seconds of enemy fire below, while the loss can still
        // be measured.
        game.Player!.PlayerData!.HP = 100000;
        // Just the event is fired, with no bullet. That is enough to alert the enemies, and nobody
        // is hurt by it.
        rig.Events.Fire(null, SniperPlayerShootEventArgs.Create());
        var seen = new HashSet<AIFsmStateId>();
        for (int i = 0; i < 300; i++)
        {
            rig.Frames(1);
            // States are collected after each frame because some of them are brief; looking once
            // at the end would miss them.
            foreach (var e in game.EnemyList) seen.Add(e.AIFsm!.CurrentStateId);
        }
        Assert.Contains(AIFsmStateId.AISniperEnemyBeScared, seen);
        Assert.Contains(AIFsmStateId.AISniperEnemyAttack, seen);
        Assert.Contains(AIFsmStateId.AISniperEnemyAttackChangePoint, seen);
        Assert.True(game.Player.PlayerData.HP < 100000, "no enemy bullet hit the hero");
        Assert.All(game.NPCList, n => Assert.Equal(AIFsmStateId.AISniperNPCRun, n.AIFsm!.CurrentStateId));

        // The hero dies: once the zoom onto the killer ends, every enemy freezes aiming at him.
        rig.Forms.ButtonDelay = -1f;
        // The damage is above the hero's health, so it is sure to kill him. The first enemy's id
        // is passed as the attacker's, which gives the stage a killer to zoom onto.
        game.Player.ApplyDamage(1000000, game.EnemyList[0].Id);
        Assert.True(rig.RunUntil(() => game.SniperGameState == SniperGameStateEnum.GameFinishPlayerBeKilled, 60));
        rig.Frames(3);
        Assert.All(game.EnemyList, e => Assert.Equal(AIFsmStateId.AISniperEnemyAttackStop, e.AIFsm!.CurrentStateId));
        Assert.All(game.EnemyList, e => Assert.False(e.IsFindTarget));
        // Revived: back to idle, and no attack until the hero's next shot.
        Assert.True(rig.Forms.Press(UIFormId.SniperFinishFailureForm));
        rig.Frames(60);
        // Patrol is accepted too, because two seconds is long enough for some enemies to have
        // moved on from idle.
        Assert.All(game.EnemyList, e => Assert.True(e.AIFsm!.CurrentStateId is AIFsmStateId.AISniperEnemyIdle or AIFsmStateId.AISniperEnemyPatrol,
            "after the revive: " + e.AIFsm.CurrentStateId));
    }

    [Fact]
    public void A_bystander_hit_by_anything_is_reported_killed_once_whatever_hp_it_keeps()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        var npc = game.NPCList[0];
        // Far more health than the hit takes: 5000 less 1000 leaves 4000. The death report
        // therefore comes from being hit and not from running out of health, and the machine does
        // not enter its dead state.
        npc.NpcData!.HP = 5000;
        int reports = 0;
        rig.Events.Subscribe(SniperNPCDeadEventArgs.EventId, (_, _) => reports++);
        npc.ApplyDamage(1000);
        // Several frames, so a report repeated on a later frame would be counted as well.
        rig.Frames(3);
        Assert.Equal(1, reports);
        Assert.Equal(4000, npc.HP);
        Assert.NotEqual(AIFsmStateId.AISniperNPCDead, npc.AIFsm!.CurrentStateId);
    }

    /// <summary>
    /// For factor 0.05 and 20 pixels the target is 20 * 0.05 = 1 and the share is 0.15, so the turn
    /// per frame goes 0.15, 0.2775, 0.3859 and so on. For factor 0.02 the target is 0.4 and the
    /// share 0.06.
    /// </summary>
    [Theory]
    // factor, pixels per frame: the weight of the lerp is three times the factor (15 % searching, 6 % aiming)
    [InlineData(0.05f, 20f)]
    [InlineData(0.02f, 20f)]
    public void The_turn_closes_a_fixed_share_of_the_gap_to_its_target_every_frame(float factor, float pixels)
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        var cam = game.CameraController!;
        cam.SetMoveDeltaPos(new Vector3(pixels, 0f, 5f), factor);
        float target = pixels * factor;
        float expected = 0f;
        var forward = cam.MainCM!.Transform.Forward;
        for (int i = 0; i < 5; i++)
        {
            // A time step of zero still moves the turn, which shows that the share is taken per
            // call and not scaled by elapsed time.
            cam.Step(0f);
            expected += (target - expected) * factor * 3f;
            Assert.Equal(expected, cam.DeltaRotateX, 4);
            Assert.Equal(0f, cam.DeltaRotateY, 4);
        }
        // The angle between the old and new view direction, in degrees. Rounding can push the dot
        // product of two unit vectors slightly past 1, where Acos returns NaN, so it is clamped
        // first.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(forward, cam.MainCM.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        float sum = 0f, d = 0f;
        // The inner assignment advances the per-frame turn and its result is added at once, so the
        // sum is the total of the five turns. For factor 0.05 that is about 1.85 degrees.
        for (int i = 0; i < 5; i++) sum += d = d + (target - d) * factor * 3f;
        Assert.Equal(sum, turned, 1);
        cam.ResetMoveDeltaPos();
        Assert.Equal(0f, cam.DeltaRotateX);
    }

    /// <summary>
    /// The controller is built on a bare object with no stage behind it, so it has no camera yet.
    /// Reset and Step must both cope with that and must not create one.
    /// </summary>
    [Fact]
    public void Reset_before_the_first_stage_set_up_does_nothing()
    {
        using var rig = new SniperRig();
        var go = new GameObject(rig.Core.World, "CameraController");
        var cam = go.AddComponent<SniperCameraController>();
        cam.OnInit(rig.Context);
        cam.Reset();
        cam.Step(0.1f);
        Assert.Null(cam.MainCM);
    }

    [Fact]
    public void The_scope_sways_while_breathing_and_holding_the_breath_stops_it_for_twenty_seconds()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        Start(rig);
        var updates = new List<GameTimerEventType>();
        rig.Events.Subscribe(SniperHoldBreathTimerUpdateEventArgs.EventId, (_, e) => updates.Add(((SniperHoldBreathTimerUpdateEventArgs)e).EventType));
        game.IsTriggerAim = true;
        rig.Frames(15);
        var cam = game.CameraController!;
        Assert.True(cam.IsEnableBreathWave);
        var before = cam.MainCM!.Transform.Rotation;
        // The sway needs some frames to build up. The offset must then be non-zero yet stay within
        // 0.01 sideways, and the camera's rotation must really have changed with it.
        rig.Frames(45);
        Assert.NotEqual(Vector2.Zero, cam.WaveOffsetPos);
        Assert.InRange(MathF.Abs(cam.WaveOffsetPos.X), 0f, 0.01f);
        Assert.NotEqual(before, cam.MainCM.Transform.Rotation);

        game.StartHoldBreathTimer();
        Assert.False(game.IsEnableBreathWave);
        rig.Frames(30);
        // Roughly one update per frame is expected; 28 out of 30 leaves room for the first and
        // last frame. None of them may be the completion yet.
        Assert.True(updates.Count >= 28 && updates.All(u => u == GameTimerEventType.UpdateTimer), "updates: " + updates.Count);
        // Twenty seconds at 30 frames each, plus ten frames of slack. The completion must come
        // exactly once and switch the sway back on.
        Assert.True(rig.RunUntil(() => updates.Contains(GameTimerEventType.CompleteTimer), 20 * 30 + 10));
        Assert.Single(updates, u => u == GameTimerEventType.CompleteTimer);
        Assert.True(game.IsEnableBreathWave);
    }

    [Fact]
    public void A_pooled_damage_event_carries_the_new_damage()
    {
        var a = SniperPlayerApplyDamageEventArgs.Create(30, -4);
        a.Clear();
        Vexil.Engine.Framework.Events.ReferencePool.Release(a);
        // This may be the very object released above. The test does not insist on that, only that
        // nothing of the old 30 and -4 is left.
        var b = SniperPlayerApplyDamageEventArgs.Create(7, -9);
        Assert.Equal((7, -9), (b.Damage, b.AttackerEntityId));
    }
}
