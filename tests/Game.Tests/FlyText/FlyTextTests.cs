/*
 * Tests the floating-text component: its pools, the life of an item, where items land on screen,
 * and what showing them allocates. FlyTextRig builds a small engine from a JSON scene; a test
 * creates a pool per type, shows texts, and steps frames to run animations and fill the draw list.
 * An item leaves its pool when shown and returns when its animation ends or it is hidden, and a
 * full pool reuses an item still on screen. ScriptedRandom replaces the random source where an
 * offset must be known.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.ObjectPool;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame.Tests.FlyText;

/// <summary>
/// An engine with an object pool component and a floating-text component, over the shipped layouts and the
/// shipped UI atlas (loaded at preload in the game; it holds the digit sprites and the icon).
/// </summary>
internal sealed class FlyTextRig
{
    /// <summary>
    /// The screen size is set before the scene is built, so the canvas starts out with the size
    /// under test. Logs go to memory because several tests assert on warnings or errors.
    /// </summary>
    public FlyTextRig(int width = 720, int height = 1440, bool uiAtlas = true)
    {
        Core = new EngineCore { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") };
        Core.Screen.SetSize(width, height);
        Logs = new MemoryLogSink();
        Core.Logger.AddSink(Logs);
        if (uiAtlas)
        {
            // The atlas is decoded straight from the content directory, doing by hand what the
            // preload does in the game. Leaving this out gives the fallback case, in which
            // critical texts have no digit sprites.
            string atlas = Path.Combine(Core.ContentDirectory, AssetUtility.GetCommonSpriteAtlasAsset(FlyTextItem2.DigitAtlasName));
            Atlas = (SpriteAtlas)SpriteAtlasAsset.Decode(atlas, File.ReadAllBytes(atlas));
        }
        // The scene holds just the base and pool components the framework needs here, plus the
        // floating-text component, so no other game system adds tweens, draws or log lines.
        const string json = """
        { "objects": [
          { "name": "Framework", "components": [
            { "type": "Vexil.Engine.Framework.BaseComponent" },
            { "type": "Vexil.Engine.Framework.ObjectPool.ObjectPoolComponent" } ] },
          { "name": "Customs", "components": [ { "type": "VexilGame.FlyTextComponent" } ] }
        ] }
        """;
        MainSceneBuilder.BuildFromJson(Core, json, "flytext-test.scene.json");
        // Both lookups must come after the scene is built, since the components do not exist
        // before that. The null-forgiving marks rest on the JSON above naming both types.
        FlyText = Core.World.FindComponent<FlyTextComponent>(includeInactive: true)!;
        Pools = FrameworkComponent.Get<ObjectPoolComponent>()!;
    }

    public EngineCore Core { get; }

    /// <summary>The shipped UI atlas, or null when the rig was made without it.</summary>
    public SpriteAtlas? Atlas { get; }

    public MemoryLogSink Logs { get; }

    public FlyTextComponent FlyText { get; }

    public ObjectPoolComponent Pools { get; }

    /// <summary>
    /// Advances the engine by fixed steps, 1/60 s unless told otherwise, so timing does not depend
    /// on the speed of the machine.
    /// </summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Core.Tick(dt);
    }

    /// <summary>
    /// Rounds up to whole frames and adds two spare ones, so that an animation of exactly this
    /// length has ended: 1 s becomes 60 + 2 = 62 frames.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f) + 2);

    /// <summary>
    /// Finds the pool by name, "FlyTextItem" plus the type number, so type 2 is "FlyTextItem2".
    /// This must match the name CreateObjectPool gives it.
    /// </summary>
    public ObjectPool<PooledItemObject> Pool(int type) => Pools.GetObjectPool<PooledItemObject>("FlyTextItem" + type)!;

    /// <summary>
    /// Returns shown and idle items alike, because returned items stay under the root as inactive
    /// objects. Tests use the count to see how many items were ever made.
    /// </summary>
    public List<FlyTextItemBase> Items()
    {
        var list = new List<FlyTextItemBase>();
        FlyText.InstanceRoot.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}

/// <summary>A random source that plays back fixed draws.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> m_Values;

    public ScriptedRandom(params float[] values) => m_Values = new Queue<float>(values);

    /// <summary>
    /// Draws are used up in the order given, and one draw too many throws
    /// InvalidOperationException. A test relies on that to count the draws.
    /// </summary>
    public float Value01() => m_Values.Dequeue();

    /// <summary>
    /// Returns the lower bound without consuming a scripted value.
    /// </summary>
    public int Range(int min, int max) => min;
}

public class FlyTextPoolTests
{
    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 5)]
    [InlineData(3, 3)]
    public void A_burst_never_grows_a_pool_past_its_capacity_and_the_oldest_item_shows_the_newest_text(int type, int capacity)
    {
        var rig = new FlyTextRig();
        rig.FlyText.CreateObjectPool(type, capacity);
        var pool = rig.Pool(type);
        Assert.NotNull(pool);
        Assert.Equal(capacity, pool.Capacity);
        Assert.False(pool.AllowMultiSpawn);

        var first = new List<FlyTextItemBase>();
        // Three times the capacity is shown without stepping a frame, so no animation can end in
        // between and later texts have to take over busy items.
        for (int i = 0; i < capacity * 3; i++)
        {
            rig.FlyText.ShowFlyText(type, "-" + i, new Vector2(100f, 100f), "#292929");
            if (i < capacity) first.Add(rig.Items()[^1]);
        }

        // The pool's own count and the number of objects in the hierarchy are checked separately,
        // so an item created outside the pool would be noticed.
        Assert.Equal(capacity, pool.Count);
        Assert.Equal(capacity, rig.Items().Count);
        Assert.Equal(0, rig.Logs.Count(LogLevel.Warning)); // the shipped layouts were used
        Assert.Equal(capacity, rig.FlyText.ShowingCount(type));
        Assert.All(rig.Items(), it => Assert.True(it.IsShowing));
        // every item restarted once per reuse: one running animation per item on screen
        Assert.Equal(capacity, Tweens.Manager.ActiveCount);
        // The icon kind has no text to compare, so only the text kinds are checked here.
        if (type != 3)
        {
            var shown = rig.Items().Select(it => it is FlyTextItem1 a ? a.Text!.TextValue : ((FlyTextItem2)it).Text!.TextValue).OrderBy(s => s).ToArray();
            // Only the last round may remain: with capacity 10 the 30 texts run from "-0" to
            // "-29", and "-20" to "-29" are left. Both sides are sorted because the order of items
            // in the hierarchy says nothing about the age of their texts.
            var expected = Enumerable.Range(capacity * 2, capacity).Select(i => "-" + i) // critical texts keep the number; their layout draws its digit sprites
                .OrderBy(s => s).ToArray();
            Assert.Equal(expected, shown);
        }
    }

    [Fact]
    public void An_item_goes_back_to_its_pool_when_its_animation_ends_and_is_reused_by_the_next_text()
    {
        var rig = new FlyTextRig();
        rig.FlyText.CreateObjectPool(1, 10);
        rig.FlyText.ShowFlyText(1, "-12", new Vector2(300f, 500f), "#292929");
        var item = Assert.Single(rig.Items());
        // Taken before any frame runs, since the animation moves the item; the end position is
        // compared with this value.
        float startY = item.Transform.LocalPosition.Y;

        rig.Seconds(item.AnimationLength);

        Assert.False(item.IsShowing);
        Assert.False(item.GameObject.ActiveSelf);
        Assert.False(rig.Pool(1).IsInUse(item));
        Assert.Equal(0, rig.FlyText.ShowingCount(1));
        // The whole animation lifts the item by 60 units in local space, so the figure does not
        // depend on the canvas scale.
        Assert.Equal(startY + 60f, item.Transform.LocalPosition.Y, 3);

        rig.FlyText.ShowFlyText(1, "-7", new Vector2(300f, 500f), "#292929");
        // The same object must come back and still be the only one, which shows that the pool did
        // not create a second.
        Assert.Same(item, Assert.Single(rig.Items()));
        Assert.True(rig.Pool(1).IsInUse(item));
        // a reused item starts fresh, not from where its last fade left it
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.Equal(1f, item.GameObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_pool_is_made_once_per_type_and_a_type_without_one_is_logged_not_shown()
    {
        var rig = new FlyTextRig();
        rig.FlyText.CreateObjectPool(1, 10);
        // The second call for type 1 changes nothing: the capacity stays 10 in the pool and in the
        // component's own table, not 4.
        rig.FlyText.CreateObjectPool(1, 4);
        Assert.Equal(10, rig.Pool(1).Capacity);
        Assert.Equal(10, rig.FlyText.Pools[1]);

        // A missing pool at show time is only logged and the text is dropped, while asking for an
        // item of an unknown type, 4 below, throws.
        rig.FlyText.ShowFlyText(2, "-5", Vector2.Zero, "#292929");
        Assert.Empty(rig.Items());
        Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("类型为2的飘字对象池未初始化！"));

        var e = Assert.Throws<EngineException>(() => rig.FlyText.CreateFlyTextItem(4));
        Assert.Equal("找不到对应类型的飘字Item!", e.Message);
    }

    [Fact]
    public void Hiding_an_item_kills_its_animation_and_returns_it()
    {
        var rig = new FlyTextRig();
        rig.FlyText.CreateObjectPool(2, 5);
        rig.FlyText.ShowFlyText(2, "-999", new Vector2(360f, 720f), "#292929");
        var item = Assert.Single(rig.Items());
        // Five frames put the item in the middle of its animation, so there is a live tween and
        // sequence to kill.
        rig.Frames(5);
        Assert.True(Tweens.IsTweening(item));
        Assert.NotNull(item.CurrentSequence);

        rig.FlyText.HideFlyTextItem(item);

        Assert.False(Tweens.IsTweening(item));
        Assert.Null(item.CurrentSequence);
        Assert.Equal(0, Tweens.Manager.ActiveCount);
        Assert.False(rig.Pool(2).IsInUse(item));
        Assert.False(item.GameObject.ActiveSelf);
        // Scale and position are recorded after the hide; if a tween were still running, the next
        // 30 frames would change them.
        var scale = item.Transform.LocalScale;
        var pos = item.Transform.LocalPosition;
        rig.Frames(30);
        Assert.Equal(scale, item.Transform.LocalScale);
        Assert.Equal(pos, item.Transform.LocalPosition);
        // hiding twice is harmless
        rig.FlyText.HideFlyTextItem(item);
        Assert.False(rig.Pool(2).IsInUse(item));
    }

    [Fact]
    public void The_plain_item_takes_the_stroke_colour_and_the_icon_item_ignores_the_text()
    {
        var rig = new FlyTextRig();
        rig.FlyText.CreateObjectPool(1, 10);
        rig.FlyText.CreateObjectPool(3, 3);
        rig.FlyText.ShowFlyText(1, "<color=#ffffb7>Immune</color>", Vector2.Zero, "#E97942");
        rig.FlyText.ShowFlyText(3, "-100", Vector2.Zero, "#292929");
        // Items are told apart by their class, since both kinds hang under the same root.
        var plain = rig.Items().OfType<FlyTextItem1>().Single();
        var icon = rig.Items().OfType<FlyTextItem3>().Single();

        Assert.Equal("<color=#ffffb7>Immune</color>", plain.Text!.TextValue);
        var outlines = new List<Outline>();
        // Gathers the outlines on the text's own object into a list, because there may be more
        // than one and each must have the stroke colour.
        plain.Text.GameObject.GetComponents(outlines);
        Assert.NotEmpty(outlines);
        Assert.All(outlines, o => Assert.Equal(CommonUtility.GetColorFromHex("#E97942"), o.EffectColor));

        Assert.NotNull(icon.Icon);
        var texts = new List<Text>();
        icon.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        Assert.Empty(texts);
    }

    [Fact]
    public void A_shown_text_is_drawn_with_its_outline_near_its_point_until_its_animation_ends()
    {
        var rig = new FlyTextRig();
        rig.FlyText.CreateObjectPool(1, 10);
        rig.Frames(1);
        rig.FlyText.ShowFlyText(1, "-12", new Vector2(200f, 900f), "#E97942");
        // The draw list is filled by ticking, so frames must run between the show call and the
        // look at the commands.
        rig.Frames(2);

        var drawn = rig.Core.DrawList.Commands2D.Where(c => c.Kind == Draw2DKind.Text && c.Text == "-12").ToList();
        var cmd = Assert.Single(drawn);
        var stroke = CommonUtility.GetColorFromHex("#E97942");
        Assert.True(cmd.Outline > 0f);
        Assert.Equal(stroke.R, cmd.OutlineColor.R, 3);
        Assert.Equal(stroke.G, cmd.OutlineColor.G, 3);
        Assert.Equal(stroke.B, cmd.OutlineColor.B, 3);
        // draw coordinates are top-left: the point (200, 900) is 540 px from the top
        Assert.InRange(cmd.Rect.X + cmd.Rect.Width / 2f, 150f, 250f);
        Assert.InRange(cmd.Rect.Y + cmd.Rect.Height / 2f, 490f, 590f);

        // Runs 62 frames, enough for the animation to end, after which the text must be gone from
        // the draw list.
        rig.Seconds(1f);
        Assert.DoesNotContain(rig.Core.DrawList.Commands2D, c => c.Kind == Draw2DKind.Text && c.Text == "-12");
    }

    [Fact]
    public void Texts_in_flight_allocate_nothing_per_frame()
    {
        var rig = new FlyTextRig();
        rig.FlyText.CreateObjectPool(1, 10);
        rig.FlyText.CreateObjectPool(2, 5);
        for (int i = 0; i < 10; i++) rig.FlyText.ShowFlyText(1, "-" + i, new Vector2(50f * i, 600f), "#292929");
        for (int i = 0; i < 5; i++) rig.FlyText.ShowFlyText(2, "-" + i, new Vector2(50f * i, 700f), "#292929");
        // Lets the first frames after the shows pass unmeasured, so one-time work does not count
        // as a cost per frame.
        rig.Frames(3);

        long least = long.MaxValue;
        // Measures up to three windows of four frames and keeps the smallest. A single stray
        // allocation spoils one window only, while a real cost per frame would show in all three.
        // The loop stops early once a window is clean.
        for (int w = 0; w < 3 && least != 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frames(4);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Confirms that the 10 plain and 5 critical texts are still in flight, as an empty screen
        // would pass the allocation check without proving anything.
        Assert.Equal(15, rig.FlyText.ShowingCount(1) + rig.FlyText.ShowingCount(2));
        Assert.Equal(0, least);
    }
}

/// <summary>
/// Placement is tested in two stages: from a screen point to the item's position on the canvas,
/// including the shift away from the side edges, and from a world point through the camera to a
/// screen point.
/// </summary>
public class FlyTextPlacementTests
{
    [Theory]
    [InlineData(720, 1440, 460f, 770f)]
    [InlineData(1440, 2880, 100f, 2500f)]
    [InlineData(1080, 1920, 540f, 0f)]
    public void An_item_lands_on_its_screen_point_whatever_the_canvas_scale(int width, int height, float x, float y)
    {
        var rig = new FlyTextRig(width, height);
        rig.FlyText.CreateObjectPool(1, 10);
        rig.Frames(1); // places the floating-text canvas over the screen

        rig.FlyText.ShowFlyText(1, "-1", new Vector2(x, y), "#292929");
        var item = Assert.Single(rig.Items());

        Assert.Equal(x, item.Transform.Position.X, 2);
        Assert.Equal(y, item.Transform.Position.Y, 2);
        float scale = rig.FlyText.RootCanvas.ScaleFactor;
        // Local positions count from the canvas centre in unscaled units. On a 720 x 1440 screen
        // the point (460, 770) is (100, 50) pixels from the centre, then divided by the scale
        // factor.
        Assert.Equal((x - width / 2f) / scale, item.Transform.LocalPosition.X, 2);
        Assert.Equal((y - height / 2f) / scale, item.Transform.LocalPosition.Y, 2);
    }

    /// <summary>
    /// The points lie on, just inside or outside a side edge, such as 0, 1795 of 1800, and -40, so
    /// an unshifted text would be cut off.
    /// </summary>
    [Theory]
    [InlineData(720, 1440, 1, "免疫", 0f)]
    [InlineData(720, 1440, 1, "miss", -40f)]
    [InlineData(720, 1440, 1, "-123456", 720f)]
    [InlineData(450, 900, 1, "免疫", 5f)]
    [InlineData(1800, 900, 2, "12345", 1795f)]
    [InlineData(720, 1440, 3, "", 3f)]
    public void A_text_near_a_side_edge_is_moved_inside_with_a_margin_and_keeps_its_height(int width, int height, int type, string text, float x)
    {
        var rig = new FlyTextRig(width, height);
        rig.FlyText.CreateObjectPool(type, 4);
        rig.Frames(1);
        const float y = 700f;

        rig.FlyText.ShowFlyText(type, text, new Vector2(x, y), "#292929");
        var item = Assert.Single(rig.Items());

        float scale = rig.FlyText.RootCanvas.ScaleFactor;
        // Half the width in screen pixels at the largest scale the item reports, so the text must
        // fit even at its biggest and not merely at its starting size.
        float half = item.ContentWidth * item.LargestScale * scale / 2f;
        Assert.True(item.ContentWidth > 0f);
        float centre = item.Transform.Position.X;
        // The margin is given in canvas units and is scaled to pixels; the 0.01 allows for
        // rounding.
        float margin = FlyTextComponent.EdgeMargin * scale - 0.01f;
        Assert.InRange(centre - half, margin, width);
        Assert.InRange(centre + half, 0f, width - margin);
        Assert.Equal(y, item.Transform.Position.Y, 2);
        // The shift is the least that keeps the text inside: the text touches the margin on the near side.
        float gap = x < width / 2f ? centre - half : width - (centre + half);
        Assert.Equal(FlyTextComponent.EdgeMargin * scale, gap, 1);
    }

    [Fact]
    public void A_text_wider_than_the_canvas_is_centred()
    {
        var rig = new FlyTextRig(200, 900);
        rig.FlyText.CreateObjectPool(1, 2);
        rig.Frames(1);

        rig.FlyText.ShowFlyText(1, "-123456789012345678901234567890123456789", new Vector2(10f, 300f), "#292929");
        var item = Assert.Single(rig.Items());

        // Checks the premise first: the text really is wider than the 200 px screen, so no shift
        // could fit it. The centre, 100, is then expected instead of the requested 10.
        Assert.True(item.ContentWidth * item.LargestScale * rig.FlyText.RootCanvas.ScaleFactor > 200f);
        Assert.Equal(100f, item.Transform.Position.X, 2);
    }

    [Fact]
    public void When_the_point_can_not_be_converted_a_reused_item_keeps_its_position()
    {
        var rig = new FlyTextRig();
        // Capacity 1 forces the second text onto the same item, which therefore has an earlier
        // position to keep.
        rig.FlyText.CreateObjectPool(1, 1);
        rig.Frames(1);
        rig.FlyText.ShowFlyText(1, "-1", new Vector2(400f, 800f), "#292929");
        var item = Assert.Single(rig.Items());
        var before = item.Transform.LocalPosition;
        // A scale of zero flattens the plane, so a screen point has no matching local point on it.
        rig.FlyText.InstanceRoot.Transform.LocalScale = Vector3.Zero; // a degenerate rectangle plane

        rig.FlyText.ShowFlyText(1, "-2", new Vector2(10f, 10f), "#292929");

        Assert.Same(item, Assert.Single(rig.Items()));
        Assert.Equal(before, item.Transform.LocalPosition);
    }

    /// <summary>
    /// The rows fit an offset of -60 + 120.1 * drawX across and 30 + 20.1 * drawY up. Draws of 0.5
    /// and 0.25 give 0.05 and 35.025; as they differ, they also prove that X is drawn before Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -60f, 30f)]
    [InlineData(1f, 1f, 60.1f, 50.1f)]
    [InlineData(0.5f, 0.25f, 0.05f, 35.025f)]
    public void The_screen_point_is_the_camera_projection_plus_a_drawn_offset(float drawX, float drawY, float dx, float dy)
    {
        var core = new EngineCore();
        core.Screen.SetSize(720, 1440);
        var cameraObject = new GameObject(core.World, "Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        var world = new Vector3(3f, -2f, 20f);
        var projected = camera.WorldToScreenPoint(world);
        Assert.NotEqual(360f, projected.X); // off the axis, so the projection matters

        Vector2 point;
        // The override covers just this call, and disposing it ends the scripted draws before the
        // results are compared.
        using (GameRandom.Override(new ScriptedRandom(drawX, drawY)))
            Assert.True(CommonUtility.TryGetFlyTextScreenPoint(camera, world, out point));

        Assert.Equal(projected.X + dx, point.X, 3);
        Assert.Equal(projected.Y + dy, point.Y, 3);
    }

    [Fact]
    public void A_point_behind_the_camera_or_no_camera_gives_no_screen_point_and_draws_nothing()
    {
        var core = new EngineCore();
        core.Screen.SetSize(720, 1440);
        var camera = new GameObject(core.World, "Main Camera").AddComponent<Camera>();
        // Two values are enough for one point. If either failing call below used a draw, the
        // visible point would run out of values and throw.
        var random = new ScriptedRandom(0.5f, 0.5f);
        using (GameRandom.Override(random))
        {
            Assert.False(CommonUtility.TryGetFlyTextScreenPoint(camera, new Vector3(0f, 1f, -5f), out _));
            Assert.False(CommonUtility.TryGetFlyTextScreenPoint(null, new Vector3(0f, 1f, 5f), out _));
            Assert.True(CommonUtility.TryGetFlyTextScreenPoint(camera, new Vector3(0f, 1f, 5f), out _));
        }
        Assert.Throws<InvalidOperationException>(() => random.Value01()); // exactly the one visible point drew
    }
}

/// <summary>
/// Separate from the per-frame test above because here the show call itself is measured, with new
/// strings, and not just frames of texts already in flight.
/// </summary>
public class FlyTextDigitAllocationTests
{
    /// <summary>
    /// Plain and critical numbers never shown before, after the digits themselves have been shown: each shows
    /// the right text (the critical one in its digit sprites) and neither allocates, show or frame.
    /// </summary>
    [Fact]
    public void Numbers_never_shown_before_allocate_nothing_and_show_their_digits()
    {
        var rig = new FlyTextRig();
        // Eight items per kind leave room for the five shown together, so no text still on screen
        // has to give up its item.
        rig.FlyText.CreateObjectPool(1, 8);
        rig.FlyText.CreateObjectPool(2, 8);
        var at = new Vector2(360f, 720f);
        // the measured pattern (five of each kind on screen at once) runs first with numbers whose digits cover
        // the measured ones, twice, so every pooled item and every list the screen keeps has held it before
        var warmTexts = new[] { "-0123", "-4567", "-89.K", "-1.0M", "-98" };
        for (int round = 0; round < 2; round++)
        {
            foreach (var warm in warmTexts)
            {
                rig.FlyText.ShowFlyText(1, warm, at, "#292929");
                rig.FlyText.ShowFlyText(2, warm, at, "#292929");
                rig.Frames(1);
            }
            // Runs 122 frames so that the texts end and their items go back to the pools before
            // the next round or the measurement.
            rig.Seconds(2f);
        }
        var texts = new[] { "-1234", "-987", "-5.6K", "-7.1M", "-40" };
        var items = new List<FlyTextItem2>();
        long allocated = 0;
        foreach (var text in texts)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.FlyText.ShowFlyText(1, text, at, "#292929");
            rig.FlyText.ShowFlyText(2, text, at, "#292929");
            rig.Frames(1);
            // The difference is taken before the checks below, because Items, LINQ and the
            // assertions allocate memory of their own.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Relies on the newest shown item being the last one in the hierarchy; the text check
            // that follows would fail if another were picked.
            items.Add((FlyTextItem2)rig.Items().Last(it => it is FlyTextItem2 { IsShowing: true }));
            var item = items[^1];
            Assert.Equal(text, item.Text!.TextValue);
            // The item must consist of digit sprites alone: "-5.6K" gives exactly five pieces, one
            // per character in order.
            Assert.Equal(text.Select(c => FlyTextItem2.DigitSpritePrefix + c), item.Text.Pieces.Select(p => p.Sprite));
        }
        Assert.Equal(0, allocated);
        Assert.Equal(0, rig.Logs.Count(LogLevel.Warning));
    }
}
