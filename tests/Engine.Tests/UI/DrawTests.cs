/*
 * Checks what the UI writes into the core's draw list: command order, pixel positions, clipping,
 * tint and embedded 3D views. A test builds widgets through UITestRig, runs a frame, and then
 * reads Commands2D and the vertices they point to through VertexStart. Draw coordinates are pixels
 * from the top left with Y downwards, unlike the layout's upward Y. One test also guards against
 * memory being allocated in steady frames, and another registers the mesh render system to follow
 * renderers between views.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;
using Vexil.Preview.Showcase;

namespace Vexil.Engine.Tests.UI;

public class DrawTests
{
    /// <summary>
    /// Each image carries its own red value as a label, which is read back from the first vertex of
    /// its command. Top is created first but has order 10, so its 0.1 comes last; B2a follows its
    /// parent B2.
    /// </summary>
    [Fact]
    public void CanvasesDrawInSortingOrderAndWidgetsInHierarchyOrder()
    {
        var rig = new UITestRig();
        var top = rig.Canvas("Top", order: 10);
        var bottom = rig.Canvas("Bottom", order: -5);
        UITestRig.Widget<Image>("T1", top, new Vector2(10f, 10f)).Color = new Color(0.1f, 0f, 0f);
        UITestRig.Widget<Image>("B1", bottom, new Vector2(10f, 10f)).Color = new Color(0.2f, 0f, 0f);
        var b2 = UITestRig.Widget<Image>("B2", bottom, new Vector2(10f, 10f));
        b2.Color = new Color(0.3f, 0f, 0f);
        UITestRig.Widget<Image>("B2a", b2, new Vector2(10f, 10f)).Color = new Color(0.4f, 0f, 0f);
        rig.Frame();
        var list = rig.Core.DrawList;
        // Rounding removes float noise so that the array can be compared exactly.
        var order = list.Commands2D.Where(c => c.Kind == Draw2DKind.Triangles).Select(c => MathF.Round(list.Vertices2D[c.VertexStart].Color.R, 2)).ToArray();
        Assert.Equal(new[] { 0.2f, 0.3f, 0.4f, 0.1f }, order);
    }

    [Fact]
    public void PositionsAreConvertedToTopLeftPixels()
    {
        var rig = new UITestRig(450, 900);
        var canvas = rig.Canvas();
        // 100 x 50 design units at the top-left corner: 62.5 x 31.25 pixels at the window's top-left.
        UITestRig.Rect("I", canvas, new Vector2(100f, 50f), new Vector2(50f, -25f), new Vector2(0f, 1f)).GameObject.AddComponent<Image>();
        rig.Frame();
        var list = rig.Core.DrawList;
        var xs = list.Vertices2D.Select(v => v.Position.X).ToArray();
        var ys = list.Vertices2D.Select(v => v.Position.Y).ToArray();
        // The anchor is the top-left corner, and the offset (50, -25) is half the widget's size,
        // so its corner lands on (0, 0). At 450 / 720 = 0.625 the far corner is at (62.5, 31.25).
        Assert.Equal(0f, xs.Min(), 3);
        Assert.Equal(62.5f, xs.Max(), 3);
        Assert.Equal(0f, ys.Min(), 3);
        Assert.Equal(31.25f, ys.Max(), 3);
    }

    [Fact]
    public void MasksClipTheirChildrenAndGroupsFadeThem()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var view = UITestRig.Rect("View", canvas, new Vector2(200f, 100f));
        view.GameObject.AddComponent<RectMask2D>();
        var group = view.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        // Larger than the 200 x 100 view on purpose, so that it needs the clip. The image added
        // after it sits outside the mask and must be drawn once the clip is popped.
        var inner = UITestRig.Widget<Image>("Inner", view, new Vector2(400f, 400f));
        inner.Color = new Color(1f, 1f, 1f, 0.8f);
        UITestRig.Widget<Image>("After", canvas, new Vector2(10f, 10f));
        rig.Frame();
        var cmds = rig.Core.DrawList.Commands2D;
        Assert.Equal(new[] { Draw2DKind.PushClip, Draw2DKind.Triangles, Draw2DKind.PopClip, Draw2DKind.Triangles }, cmds.Select(c => c.Kind).ToArray());
        // A 200 x 100 view centred on 720 x 1440 starts at (360 - 100, 720 - 50) = (260, 670).
        Assert.Equal(new RectF(260f, 670f, 200f, 100f), cmds[0].Rect);
        // Group and image alpha multiply: 0.5 * 0.8 = 0.4.
        Assert.Equal(0.4f, rig.Core.DrawList.Vertices2D[cmds[1].VertexStart].Color.A, 3);

        group.Alpha = 0f;
        rig.Frame();
        // Six vertices are one quad made of two triangles. The opaque image outside the group may
        // remain, but no faint quad may.
        Assert.DoesNotContain(rig.Core.DrawList.Commands2D, c => c.Kind == Draw2DKind.Triangles && c.VertexCount == 6 && rig.Core.DrawList.Vertices2D[c.VertexStart].Color.A < 0.5f);
    }

    [Fact]
    public void PressedButtonIsTinted()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var img = UITestRig.Widget<Image>("B", canvas, new Vector2(100f, 100f));
        var button = img.GameObject.AddComponent<Button>();
        rig.Down(new Vector2(360f, 720f));
        // Down leaves a freshly drawn list, so no Frame call is needed. The tint shows in the
        // vertices only; the image's own Color stays white, so releasing has nothing to restore
        // there.
        Assert.Equal(0.78f, rig.Core.DrawList.Vertices2D[0].Color.R, 2);
        Assert.Equal(Color.White, img.Color);
        rig.Up(new Vector2(360f, 720f));
        Assert.Equal(1f, rig.Core.DrawList.Vertices2D[0].Color.R, 2);
        button.Transition = SelectableTransition.Scale;
        rig.Down(new Vector2(360f, 720f));
        // The Scale transition, unlike the tint, changes the widget's real transform, and the
        // release has to bring it back to 1.
        Assert.Equal(0.92f, img.Transform.LocalScale.X, 3);
        rig.Up(new Vector2(360f, 720f));
        Assert.Equal(1f, img.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var rig = new UITestRig();
        var root = new UISampleApp().Build(rig.Core);
        // Texts measured by layout groups and fitters every frame.
        var column = UITestRig.Rect("Column", root.GetComponent<Canvas>()!, new Vector2(300f, 10f));
        var g = column.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Markup, mixed scripts and wrapping make text measuring do its full work within the
        // layout.
        for (int i = 0; i < 3; i++) UITestRig.Widget<Text>("Row" + i, column, new Vector2(10f, 10f)).TextValue = $"行 {i} <color=red>row</color> with enough words to wrap around";
        // Warm-up frames let buffers and caches reach their final size, so that only steady work
        // is measured.
        for (int i = 0; i < 10; i++) rig.Frame();
        long allocated = Allocations.Steady(() => { for (int i = 0; i < 30; i++) rig.Frame(); });
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 30 steady frames");
        // Guards against passing with an empty screen, which would allocate nothing either.
        Assert.True(rig.Core.DrawList.Commands2D.Count > 50);
    }

    [Fact]
    public void ModelViewDrawsItsTargetIntoItsRectOnly()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var model = new GameObject(rig.Core.World, "Hero");
        var body = new GameObject("Body", model.Transform);
        var mr = body.AddComponent<MeshRenderer>();
        mr.Mesh = PrimitiveMesh.Capsule;
        // Meshes reach the draw list through this system, so the test registers it itself. The
        // first frame then shows the body in view 0.
        rig.Core.Loop.Register(FramePhase.Draw, new RenderSystem(), 0);
        rig.Frame();
        Assert.Single(rig.Core.DrawList.Meshes, m => m.View == 0);

        var view = UITestRig.Widget<ModelView>("Preview", canvas, new Vector2(200f, 300f));
        view.Target = model.Transform;
        view.LookAt(new Vector3(0f, 1f, -5f), Vector3.Zero);
        rig.Frame();
        var list = rig.Core.DrawList;
        var cmd = Assert.Single(list.Commands2D, c => c.Kind == Draw2DKind.View3D);
        // A 200 x 300 widget centred on the screen starts at (360 - 100, 720 - 150) = (260, 570).
        Assert.Equal(new RectF(260f, 570f, 200f, 300f), cmd.Rect);
        // Exactly one entry means the body moved to the preview's view and is no longer drawn in
        // view 0 as well.
        var mesh = Assert.Single(list.Meshes);
        Assert.Equal(cmd.View, mesh.View);
        Assert.NotEqual(0, mesh.View);
        Assert.Equal(new Vector3(0f, 1f, -5f), list.Views[cmd.View].CameraToWorld.Translation);

        // A weapon attached later is picked up; disabling the preview gives the renderers back.
        var gun = new GameObject("Gun", body.Transform).AddComponent<MeshRenderer>();
        rig.Frame();
        Assert.Equal(2, rig.Core.DrawList.Meshes.Count(m => m.View == cmd.View));
        view.Enabled = false;
        // The renderers must be enabled again as soon as the view is disabled, before another
        // frame runs. That frame then draws both in view 0.
        Assert.True(mr.Enabled);
        Assert.True(gun.Enabled);
        rig.Frame();
        Assert.Equal(2, rig.Core.DrawList.Meshes.Count(m => m.View == 0));
    }
}
