using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.UIForms;

/// <summary>
/// Behaviour of one form. The form manager calls the hooks: <see cref="OnInit"/> once per pooled instance,
/// <see cref="OnOpen"/>/<see cref="OnClose"/> on every use, pause/resume and cover/reveal as other forms
/// open and close above it, <see cref="OnDepthChanged"/> whenever its group reorders, and
/// <see cref="OnUpdate"/> every framework update while open and not paused. Overrides call the base.
/// </summary>
public abstract class UIFormLogic : ManagedObjectLogic
{
    /// <summary>The form record on the same object.</summary>
    public UIForm UIForm { get; internal set; } = null!;

    protected override string KindName => "UI form";

    protected internal virtual void OnInit(object? userData) { }

    protected internal virtual void OnRecycle() { }

    protected internal virtual void OnOpen(object? userData) => BecomeAvailable();

    protected internal virtual void OnClose(bool isShutdown, object? userData) => BecomeUnavailable();

    /// <summary>A form that pauses covered forms is now above this one: updates stop.</summary>
    protected internal virtual void OnPause() { }

    protected internal virtual void OnResume() { }

    /// <summary>Another form is now above this one.</summary>
    protected internal virtual void OnCover() { }

    /// <summary>This form is the top of its group again.</summary>
    protected internal virtual void OnReveal() { }

    /// <summary>This already open form was asked to the top of its group.</summary>
    protected internal virtual void OnRefocus(object? userData) { }

    protected internal virtual void OnUpdate(float elapsed, float realElapsed) { }

    /// <summary>The group's depth or this form's depth inside it (1 = bottom) changed.</summary>
    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { }
}
