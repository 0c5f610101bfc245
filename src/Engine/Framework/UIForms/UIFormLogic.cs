using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.UIForms;

/// <summary>
/// Behaviour of one form. The form manager calls the hooks: <see cref="OnInit"/> once per pooled instance,
/// <see cref="OnOpen"/>/<see cref="OnClose"/> on every use, pause/resume and cover/reveal as other forms
/// open and close above it, <see cref="OnDepthChanged"/> whenever its group reorders, and
/// <see cref="OnUpdate"/> every framework update while open and not paused. Overrides call the base.
/// </summary>
public abstract class UIFormLogic : Component
{
    private bool m_Visible;

    /// <summary>The form record on the same object.</summary>
    public UIForm UIForm { get; internal set; } = null!;

    public new string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>True between open and close.</summary>
    public bool Available { get; private set; }

    public bool Visible
    {
        get => Available && m_Visible;
        set
        {
            if (!Available)
            {
                Log.Warning("UI form '{0}' is not available.", Name);
                return;
            }
            if (m_Visible == value) return;
            m_Visible = value;
            InternalSetVisible(value);
        }
    }

    public Transform CachedTransform => Transform;

    protected internal virtual void OnInit(object? userData) { }

    protected internal virtual void OnRecycle() { }

    protected internal virtual void OnOpen(object? userData)
    {
        Available = true;
        m_Visible = true;
        InternalSetVisible(true);
    }

    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
        m_Visible = false;
        InternalSetVisible(false);
        Available = false;
    }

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

    protected virtual void InternalSetVisible(bool visible) => GameObject.SetActive(visible);
}
