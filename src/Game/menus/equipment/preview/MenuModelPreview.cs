using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// A 3D model drawn into a UI rectangle: the widget's <see cref="ModelView"/> films a container kept far below
/// the scene, so the model stays inside its box and fades with its form. Models come from
/// <see cref="MenuModelCache"/>; the last <see cref="Show"/> wins over loads still running.
/// </summary>
public sealed class MenuModelPreview : Component
{
    public static readonly Vector3 ContainerPosition = new(0f, -1000f, 0f);

    private ModelView? m_View;
    private Transform? m_Container;
    private int m_Serial;
    private float m_Yaw;

    /// <summary>The shown instance, or none (nothing asked, still loading, or the load failed).</summary>
    public GameObject? Model { get; private set; }

    /// <summary>The asset path of the last request.</summary>
    public string? AssetPath { get; private set; }

    /// <summary>Whether the last request failed; the next <see cref="Show"/> of it loads again.</summary>
    public bool LoadFailed { get; private set; }

    public ModelView? View => m_View;

    public Transform? Container => m_Container;

    /// <summary>Model turn around the up axis, in degrees (local Euler y of the instance).</summary>
    public float Yaw
    {
        get => m_Yaw;
        set
        {
            m_Yaw = value;
            if (Model != null && !Model.IsDestroyed)
            {
                var e = Mathf.ToEuler(Model.Transform.LocalRotation);
                Model.Transform.LocalRotation = Mathf.Euler(new Vector3(e.X, value, e.Z));
            }
        }
    }

    /// <summary>Puts a preview on the widget (once): the widget's own model view, or a new one filling it.</summary>
    public static MenuModelPreview Attach(GameObject widget)
    {
        var preview = widget.GetComponent<MenuModelPreview>() ?? widget.AddComponent<MenuModelPreview>();
        preview.EnsureView();
        return preview;
    }

    private void EnsureView()
    {
        if (m_View != null) return;
        m_View = GameObject.GetComponent<ModelView>();
        if (m_View == null)
        {
            var go = new GameObject("ModelView", GameObject.Transform);
            go.AddComponent<RectTransform>().Stretch();
            m_View = go.AddComponent<ModelView>();
            m_View.FieldOfView = 30f;
        }

        m_Container = new GameObject(GameObject.World, GameObject.Name + "_Model").Transform;
        m_Container.Position = ContainerPosition;
        m_View.Target = m_Container;
        FrameHero();
    }

    /// <summary>Frames a standing figure about 1.8 units tall with its feet at the container.</summary>
    public void FrameHero() => m_View?.LookAt(ContainerPosition + new Vector3(0f, 1.1f, -4.2f), ContainerPosition + new Vector3(0f, 0.95f, 0f));

    /// <summary>
    /// Shows the model at <paramref name="assetPath"/> (see <see cref="MenuModelCache"/>), turned by
    /// <paramref name="yaw"/> degrees; <paramref name="shown"/> runs with the instance once it stands.
    /// The previous instance is removed at once.
    /// </summary>
    public void Show(string assetPath, float yaw, Action<GameObject>? shown = null)
    {
        EnsureView();
        Clear();
        m_Container!.GameObject.SetActive(true);
        AssetPath = assetPath;
        LoadFailed = false;
        int serial = m_Serial;
        MenuModelCache.Shared.LoadAsync(assetPath, json =>
        {
            if (serial != m_Serial || GameObject.IsDestroyed || m_Container == null || m_Container.GameObject.IsDestroyed) return;
            var model = MenuModelCache.Instantiate(json, m_Container, assetPath);
            if (model is null) return;
            model.Transform.LocalPosition = Vector3.Zero;
            Model = model;
            Yaw = yaw;
            Log.Info("加载资源{0}成功！", assetPath);
            shown?.Invoke(model);
        }, _ =>
        {
            if (serial == m_Serial) LoadFailed = true;
        });
    }

    /// <summary>Removes the shown instance (a load still running is dropped).</summary>
    public void Clear()
    {
        m_Serial++;
        Model = null;
        if (m_Container == null || m_Container.GameObject.IsDestroyed) return;
        for (int i = m_Container.ChildCount - 1; i >= 0; i--) m_Container.GetChild(i).GameObject.World.Destroy(m_Container.GetChild(i).GameObject);
    }

    /// <summary>Hides the model (the view gives its renderers back; the hidden container keeps them out of the main view).</summary>
    public void Hide() => m_Container?.GameObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (m_Container != null && !m_Container.GameObject.IsDestroyed) m_Container.GameObject.World.Destroy(m_Container.GameObject);
    }
}
