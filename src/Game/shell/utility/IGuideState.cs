namespace VexilGame;

/// <summary>The tutorial guide as the shell's lookups see it; the guide component implements it and start-up registers it.</summary>
public interface IGuideState
{
    /// <summary>Whether a guide step is running now.</summary>
    bool IsGuide { get; }

    /// <summary>Whether a guide step is drawn on screen now, waiting for the player.</summary>
    bool IsStepShown => IsGuide;

    /// <summary>Starts the guide group that begins with that step.</summary>
    void TriggerGuideGroup(int guideFirstID);

    /// <summary>A chapter run was set up from the chapter page: drops a pending delayed step and saves the groups the progress has outgrown.</summary>
    void ClearDelayTween();
}
