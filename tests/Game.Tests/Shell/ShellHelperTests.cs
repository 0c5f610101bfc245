/*
 * Tests the helpers that the game's forms and scenes lean on: text escaping, data nodes, transform
 * searches, buttons, delayed calls, two forms, sound groups, atlases, physics queries and JSON.
 * Tests that go through the static GameEntry build a ShellFixture, and their classes share the
 * GameEntry collection so that they never overlap. The others make a bare EngineCore or need no
 * engine. Anything that takes time is driven by counted frames of 1/60 second, with one check
 * shortly before the expected moment and one shortly after.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Variables;
using Vexil.Engine.UI;

namespace VexilGame.Tests.Shell;

[Collection("GameEntry")]
public class ShellHelperTests
{
    /// <summary>
    /// Letters, digits and the marks - . _ ~ pass unchanged, and everything else becomes one %XX
    /// per UTF-8 byte, so 中 gives three. Null escapes to an empty string, which is why the way back
    /// yields empty and not null.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abc-._~XYZ09", "abc-._~XYZ09")]
    [InlineData("a b&c=d", "a%20b%26c%3Dd")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("é/?", "%C3%A9%2F%3F")]
    public void Web_form_values_are_escaped_as_URI_data(string? text, string expected)
    {
        Assert.Equal(expected, WebUtility.EscapeString(text));
        Assert.Equal(text ?? string.Empty, WebUtility.UnescapeString(expected));
    }

    [Fact]
    public void Reading_a_missing_data_node_stores_and_returns_the_default()
    {
        using var f = new ShellFixture();
        Assert.Equal(0, GameEntry.DataNode.GetData(Constant.Game.ButtonSign, 0));
        // This read passes no default, so it finds a value only because the read above stored one.
        Assert.Equal(0, GameEntry.DataNode.GetData<VarInt32>(Constant.Game.ButtonSign).Value);
        GameEntry.DataNode.SetData(Constant.Game.ButtonSign, new VarInt32 { Value = 3 });
        Assert.Equal(3, GameEntry.DataNode.GetData(Constant.Game.ButtonSign, 0));
    }

    [Fact]
    public void Child_search_finds_the_transform_itself_and_inactive_descendants_depth_first()
    {
        var core = new EngineCore();
        var root = new GameObject(core.World, "Root");
        // The tree is Root with children A and Target, and A holds a Target of its own. A search
        // level by level would return the outer one; depth first, in child order, reaches the one
        // under A first, even though A is inactive.
        var a = new GameObject("A", root.Transform);
        var deep = new GameObject("Target", a.Transform);
        var later = new GameObject("Target", root.Transform);
        a.SetActive(false);
        Assert.Same(root.Transform, root.Transform.FindChildByName("Root"));
        Assert.Same(deep.Transform, root.Transform.FindChildByName("Target"));
        Assert.Null(root.Transform.FindChildByName("None"));
        Assert.Same(later.Transform, later.Transform.FindChildByName("Target"));
    }

    [Fact]
    public void Clearing_children_detaches_them_at_once_and_destroys_them_at_the_end_of_the_frame()
    {
        var core = new EngineCore();
        var root = new GameObject(core.World, "List");
        var c1 = new GameObject("Cell1", root.Transform);
        new GameObject("Cell2", root.Transform);
        // The child count falls to zero at once, so a list can be refilled in the same frame,
        // while the old objects live on until the tick ends.
        root.Transform.ClearAllChildren();
        Assert.Equal(0, root.Transform.ChildCount);
        core.Tick(1f / 60f);
        Assert.True(c1.IsDestroyed);
        // Called as a plain static method to pass null, which has to be accepted without an
        // exception.
        CustomExtention.ClearAllChildren(null);
    }

    [Fact]
    public void Button_listeners_are_kept_once_and_a_disabled_button_calls_none()
    {
        var core = new EngineCore();
        var go = new GameObject(core.World, "Button");
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        var button = go.AddComponent<CommonButton>();
        int calls = 0;
        Action listener = () => calls++;
        button.AddListener(listener);
        // Adding the same delegate again changes nothing, so one click calls it once.
        button.AddListener(listener);
        Assert.Single(button.OnClick);
        button.OnPointerClick(null!);
        Assert.Equal(1, calls);

        // One call both blocks clicks and greys the look, on the button and on the Image beside
        // it.
        button.SetEnabledAndGrey(false);
        Assert.False(button.IsEnabled);
        Assert.True(button.IsGrey);
        Assert.True(go.GetComponent<Image>()!.IsGrey);
        button.OnPointerClick(null!);
        Assert.Equal(1, calls);

        var logs = new MemoryLogSink();
        core.Logger.AddSink(logs);
        // A new lambda is a different delegate from the one added, so this takes the branch for an
        // unknown listener. Once the list is cleared, the same call takes the branch for an empty
        // one, with its own message.
        button.RemoveListener(() => { });
        Assert.Contains(logs.Lines, l => l.Message == "移除事件失败OnClick没有绑定要移除的事件！");
        button.RemoveAllListener();
        button.RemoveListener(listener);
        Assert.Contains(logs.Lines, l => l.Message == "移除事件失败OnClick为空！");
    }

    /// <summary>
    /// Grey multiplies the HSV value and saturation by 0.7 and sets alpha to 1. Red (1, 0, 0) gets
    /// value 0.7 and saturation 0.7, so R is 0.7 and G is 0.7 * (1 - 0.7) = 0.21. Mid grey has no
    /// saturation to lose, so its channels just fall from 0.5 to 0.35.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0.7f, 0.7f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.35f, 0.35f)]
    public void The_grey_look_scales_value_and_saturation(float r, float g, float b, float expectedR, float expectedMax)
    {
        var core = new EngineCore();
        var button = new GameObject(core.World, "B").AddComponent<CommonButton>();
        var c = button.Grey(new Vexil.Engine.Rendering.Color(r, g, b, 0.3f));
        Assert.Equal(expectedR, c.R, 3);
        Assert.Equal(expectedMax, MathF.Max(c.R, MathF.Max(c.G, c.B)), 3);
        Assert.Equal(1f, c.A);
        if (r != g) Assert.Equal(0.7f * (1f - 0.7f), c.G, 3);
    }

    [Fact]
    public void Delayed_calls_run_in_real_time_through_a_paused_game_and_can_be_cancelled()
    {
        using var f = new ShellFixture();
        int a = 0, b = 0;
        // Paused before the calls are scheduled, so a delay counted in game time would never run
        // out.
        GameEntry.Base.PauseGame();
        CommonUtility.DelayExecute(2f, () => a++);
        var cancelled = CommonUtility.DelayExecute(2f, () => b++);
        cancelled.Kill();
        // 110 frames are 1.83 seconds, just short of the delay; 20 more bring it to 2.17.
        f.Frames(110);
        Assert.Equal(0, a);
        f.Frames(20);
        Assert.Equal(1, a);
        Assert.Equal(0, b);
    }

    [Fact]
    public void A_loading_opening_without_an_open_callback_still_reports_the_bar_and_closing_hides_the_panel()
    {
        using var f = new ShellFixture();
        // A minimal form with just the named children that the panel needs; the last one is looked
        // up by name again below.
        f.Write(AssetUtility.GetUIFormAsset("LoadingForm"), """
            { "name": "LoadingForm", "children": [ { "name": "Loading", "children": [
              { "name": "Mask", "components": [ { "type": "RectMask2D" } ] },
              { "name": "Slider", "components": [ { "type": "Slider" } ] },
              { "name": "SliderText", "components": [ { "type": "Text" } ] } ] } ] }
            """);
        GameEntry.UI.OpenUIForm(AssetUtility.GetUIFormAsset("LoadingForm"), "Low", 50, false, null);
        // Gives the form a few frames to load and open before its logic is fetched.
        f.Frames(3);
        var form = (LoadingForm)GameEntry.UI.GetUIForm(AssetUtility.GetUIFormAsset("LoadingForm"))!.Logic;
        Assert.False(form.IsLoadingPanelShown);
        bool progress = false, closed = false;
        // The first callback is left null on purpose: the second, for the full bar, must still
        // come.
        form.LoadingOpen(null, () => progress = true);
        // One second in, the panel is up but the bar is not full; at 100 frames, or 1.67 seconds,
        // it is.
        f.Frames(60);
        Assert.True(form.IsLoadingPanelShown);
        Assert.False(progress);
        f.Frames(40);
        Assert.True(progress);
        Assert.Equal(1f, form.SliderValue);
        Assert.Equal("100%", form.Transform.FindChildByName("SliderText")!.GameObject.GetComponent<Text>()!.TextValue);

        form.LoadingClose(() => closed = true);
        // A new opening cuts the closing short: its callback never comes and the panel stays up.
        f.Frames(10);
        form.LoadingOpen(null, null);
        // Together with the ten frames before, this is well over the 40 that are enough for a
        // whole closing below, so a callback that was still pending would have shown up.
        f.Frames(60);
        Assert.False(closed);
        Assert.True(form.IsLoadingPanelShown);
        form.LoadingClose(() => closed = true);
        f.Frames(40);
        Assert.True(closed);
        Assert.False(form.IsLoadingPanelShown);
    }

    [Fact]
    public void A_screen_transition_without_data_closes_after_two_and_a_half_seconds()
    {
        using var f = new ShellFixture();
        f.Write(AssetUtility.GetUIFormAsset("ScreenTransitionForm"), """{ "name": "ScreenTransitionForm", "children": [ { "name": "Root" } ] }""");
        int calls = 0;
        GameEntry.UI.OpenUIForm(AssetUtility.GetUIFormAsset("ScreenTransitionForm"), "Low", 50, false, null);
        // 140 frames are 2.33 seconds and 160 are 2.67, one on each side of the two and a half.
        f.Frames(140);
        Assert.True(GameEntry.UI.IsFormOpen("ScreenTransitionForm"));
        f.Frames(20);
        Assert.False(GameEntry.UI.IsFormOpen("ScreenTransitionForm"));

        GameEntry.UI.OpenUIForm(AssetUtility.GetUIFormAsset("ScreenTransitionForm"), "Low", 50, false,
            new ScreenTransitionFormData { TransitionCloseCallback = () => calls++ });
        // With data the callback comes about a second after opening: not by frame 50 (0.83 s), but
        // by frame 70 (1.17 s).
        f.Frames(50);
        Assert.Equal(0, calls);
        f.Frames(20);
        Assert.Equal(1, calls);
        // Two more seconds carry the run past the time at which the form closes, to show that
        // closing does not call back again.
        f.Frames(120);
        Assert.Equal(1, calls);
    }
}

[Collection("GameEntry")]
public class SoundAndAtlasTests
{
    [Fact]
    public void Muting_a_group_saves_its_setting_at_once_and_bad_group_names_read_as_muted()
    {
        using var f = new ShellFixture();
        GameEntry.Sound.Mute("Music", true);
        GameEntry.Sound.SetVolume("UISound", 0.25f);
        Assert.True(GameEntry.Sound.IsMuted("Music"));
        // A second helper reads the file itself, and nothing here calls Save, so Mute and
        // SetVolume must have written it.
        var reread = VexilGame.Setting.CustomSettingHelper.InDataDirectory(f.Core);
        Assert.True(reread.Load());
        Assert.True(reread.GetBool("Setting.MusicMuted"));
        Assert.Equal(0.25f, reread.GetFloat("Setting.UISoundVolume"));

        // An empty and an unknown name both read as muted, so a caller stays silent instead of
        // failing; the log tells the two cases apart.
        Assert.True(GameEntry.Sound.IsMuted(""));
        Assert.Contains(f.Logs.Lines, l => l.Message == "Sound group is invalid.");
        Assert.True(GameEntry.Sound.IsMuted("Voice"));
        Assert.Contains(f.Logs.Lines, l => l.Message == "Sound group 'Voice' is invalid.");
        GameEntry.Sound.Mute("Voice", true);
        Assert.False(reread.HasSetting("Setting.VoiceMuted"));
    }

    [Fact]
    public void Game_sound_zero_plays_nothing()
    {
        using var f = new ShellFixture();
        // Zero stands for no sound: playing gives no serial id and stopping reports that nothing
        // was stopped.
        Assert.Null(CommonUtility.PlayeGameSound(0, null));
        Assert.False(CommonUtility.StopGameSound(0));
    }

    [Fact]
    public void An_atlas_loaded_twice_keeps_the_first_and_both_loads_report_success()
    {
        using var f = new ShellFixture();
        // The resource component needs a decoder for the atlas suffix before the first load.
        GameEntry.Resource.Decoders.Register(SpriteAtlasAsset.Suffix, SpriteAtlasAsset.Decode);
        var atlases = new GameObject(f.Core.World, "Game").AddComponent<SpriteAtlasComponent>();
        f.Write(AssetUtility.GetCommonSpriteAtlasAsset("UIAtlas"), """{ "sprites": [ { "name": "dot", "shape": "Circle", "width": 16, "height": 16, "color": "#FF0000FF" } ] }""");
        var seen = new List<object?>();
        // The user data tells which of the two loads each success event belongs to.
        GameEntry.Event.Subscribe(SpriteAtlasLoadSuccessEventArgs.EventId, (s, e) => seen.Add(((SpriteAtlasLoadSuccessEventArgs)e).UserData));
        // Asking before the load gives null, and the last check shows that it logs no warning
        // either.
        Assert.Null(atlases.GetSprite("UIAtlas", "dot"));
        atlases.LoadCommonSpriteAtlas("UIAtlas", "first");
        f.Frames(3);
        var first = atlases.GetSpriteAtlas("UIAtlas");
        atlases.LoadCommonSpriteAtlas("UIAtlas", "second");
        f.Frames(3);
        // The second load must not replace the atlas, or sprites handed out earlier would belong
        // to an object no longer in the list.
        Assert.Same(first, atlases.GetSpriteAtlas("UIAtlas"));
        Assert.Equal(new object?[] { "first", "second" }, seen);
        Assert.NotNull(atlases.GetSprite("UIAtlas", "dot"));
        Assert.DoesNotContain(f.Logs.Lines, l => l.Level >= LogLevel.Warning);
    }
}

public class PhysicsUtilityTests
{
    [Fact]
    public void Area_queries_report_at_most_ten_objects_beyond_the_inner_radius_on_the_layer()
    {
        var core = new EngineCore();
        // Twelve bullets stand along X from 1.0 to 2.1, 0.1 apart, each with radius 0.2.
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject(core.World, "Bullet" + i) { Layer = Constant.Layer.NameToLayer(Constant.Layer.BulletLayerName) };
            go.Transform.Position = new System.Numerics.Vector3(i * 0.1f + 1f, 0f, 0f);
            go.AddComponent<Vexil.Engine.Physics.SphereCollider>().Radius = 0.2f;
        }
        // Sits at the origin on the bullet layer, so just the inner radius can keep it out of a
        // result.
        var near = new GameObject(core.World, "Near") { Layer = Constant.Layer.NameToLayer(Constant.Layer.BulletLayerName) };
        near.AddComponent<Vexil.Engine.Physics.SphereCollider>().Radius = 0.2f;
        var enemy = new GameObject(core.World, "Enemy") { Layer = Constant.Layer.NameToLayer(Constant.Layer.EnemyLayerName) };
        enemy.Transform.Position = new System.Numerics.Vector3(1.5f, 0f, 0f);
        enemy.AddComponent<Vexil.Engine.Physics.SphereCollider>().Radius = 0.2f;
        core.Tick(1f / 60f);

        // With no inner radius all thirteen bullet-layer objects qualify, so the buffer size is
        // what limits the count.
        var all = PhysicsUtility.FindBullets(System.Numerics.Vector3.Zero, 0f, 5f, 1f);
        Assert.Equal(PhysicsUtility.BufferSize, all.Count);
        Assert.DoesNotContain(enemy, all);
        // A bullet is in reach when its centre lies within 1.15 + 0.2 = 1.35, which holds for X
        // from 1.0 to 1.3, the first four. Bullet4 at 1.4 is too far, and Near at distance 0 is
        // inside the inner radius of 0.5.
        var few = PhysicsUtility.FindNearestObjectList(System.Numerics.Vector3.Zero, 0.5f, 1.15f, 1f, Constant.Layer.BulletLayerMask);
        Assert.Equal(new[] { "Bullet0", "Bullet1", "Bullet2", "Bullet3" }, few.Select(g => g.Name).OrderBy(n => n).ToArray());
        // This segment runs from X 3 to 4, away from the enemy at 1.5. The next runs back to the
        // origin and meets it, passing bullets that the enemy mask leaves out.
        Assert.True(PhysicsUtility.RayCheckFromPos(new System.Numerics.Vector3(3f, 0f, 0f), new System.Numerics.Vector3(4f, 0f, 0f), Constant.Layer.EnemyLayerMask, 10, out _) == false);
        Assert.True(PhysicsUtility.RayCheckFromPos(new System.Numerics.Vector3(3f, 0f, 0f), System.Numerics.Vector3.Zero, Constant.Layer.EnemyLayerMask, 10, out var hit));
        Assert.Same(enemy, hit.GameObject);
    }
}

public class JsonHelperTests
{
    [Fact]
    public void Both_json_helpers_read_what_the_other_writes_and_refuse_untyped_reads()
    {
        var a = GameJsonHelper.Instance;
        var b = new AltJsonHelper();
        var info = new PlayerInfo { playerId = 10000, level = 3, bigSkillLevel = 1, SkinID = 80101 };
        // Each helper reads the other's output, so field names and number formats have to agree in
        // both directions.
        var viaAlt = a.ToObject<PlayerInfo>(b.ToJson(info));
        var viaGame = b.ToObject<PlayerInfo>(a.ToJson(info));
        Assert.Equal((10000, 3, 80101), (viaAlt.playerId, viaAlt.level, viaAlt.SkinID));
        Assert.Equal((10000, 3, 80101), (viaGame.playerId, viaGame.level, viaGame.SkinID));
        Assert.Equal(a.ToJson(info), b.ToJson(info));
        foreach (var helper in new Vexil.Engine.Framework.Json.IJsonHelper[] { a, b })
        {
            // The overload that takes a Type is refused by both, and the message carries its
            // signature, so callers have to use the generic one.
            var e = Assert.Throws<NotSupportedException>(() => helper.ToObject(typeof(PlayerInfo), "{}"));
            Assert.Equal("ToObject(Type objectType, string json)", e.Message);
        }
    }
}
