using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The tutorial guide; the stand-in only reads nothing and runs no step.</summary>
public sealed class GuideComponent : Component, IGuideState
{
    public bool isGuide;

    bool IGuideState.IsGuide => isGuide;

    public int InitCount { get; private set; }

    public void Init() => InitCount++;

    public void TriggerGuideGroup(int guideFirstID) { }
}

/// <summary>Guide overlay; stand-in with no behaviour.</summary>
public sealed class GuideForm : UGuiForm
{
    protected override bool UsesSafeAreaRoot => false;
}

/// <summary>Story comic; the stand-in marks it as played and closes at once.</summary>
public sealed class CartoonForm : UGuiForm
{
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (GameEntry.DataCenter != null) GameEntry.DataCenter.IsPlayCartoon = true;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        Close();
    }
}
