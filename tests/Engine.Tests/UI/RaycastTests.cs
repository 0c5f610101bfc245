/*
 * Checks which widgets a screen point hits and in what order. Tests build canvases and overlapping
 * widgets around one centre point, cast a ray through the rig and compare the hit names, topmost
 * first, as a single string. State is changed between casts to show that sorting, groups, masks
 * and custom hit tests take effect without a frame being run in between.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Middle of the rig's canvas, where widgets sit when no position is given. Offsets from it are
    /// compared with half a widget's size.
    /// </summary>
    private static readonly Vector2 Centre = new(360f, 720f);

    /// <summary>
    /// Keeps the order of the hits, so one comparison covers both which objects were hit and how
    /// they are stacked.
    /// </summary>
    private static string Names(List<RaycastResult> hits) => string.Join(",", hits.Select(h => h.GameObject.Name));

    [Fact]
    public void TopmostFirstAcrossCanvasesAndHierarchy()
    {
        var rig = new UITestRig();
        // The higher canvas is created first, so creation order alone would give the wrong result.
        var high = rig.Canvas("High", order: 10);
        var low = rig.Canvas("Low", order: 0);
        UITestRig.Widget<Image>("LowA", low, new Vector2(100f, 100f));
        UITestRig.Widget<Image>("LowB", low, new Vector2(100f, 100f));
        var highImg = UITestRig.Widget<Image>("HighA", high, new Vector2(100f, 100f));
        UITestRig.Widget<Image>("HighChild", highImg, new Vector2(50f, 50f));

        // A child comes before its parent and a later sibling before an earlier one, because they
        // are drawn on top.
        Assert.Equal("HighChild,HighA,LowB,LowA", Names(rig.Raycast(Centre)));
        // Outside the child only the larger ones are hit.
        Assert.Equal("HighA,LowB,LowA", Names(rig.Raycast(Centre + new Vector2(40f, 0f))));
        // The larger images reach 50 from the centre, so 60 misses them all, while the 40 above
        // misses only the child, which reaches 25.
        Assert.Empty(rig.Raycast(Centre + new Vector2(60f, 0f)));

        // Re-ordering the canvases changes the order of the hits.
        high.SortingOrder = -1;
        // The whole canvas moves with its order: its two hits stay together and keep their own
        // sequence.
        Assert.Equal("LowB,LowA,HighChild,HighA", Names(rig.Raycast(Centre)));
    }

    [Fact]
    public void OverrideSortingLiftsANestedCanvas()
    {
        var rig = new UITestRig();
        var a = rig.Canvas("A", order: 0);
        var b = rig.Canvas("B", order: 5);
        var popup = UITestRig.Widget<Image>("Popup", a, new Vector2(100f, 100f));
        UITestRig.Widget<Image>("Cover", b, new Vector2(100f, 100f));
        Assert.Equal("Cover,Popup", Names(rig.Raycast(Centre)));
        // The popup gets a canvas of its own while staying a child of A. With the override its
        // order of 7 counts directly against B's 5, and A's 0 no longer holds it down.
        var nested = popup.GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 7;
        Assert.Equal("Popup,Cover", Names(rig.Raycast(Centre)));
    }

    [Fact]
    public void NonTargetsBlockedGroupsAndMasksAreSkipped()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var back = UITestRig.Widget<Image>("Back", canvas, new Vector2(400f, 400f));
        var deco = UITestRig.Widget<Image>("Deco", canvas, new Vector2(400f, 400f));
        // Deco lies above Back but is not a target, so the ray passes through it.
        deco.RaycastTarget = false;
        // The panel has no graphic, so it is not a hit itself; it only carries the group.
        var panel = UITestRig.Rect("Panel", canvas, new Vector2(400f, 400f));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        UITestRig.Widget<Image>("InGroup", panel, new Vector2(400f, 400f));

        Assert.Equal("InGroup,Back", Names(rig.Raycast(Centre)));
        group.BlocksRaycasts = false;
        Assert.Equal("Back", Names(rig.Raycast(Centre)));
        // Blocking is switched on again so that the next result is due to the inactive panel
        // alone.
        group.BlocksRaycasts = true;
        panel.GameObject.SetActive(false);
        Assert.Equal("Back", Names(rig.Raycast(Centre)));

        // A mask clips the hit test of its children to its rectangle.
        var mask = UITestRig.Rect("Mask", canvas, new Vector2(100f, 100f));
        mask.GameObject.AddComponent<RectMask2D>();
        // The image reaches 200 from the centre but its mask only 50, so the point 100 to the
        // right hits Back and not this image.
        UITestRig.Widget<Image>("Clipped", mask, new Vector2(400f, 400f));
        Assert.Equal("Clipped,Back", Names(rig.Raycast(Centre)));
        Assert.Equal("Back", Names(rig.Raycast(Centre + new Vector2(100f, 0f))));
        Assert.True(back.RaycastTarget);
    }

    /// <summary>A full-screen dim layer with a hole that lets taps through.</summary>
    private sealed class HoleMask : MeshGraphic
    {
        /// <summary>
        /// In the local coordinates of the rectangle, as are the mesh's vertices: 50 to each side
        /// of the origin.
        /// </summary>
        public RectF Hole = new(-50f, -50f, 100f, 100f);

        protected override void BuildMesh(VertexHelper vh)
        {
            var r = RectTransform.Rect;
            // Eight vertices follow each other from index o: four outer corners, then the hole's
            // four corners in the same order. That shared order lets the loop below pair outer
            // corner i with hole corner i + 4.
            int o = vh.AddVert(new Vector2(r.XMin, r.YMin), Color, default);
            vh.AddVert(new Vector2(r.XMin, r.YMax), Color, default);
            vh.AddVert(new Vector2(r.XMax, r.YMax), Color, default);
            vh.AddVert(new Vector2(r.XMax, r.YMin), Color, default);
            vh.AddVert(new Vector2(Hole.XMin, Hole.YMin), Color, default);
            vh.AddVert(new Vector2(Hole.XMin, Hole.YMax), Color, default);
            vh.AddVert(new Vector2(Hole.XMax, Hole.YMax), Color, default);
            vh.AddVert(new Vector2(Hole.XMax, Hole.YMin), Color, default);
            // Each pass fills one side of the frame with two triangles between an outer edge and
            // the matching hole edge. For i = 0 these are (0, 1, 4) and (5, 4, 1), counted from o.
            for (int i = 0; i < 4; i++)
            {
                // Wraps round, so the last side joins corner 3 to corner 0.
                int n = (i + 1) % 4;
                vh.AddTriangle(o + i, o + n, o + i + 4);
                vh.AddTriangle(o + n + 4, o + i + 4, o + n);
            }
        }

        public override bool IsRaycastLocationValid(Vector2 screenPoint)
        {
            // The point arrives in screen coordinates and has to be made local before it can be
            // compared with Hole.
            RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, null, out var p);
            // Returning false inside the hole drops this graphic from the hits, so whatever lies
            // beneath can be hit.
            return !Hole.Contains(p);
        }
    }

    [Fact]
    public void CustomHitTestLetsTapsThroughAHole()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        UITestRig.Widget<Image>("Control", canvas, new Vector2(80f, 80f));
        var mask = UITestRig.Rect("Mask", canvas, Vector2.Zero);
        // Stretches the mask over the canvas, so a point near the screen's corner, such as (10,
        // 10), hits it too.
        mask.Stretch();
        var dim = mask.GameObject.AddComponent<HoleMask>();
        dim.Color = new Color(0f, 0f, 0f, 0.6f);

        // The mask is the later sibling and lies on top, so Control is reached only through the
        // hole.
        Assert.Equal("Control", Names(rig.Raycast(Centre)));
        // The hole's edge belongs to the hole.
        Assert.Equal("Control", Names(rig.Raycast(Centre + new Vector2(40f, 0f))));
        // Inside the hole but beside the control: nothing catches it.
        Assert.Empty(rig.Raycast(Centre + new Vector2(0f, 45f)));
        // One unit past the hole's edge at 50 the mask catches the tap again.
        Assert.Equal("Mask", Names(rig.Raycast(Centre + new Vector2(0f, 51f))));
        Assert.Equal("Mask", Names(rig.Raycast(new Vector2(10f, 10f))));

        // The frame around the hole is 8 triangles, drawn.
        rig.Frame();
        var tris = rig.Core.DrawList.Commands2D.Where(c => c.Kind == Draw2DKind.Triangles).ToList();
        // 8 triangles of 3 vertices make 24. Contains is used because other widgets may add
        // triangle commands of their own.
        Assert.Contains(tris, c => c.VertexCount == 24);
    }
}
