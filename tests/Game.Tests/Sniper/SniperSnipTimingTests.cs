/*
 * Pins down when the scope fires, locks, lowers and lets go, on a real stage in a SniperRig. Each
 * test starts from ScopeUp, which brings the game from the first touch into the snip state, then
 * calls Release or ExitSnip on that state or moves the pointer. Time passes only through frames of
 * 1/30 s, so the counts are chosen just before and just after each limit. Results are read from
 * the game's state name, the camera's field of view, the bullet count and the recorded shot
 * sounds. ScopeUp hands the rig to the test, which must dispose it.
 */
namespace VexilGame.Tests.Sniper;

/// <summary>The scope's release timing: the zoom-in, the 0.5 s lock-out, a resting finger, the automatic lowering.</summary>
public class SniperSnipTimingTests
{
    /// <summary>A stage searching, then the scope raised by a press on the crosshair and held until the zoom-in ended.</summary>
    private static (SniperRig Rig, SniperGame Game, SniperGameSnipState Snip) ScopeUp(bool waitForZoom = true)
    {
        var rig = new SniperRig();
        var game = rig.StartStage();
        rig.FirstTouch();
        // Sets the flag directly and leaves the pointer up, so no finger rests on the screen.
        // Tests of the automatic lowering depend on that, as a resting finger would stop it.
        game.IsTriggerAim = true;
        rig.Frames(1);
        var snip = game.GameStateFsm!.GetState<SniperGameSnipState>()!;
        Assert.Equal(nameof(SniperGameSnipState), game.CurrentStateName);
        // Allows 15 frames, half a second, which is more than the zoom-in needs.
        if (waitForZoom) Assert.True(rig.RunUntil(() => snip.IsPrepareComplete, 15), "the zoom-in never completed");
        return (rig, game, snip);
    }

    /// <summary>
    /// Counts shots by their recorded sound, so a release that fires nothing leaves the number
    /// unchanged.
    /// </summary>
    private static int Shots(SniperRig rig) => rig.Sounds.Count(s => s == SniperGameSnipState.ShotSound);

    [Fact]
    public void A_release_before_the_zoom_in_ends_lowers_the_scope_without_a_shot()
    {
        var (rig, game, snip) = ScopeUp(waitForZoom: false);
        using var _ = rig;
        Assert.False(snip.IsPrepareComplete);
        // The scope has had a single frame, so the zoom-in is still running. The release returns
        // to searching at once and the magazine keeps its 5 bullets.
        snip.Release();
        Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
        Assert.Equal(0, Shots(rig));
        Assert.Equal(5, game.CurBulletNum);
    }

    [Fact]
    public void The_zoom_in_takes_the_field_of_view_from_40_to_10_and_the_aim_out_back_to_40()
    {
        var (rig, game, snip) = ScopeUp(waitForZoom: false);
        using var _ = rig;
        var cm = game.CameraController!.MainCM!;
        Assert.Equal(40f, game.CameraController.MainCMInitFov);
        // After 5 frames (0.17 s) the zoom must be under way, and after 11 (0.37 s) it must be
        // over. That leaves room for rounding to whole frames.
        rig.Frames(5);
        Assert.InRange(cm.FieldOfView, 10.01f, 39.99f);
        Assert.False(snip.IsPrepareComplete);
        rig.Frames(6);
        Assert.Equal(10f, cm.FieldOfView, 3);
        Assert.True(snip.IsPrepareComplete && snip.IsCanShoot);
        snip.ExitSnip();
        // The game has already left the snip state, but the camera still needs frames to widen
        // again.
        rig.Frames(11);
        Assert.Equal(40f, cm.FieldOfView, 3);
    }

    [Fact]
    public void After_a_shot_the_finger_is_locked_out_for_half_a_second()
    {
        var (rig, game, snip) = ScopeUp();
        using var _ = rig;
        snip.Release();
        Assert.Equal(1, Shots(rig));
        Assert.Equal(4, game.CurBulletNum);
        Assert.False(snip.IsCanShoot);
        rig.Frames(13); // 0.43 s
        // This early release is ignored and does not restart the lock-out: 3 frames later, 16 in
        // all or 0.53 s after the shot, shooting is open again.
        snip.Release();
        Assert.Equal(1, Shots(rig));
        Assert.False(snip.IsCanShoot);
        rig.Frames(3); // past 0.5 s
        Assert.True(snip.IsCanShoot);
        snip.Release();
        Assert.Equal(2, Shots(rig));
    }

    [Fact]
    public void Without_a_touch_the_scope_lowers_one_and_a_half_seconds_after_the_shot_and_searching_resumes_at_1_8()
    {
        var (rig, game, snip) = ScopeUp();
        using var _ = rig;
        var cm = game.CameraController!.MainCM!;
        // The shot starts a timed sequence. At 44 frames the scope is still fully zoomed, at 48 it
        // is widening, and the wait below allows up to 56 frames, about 1.87 s, for the return to
        // searching.
        snip.Release();
        rig.Frames(44); // 1.47 s
        Assert.Equal(10f, cm.FieldOfView, 2);
        Assert.Equal(nameof(SniperGameSnipState), game.CurrentStateName);
        rig.Frames(4); // 1.6 s: aiming out
        Assert.True(cm.FieldOfView > 10.5f, "the scope did not lower: fov " + cm.FieldOfView);
        Assert.False(snip.IsCanShoot);
        Assert.True(rig.RunUntil(() => game.CurrentStateName == nameof(SniperGameSearchState), 8), "searching did not resume by 1.8 s");
    }

    [Fact]
    public void A_finger_resting_after_the_lock_out_kills_the_sequence_and_keeps_the_scope_up_until_it_is_lifted()
    {
        var (rig, game, snip) = ScopeUp();
        using var _ = rig;
        snip.Release();
        // 16 frames are 0.53 s, just past the lock-out, and the sequence is still running. A
        // finger put down now takes control from it.
        rig.Frames(16);
        Assert.True(snip.IsCanShoot);
        Assert.NotNull(snip.ShotSequence);
        rig.Core.Input.SetPointer(true, SniperRig.ScreenCentre);
        rig.Frames(3);
        Assert.Null(snip.ShotSequence);
        rig.Frames(90); // three seconds with the finger resting
        Assert.Equal(nameof(SniperGameSnipState), game.CurrentStateName);
        Assert.Equal(10f, game.CameraController!.MainCM!.FieldOfView, 2);
        // Lifting the finger fires the second shot, this time through the input and not by calling
        // Release on the state.
        rig.Release(SniperRig.ScreenCentre);
        rig.Frames(1);
        Assert.Equal(2, Shots(rig));
    }

    [Fact]
    public void Leaving_the_scope_kills_the_running_shot_sequence_so_a_new_visit_is_not_lowered_by_the_old_one()
    {
        var (rig, game, snip) = ScopeUp();
        using var _ = rig;
        snip.Release();
        // Leaves after 0.1 s, while both the aim-out and the exit of the sequence are still to
        // come.
        rig.Frames(3);
        // The aim form's close button lowers the scope while the shot sequence runs.
        snip.ExitSnip();
        Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
        Assert.Null(snip.ShotSequence);
        game.IsTriggerAim = true;
        rig.Frames(1);
        Assert.Equal(nameof(SniperGameSnipState), game.CurrentStateName);
        Assert.True(rig.RunUntil(() => snip.IsPrepareComplete, 15));
        // Past the old sequence's 1.5 s aim-out and 1.8 s exit: the new visit keeps its scope up.
        rig.Frames(60);
        Assert.Equal(nameof(SniperGameSnipState), game.CurrentStateName);
        Assert.True(snip.IsCanShoot, "the old sequence took the new visit's shot away");
        Assert.Equal(10f, game.CameraController!.MainCM!.FieldOfView, 2);
    }

    [Fact]
    public void The_last_bullet_lowers_the_scope_at_once()
    {
        var (rig, game, snip) = ScopeUp();
        using var _ = rig;
        // With one bullet left, the shot empties the magazine and the state changes within the
        // call, without waiting for the 1.8 s of the sequence.
        game.CurBulletNum = 1;
        snip.Release();
        Assert.Equal(0, game.CurBulletNum);
        Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
        // Asking for the scope with no bullets must leave the game searching.
        game.IsTriggerAim = true;
        rig.Frames(2);
        Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
    }
}
