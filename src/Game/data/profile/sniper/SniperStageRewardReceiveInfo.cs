namespace VexilGame.Sniper;

/// <summary>The reward state of a sniper stage: 1 not yet passed, 2 ready to collect, 3 collected.</summary>
public sealed class SniperStageRewardReceiveInfo
{
    public int StageId;
    public int State;
}
