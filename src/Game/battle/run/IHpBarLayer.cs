namespace VexilGame;

/// <summary>
/// The floating HP bars over damaged enemies, as a run reaches them (<see cref="BattleContext.HpBar"/>): the battle
/// screens implement it and the fight procedure's context factory puts it in. An enemy asks for its bar when it
/// is hit or healed, and with 0 and 0 when it dies; the bars follow their owners by themselves.
/// </summary>
public interface IHpBarLayer
{
    /// <summary>
    /// Shows or updates the bar of <paramref name="entity"/>: a new bar starts at <paramref name="fromHPRatio"/>,
    /// the bar it already has goes on from its current fill; either moves to <paramref name="toHPRatio"/>. A bar
    /// whose fill reaches 0, or whose owner dies or goes, is taken back.
    /// </summary>
    void ShowHpBar(TargetableObject entity, float fromHPRatio, float toHPRatio);

    /// <summary>Hides and returns every bar.</summary>
    void CloseAllHpBar();

    /// <summary>
    /// At a stage's start: makes sure bars for <paramref name="enemies"/> enemies are ready, so that their first hits
    /// take bars already built instead of building them in the middle of the fight.
    /// </summary>
    void PrepareBars(int enemies) { }
}

/// <summary>No bars: runs without a battle screen (tests, tools).</summary>
public sealed class NullHpBarLayer : IHpBarLayer
{
    public static readonly NullHpBarLayer Instance = new();

    public void ShowHpBar(TargetableObject entity, float fromHPRatio, float toHPRatio) { }

    public void CloseAllHpBar() { }
}
