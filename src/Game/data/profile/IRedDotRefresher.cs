namespace VexilGame;

/// <summary>What the profile asks of the red dots: recompute them after a save. The menu's red-dot service implements it.</summary>
public interface IRedDotRefresher
{
    void RefreshRedTag();
}
