namespace VexilGame;

/// <summary>What the gating of the combat controls looks at.</summary>
public readonly record struct CombatControlState(bool NormalSpeed, bool TutorialChapter, bool CameraMoveOver, bool HeroDead, bool HeroFrozen);

/// <summary>
/// When the combat form's controls count. They are live only once the camera has arrived at the stage point and
/// while the hero is alive and not frozen; during slow motion (a dodge window) only the dodge button works,
/// except in the tutorial chapter, where slow motion gates nothing.
/// </summary>
public static class CombatControlGate
{
    public const string DodgeButton = "DodgeBtn";

    /// <summary>A weapon toggle's change counts (its sound plays either way).</summary>
    public static bool ToggleCounts(in CombatControlState s) =>
        (s.NormalSpeed || s.TutorialChapter) && s.CameraMoveOver && !s.HeroDead && !s.HeroFrozen;

    /// <summary>A click on the button of that name counts.</summary>
    public static bool ButtonCounts(string buttonName, in CombatControlState s)
    {
        if (!s.TutorialChapter && !s.NormalSpeed && buttonName != DodgeButton) return false;
        if (s.HeroDead || s.HeroFrozen) return false;
        return s.CameraMoveOver;
    }
}
