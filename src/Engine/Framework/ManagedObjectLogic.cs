using Vexil.Engine.Core;

namespace Vexil.Engine.Framework;

/// <summary>
/// What entity and form behaviours share: a pooled object that is available between show (or open) and
/// hide (or close), and visible while available unless hidden by hand.
/// </summary>
public abstract class ManagedObjectLogic : Component
{
    private bool m_Visible;

    /// <summary>The instance's name (the object's name).</summary>
    public new string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>True between show and hide (or open and close).</summary>
    public bool Available { get; private set; }

    /// <summary>Shows or hides the instance's object; only meaningful while available.</summary>
    public bool Visible
    {
        get => Available && m_Visible;
        set
        {
            if (!Available)
            {
                Log.Warning("{0} '{1}' is not available.", KindName, Name);
                return;
            }
            if (m_Visible == value) return;
            m_Visible = value;
            InternalSetVisible(value);
        }
    }

    public Transform CachedTransform => Transform;

    /// <summary>What the object is, for messages ("Entity", "UI form").</summary>
    protected abstract string KindName { get; }

    /// <summary>Marks the object in use and shows it.</summary>
    protected void BecomeAvailable()
    {
        Available = true;
        m_Visible = true;
        InternalSetVisible(true);
    }

    /// <summary>Hides the object and marks it free.</summary>
    protected void BecomeUnavailable()
    {
        m_Visible = false;
        InternalSetVisible(false);
        Available = false;
    }

    protected virtual void InternalSetVisible(bool visible) => GameObject.SetActive(visible);
}
