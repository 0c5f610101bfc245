namespace VexilGame.Tests.Hud;

/// <summary>When the combat controls count: live camera, live and unfrozen hero; in slow motion only dodge, except in the tutorial.</summary>
public sealed class ControlGateTests
{
    public static TheoryData<bool, bool, bool, bool, bool, bool> Toggles() => new()
    {
        // normal speed, tutorial, camera arrived, dead, frozen -> counts
        { true, false, true, false, false, true },
        { false, false, true, false, false, false },   // slow motion
        { false, true, true, false, false, true },     // slow motion in the tutorial chapter
        { true, false, false, false, false, false },   // still moving
        { true, false, true, true, false, false },     // dead
        { true, false, true, false, true, false },     // frozen
        { true, true, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Weapon_toggles(bool normal, bool tutorial, bool arrived, bool dead, bool frozen, bool counts) =>
        Assert.Equal(counts, CombatControlGate.ToggleCounts(new CombatControlState(normal, tutorial, arrived, dead, frozen)));

    public static TheoryData<string, bool, bool, bool, bool, bool, bool> Buttons() => new()
    {
        { CombatForm.SkillBtnName, true, false, true, false, false, true },
        { CombatForm.SkillBtnName, false, false, true, false, false, false },
        { CombatForm.ChangeAimBtnName, false, false, true, false, false, false },
        { CombatForm.PauseButtonName, false, false, true, false, false, false },
        { CombatForm.DodgeBtnName, false, false, true, false, false, true },     // only dodge works in slow motion
        { CombatForm.DodgeBtnName, false, false, false, false, false, false },   // but not before the camera arrived
        { CombatForm.DodgeBtnName, false, false, true, true, false, false },
        { CombatForm.PauseButtonName, false, true, true, false, false, true },   // the tutorial chapter ignores the speed
        { CombatForm.HeadName, true, false, true, false, true, false },          // frozen
        { CombatForm.ChangeAimBtnName, true, false, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Buttons_by_name(string name, bool normal, bool tutorial, bool arrived, bool dead, bool frozen, bool counts) =>
        Assert.Equal(counts, CombatControlGate.ButtonCounts(name, new CombatControlState(normal, tutorial, arrived, dead, frozen)));
}
