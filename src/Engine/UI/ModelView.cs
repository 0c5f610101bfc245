using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

/// <summary>
/// Shows a 3D model inside its rectangle (hero previews). Each frame it adds a view (its camera pose and
/// field of view) to the draw list, a <see cref="Draw2DKind.View3D"/> command over its rectangle, and the
/// meshes of every <see cref="MeshRenderer"/> below <see cref="Target"/> tagged with that view.
/// The model must not also appear in the main view, so the widget takes those renderers over: it turns
/// their <see cref="Component.Enabled"/> flag off (the scene renderer then skips them) and gives it back
/// when the widget is disabled or the target changes. Renderers added to the target later (a weapon
/// attached to a bone) are taken over on the next frame. The meshes are drawn with their colour's alpha
/// multiplied by the effective alpha of the canvas groups above the widget and by the widget's own colour
/// alpha, so the model fades with its form.
/// </summary>
public sealed class ModelView : Graphic
{
    private Transform? m_Target;
    private readonly List<MeshRenderer> m_Found = new();
    private readonly HashSet<MeshRenderer> m_Owned = new();

    public ModelView()
    {
        RaycastTarget = false;
    }

    public Transform? Target
    {
        get => m_Target;
        set
        {
            if (m_Target == value) return;
            Release();
            m_Target = value;
            if (IsActiveAndEnabled) Capture();
        }
    }

    /// <summary>Camera position in world space.</summary>
    public Vector3 CameraPosition { get; set; } = new(0f, 1f, -4f);

    /// <summary>Camera rotation in world space (looks along its +z).</summary>
    public Quaternion CameraRotation { get; set; } = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 30f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 100f;

    /// <summary>Background behind the model; fully transparent leaves the UI beneath visible.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    public void LookAt(Vector3 cameraPosition, Vector3 target)
    {
        CameraPosition = cameraPosition;
        CameraRotation = Mathf.LookRotation(target - cameraPosition);
    }

    /// <summary>How many renderers the widget draws now.</summary>
    public int RendererCount => m_Owned.Count;

    protected override void OnPopulateMesh(VertexHelper vh) { }

    protected override void OnDisable() => Release();

    // Late update runs before the scene renderers draw, so a renderer added during the frame never shows in the main view.
    protected override void LateUpdate() => Capture();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        foreach (var r in m_Owned)
        {
            if (!r.IsDestroyed) r.Enabled = true;
        }
        m_Owned.Clear();
    }

    /// <summary>Takes over any new renderer below the target.</summary>
    private void Capture()
    {
        m_Found.Clear();
        if (m_Target == null || m_Target.GameObject.IsDestroyed) return;
        Collect(m_Target);
        for (int i = 0; i < m_Found.Count; i++)
        {
            var r = m_Found[i];
            if (r.Enabled)
            {
                r.Enabled = false;
                m_Owned.Add(r);
            }
        }
    }

    // Index loops: walking children through their read-only list interface would allocate an enumerator per object.
    private void Collect(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer r && !r.IsDestroyed) m_Found.Add(r);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    internal override void Draw(DrawList list, float alpha, float screenHeight)
    {
        Capture();
        var screen = RectTransform.GetScreenBounds();
        if (screen.Width < 1f || screen.Height < 1f) return;
        var setup = new ViewSetup
        {
            CameraToWorld = Matrix4x4.CreateFromQuaternion(CameraRotation) * Matrix4x4.CreateTranslation(CameraPosition),
            FieldOfView = FieldOfView,
            Near = NearClip,
            Far = FarClip,
            ClearColor = BackgroundColor,
            ClearColorEnabled = BackgroundColor.A > 0f,
        };
        // The model fades with its form: the enclosing groups' alpha (passed in) times the widget's own.
        float fade = alpha * Color.A;
        if (fade <= 0f) return;
        byte view = list.AddView(setup);
        if (BackgroundColor.A > 0f) list.AddRect(UICoordinates.ScreenToDraw(screen, screenHeight), BackgroundColor.WithAlpha(BackgroundColor.A * fade));
        list.AddView3D(view, UICoordinates.ScreenToDraw(screen, screenHeight));
        for (int i = 0; i < m_Found.Count; i++)
        {
            var r = m_Found[i];
            if (!m_Owned.Contains(r) || !r.GameObject.ActiveInHierarchy || r.IsDestroyed) continue;
            var c = r.Color;
            if (fade < 1f) c = c.WithAlpha(c.A * fade);
            list.AddMesh(r.Mesh, r.WorldMatrix, c, r.Unlit, view);
        }
    }
}
