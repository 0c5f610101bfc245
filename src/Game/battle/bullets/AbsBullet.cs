namespace VexilGame;

/// <summary>Shared base of the bullets of both modes: trails are erased whenever a bullet is hidden.</summary>
public abstract class AbsBullet : Entity
{
    protected readonly List<Vexil.Engine.Effects.TrailRenderer> m_TrailRenderers = new();

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TrailRenderers.Clear();
        GameObject.GetComponentsInChildren(m_TrailRenderers, true);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        foreach (var t in m_TrailRenderers) t.Clear();
    }
}
