/*
 * Opens the hero or shop page, drags its largest list to and fro with a simulated finger and
 * measures what the frames allocate. A first stretch of dragging warms everything up, then the
 * same step runs in the measured windows. The finger must be added to the input system before it
 * is moved.
 */
using System.Numerics;
using Vexil.Engine.Input;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus;

/// <summary>
/// The menus' scrolling lists dragged by a finger that never lifts: once the list has moved each way a
/// frame of the drag allocates nothing.
/// </summary>
[Collection("GameEntry")]
public class MenuListDragAllocationTests
{
    /// <summary>
    /// Compares the lists by their area on screen, leaving out hidden ones and those that scroll in
    /// neither direction. The first wins a tie, and the result is null when no list has an area
    /// above zero.
    /// </summary>
    private static Vexil.Engine.UI.ScrollRect? LargestScroll(UGuiForm form)
    {
        var all = new List<Vexil.Engine.UI.ScrollRect>();
        form.GameObject.GetComponentsInChildren(all);
        Vexil.Engine.UI.ScrollRect? best = null;
        float area = 0f;
        foreach (var sr in all)
        {
            if (!sr.GameObject.ActiveInHierarchy || !(sr.Vertical || sr.Horizontal)) continue;
            var b = sr.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!.GetScreenBounds();
            if (b.Width * b.Height > area) (best, area) = (sr, b.Width * b.Height);
        }
        return best;
    }

    [Theory]
    [InlineData(0, UIFormId.RoleForm)]
    [InlineData(3, UIFormId.ShopForm)]
    public void A_frame_of_a_list_dragged_by_a_finger_allocates_nothing(int tab, UIFormId formId)
    {
        using var temp = new TempDir();
        using var run = new GameRun(temp.Path);
        var finger = new HeldFinger();
        run.Host.InputSystem.AddSource(finger);
        Assert.True(run.RunUntil(() => GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm && GameEntry.UI.HasUIForm(UIFormId.StageForm), 6000),
            "no menu: " + string.Join(" | ", run.Errors));
        var d = GameEntry.DataCenter;
        d.IsUnlockHeroBT = d.IsUnlockEquipBT = d.IsUnlockShopBT = d.IsUnlockHomeBT = true;
        run.RunUntil(() => false, 120);
        ((MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!).Tab(tab)!.IsOn = true;
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(formId), 600), formId + " never opened");
        run.RunUntil(() => false, 120);
        var form = GameEntry.UI.GetUIForm(formId)!;
        var scroll = LargestScroll(form);
        Assert.NotNull(scroll);
        // A list that scrolls both ways is dragged sideways, since only a purely vertical one
        // counts as vertical.
        bool vertical = scroll!.Vertical && !scroll.Horizontal;
        var box = scroll.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!.GetScreenBounds();
        var centre = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        var along = vertical ? Vector2.UnitY : Vector2.UnitX;
        // The finger strays about 30 percent of the list's size from its centre, which keeps it
        // over the list.
        float reach = (vertical ? box.Height : box.Width) * 0.3f, at = 0f, way = 1f;
        var content = scroll.Content!;
        float low = float.MaxValue, high = float.MinValue;
        Func<bool> step = () =>
        {
            at += way * 12f;
            // The turn comes one step past the limit: with a reach of 100 the finger goes 96, 108,
            // then back to 96.
            if (at > reach || at < -reach) way = -way;
            finger.At = centre + along * at;
            float p = vertical ? content.AnchoredPosition.Y : content.AnchoredPosition.X;
            low = MathF.Min(low, p);
            high = MathF.Max(high, p);
            return false;
        };
        run.RunUntil(step, 200);
        Assert.True(scroll.IsDragging, "the list is not being dragged");
        // Forgets the range of the warm-up, so the movement check below covers only the measured
        // frames.
        low = float.MaxValue;
        high = float.MinValue;

        // The step delegate was created once above and is reused, so the test adds no closure of
        // its own to each frame.
        long allocated = Allocations.Steady(() => run.RunUntil(step, 120), windows: 3);

        // A list that stood still could allocate nothing too, so zero bytes count only together
        // with real movement.
        Assert.True(high - low > 1f, "the list did not follow the finger");
        Assert.Equal(0, allocated);
        Assert.Empty(run.Errors);
    }
}
