/*
 * Checks that a 3D model previewed inside a form fades together with the form. The constructor
 * builds a rig with tweening and rendering and a two-part model; BuildForm shows that model in a
 * ModelView below a CanvasGroup. Tests change alphas, run a frame and read the colours of the
 * meshes in the draw list.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class ModelViewFadeTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the rig and the model are not shared between
    /// tests.
    /// </summary>
    private readonly UITestRig m_Rig = new();
    private readonly MeshRenderer m_Body;
    private readonly MeshRenderer m_Gun;

    public ModelViewFadeTests()
    {
        TweenSystem.Install(m_Rig.Core);
        // Without a render system in the Draw phase no meshes would reach the draw list.
        m_Rig.Core.Loop.Register(FramePhase.Draw, new RenderSystem(), 0);
        var model = new GameObject(m_Rig.Core.World, "Hero");
        m_Body = model.AddComponent<MeshRenderer>();
        m_Body.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        m_Gun = new GameObject("Gun", model.Transform).AddComponent<MeshRenderer>();
        // Half transparent from the start, to show that the fade multiplies a part's own alpha and
        // does not replace it.
        m_Gun.Color = new Color(1f, 1f, 1f, 0.5f);
        Model = model;
    }

    private GameObject Model { get; }

    /// <summary>A form like the game's: canvas and canvas group on its root, the preview two levels down.</summary>
    private (CanvasGroup Form, RectTransform Panel, ModelView View) BuildForm()
    {
        var canvas = m_Rig.Canvas();
        var form = canvas.GameObject.AddComponent<CanvasGroup>();
        var panel = UITestRig.Rect("Panel", canvas, new Vector2(500f, 600f));
        var view = UITestRig.Widget<ModelView>("Preview", panel, new Vector2(200f, 300f));
        view.Target = Model.Transform;
        return (form, panel, view);
    }

    /// <summary>
    /// Finds a renderer's mesh by red and green, because alpha is what the tests change; the parts
    /// must therefore differ in these channels. Single also fails if a part is drawn twice.
    /// </summary>
    private MeshDraw Drawn(MeshRenderer r) => Assert.Single(m_Rig.Core.DrawList.Meshes, m => m.View != 0 && m.Color.R == r.Color.R && m.Color.G == r.Color.G);

    [Fact]
    public void TheModelsAlphaFollowsTheFormsFade()
    {
        var (form, _, _) = BuildForm();
        m_Rig.Frame();
        Assert.Equal(1f, Drawn(m_Body).Color.A);
        Assert.Equal(0.5f, Drawn(m_Gun).Color.A);

        form.Alpha = 0f;
        // A linear second from 0 to 1 stands at 0.25 after a quarter of a second, so the gun gets
        // 0.5 * 0.25 = 0.125.
        form.DOFade(1f, 1f).SetEase(Ease.Linear);
        m_Rig.Frame(0.25f);
        Assert.Equal(0.25f, Drawn(m_Body).Color.A, 3);
        Assert.Equal(0.125f, Drawn(m_Gun).Color.A, 3);
        // Only the alpha changes: the model keeps its colour.
        Assert.Equal(0.4f, Drawn(m_Body).Color.G);

        // Runs past the tween's end, where alpha must stop at exactly 1.
        m_Rig.Frame(1f);
        Assert.Equal(1f, Drawn(m_Body).Color.A);
    }

    [Fact]
    public void NestedGroupsAndTheWidgetsOwnAlphaMultiply()
    {
        var (form, panel, view) = BuildForm();
        form.Alpha = 0.5f;
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        view.Color = Color.White.WithAlpha(0.8f);
        m_Rig.Frame();
        // 0.5 from the form, 0.5 from the panel and 0.8 from the widget multiply to 0.2.
        Assert.Equal(0.2f, Drawn(m_Body).Color.A, 4);
    }

    [Fact]
    public void AFullyFadedFormDrawsNoModelAnywhere()
    {
        var (form, _, _) = BuildForm();
        form.Alpha = 0f;
        m_Rig.Frame();
        // Looks at the meshes of all views, so a hidden preview must not turn up in the main view
        // either.
        Assert.Empty(m_Rig.Core.DrawList.Meshes);
        Assert.DoesNotContain(m_Rig.Core.DrawList.Commands2D, c => c.Kind == Draw2DKind.View3D);
    }
}
