namespace VexilGame;

// What the battle fills for the screens it opens; the screens read it.

/// <summary>The result screen's data: the chapter, the outcome, the stages reached and the gold gained.</summary>
public sealed class FinishFormData
{
    public int ChapterId;
    public bool IsVictory;
    public int StageNum;
    public int GoldNum;
}

/// <summary>The special-gun offer: the gun row, and what runs once the offer is closed.</summary>
public sealed class ASpecialGunFormData
{
    public DRVexilWeapon? m_DRVexilWeapon;
    public Action? m_CloseCallBack;
}
