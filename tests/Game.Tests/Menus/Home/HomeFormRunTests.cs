/*
 * Runs the whole game headless and checks the home page as a player meets it: scene placement,
 * camera, building labels, taps, the supply window and a scene that fails to load. A test usually
 * starts a run with AtTheMenu, opens the page with OpenHome, acts on the HomeForm or on a building
 * found in the scene, then lets frames pass before it asserts. The game is reached through the
 * static GameEntry, so the tests share one xUnit collection and do not run in parallel with each
 * other. The temporary directory is declared before the run, so the run is disposed first.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Home;

/// <summary>The home page in the whole game: the home scene, its labels, the buildings' taps and the laboratory gate.</summary>
[Collection("GameEntry")]
public class HomeFormRunTests
{
    /// <summary>
    /// Two waiting steps: the script can only succeed once the menu procedure runs and its bottom
    /// form is open, which is the state the home page is opened from.
    /// </summary>
    private const string AtMenu = "until procedure ProcedureMenu 60\nuntil form MenuBottomForm 20\n";

    /// <summary>
    /// Waits for IsPlaced, not just for the form, because the form can be open while its scene is
    /// still missing. The run's errors go into the failure message.
    /// </summary>
    private static HomeForm OpenHome(GameRun run)
    {
        GameEntry.UI.OpenUIForm(UIFormId.HomeForm);
        Assert.True(run.RunUntil(() => run.OpenForm<HomeForm>() is { IsPlaced: true }, 600), "the home scene was not placed: " + string.Join(" | ", run.Errors));
        return run.OpenForm<HomeForm>()!;
    }

    /// <summary>
    /// The caller owns the returned run and must dispose it before the directory it was started in.
    /// </summary>
    private static GameRun AtTheMenu(TempDir dir)
    {
        var run = new GameRun(dir.Path, AtMenu);
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        return run;
    }

    /// <summary>
    /// The limit is a height of exactly twice the width: 1440/720 is 2 and keeps 90, 2400/1080 is
    /// about 2.22 and gets 100, 1920/1080 is about 1.78 and keeps 90.
    /// </summary>
    [Theory]
    [InlineData(720, 1440, 90f)]
    [InlineData(1080, 2400, 100f)]
    [InlineData(1080, 1920, 90f)]
    public void The_field_of_view_widens_only_for_screens_taller_than_twice_their_width(int w, int h, float fov) =>
        Assert.Equal(fov, HomeForm.FovFor(w, h));

    [Fact]
    public void The_home_scene_is_placed_under_the_fixed_camera_with_one_label_per_building_reused_on_every_visit()
    {
        using var dir = new TempDir();
        using var run = AtTheMenu(dir);
        var home = OpenHome(run);
        Assert.Null(run.OpenForm<StageForm>());
        Assert.Null(run.OpenForm<MenuActivityForm>());
        Assert.NotNull(home.SceneCamera);
        Assert.Equal(HomeForm.CameraPos, home.SceneCamera!.Transform.LocalPosition);
        Assert.Same(home.SceneCamera, Vexil.Engine.Rendering.Camera.Main);
        Assert.NotNull(home.GetSendBt());
        Assert.NotNull(home.GetTechnologyBt());
        // The fire has no label, which is why the count further down expects two labels for three
        // buildings.
        Assert.Null(home.Label(HomeForm.FireBuilding));
        var send = home.Label(HomeForm.SendBuilding)!;
        var lab = home.Label(HomeForm.LabBuilding)!;
        // Each label sits under its building's projection, inside the screen.
        var sendPos = send.GetComponent<Vexil.Engine.UI.RectTransform>()!.AnchoredPosition;
        var labPos = lab.GetComponent<Vexil.Engine.UI.RectTransform>()!.AnchoredPosition;
        Assert.True(sendPos.X < labPos.X, "the dispatch building stands left of the laboratory");
        Assert.InRange(sendPos.X, -360f, 360f);
        Assert.InRange(sendPos.Y, -720f, 720f);
        Assert.Equal(CommonUtility.GetNumString(GameEntry.DataCenter.GetCurrency(CurrencyType.Gold)), home.GoldText);
        Assert.Equal("icon_77", home.SupplySprite);

        Assert.False(GameEntry.Camera.MainCameraClearsDepthOnly);
        GameEntry.UI.CloseUIForm(UIFormId.HomeForm);
        // The condition can't become true, so this simply runs the full budget of 5 and ignores
        // the result.
        run.RunUntil(() => false, 5);
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.CommonBackgroundForm));
        Assert.True(GameEntry.Camera.MainCameraClearsDepthOnly);
        Assert.False(home.SceneCamera!.GameObject.ActiveInHierarchy); // the scene rests until the next visit
        // Set between the visits, so the changed supply icon at the end proves that opening the
        // page reads this flag again.
        GameEntry.DataCenter.TodaySupplyGet = true;
        home = OpenHome(run);
        int labels = 0;
        // Labels are recognised by their name ending. A second visit that built new ones instead
        // of reusing the old would give four.
        foreach (var child in home.LabelContainer!.Children) if (child.GameObject.Name.EndsWith("_Title", StringComparison.Ordinal)) labels++;
        Assert.Equal(2, labels);
        var building = FindBuilding(HomeForm.SendBuilding)!;
        // A second listener would make one tap act twice.
        Assert.Equal(1, building.GetComponent<HomeTapGesture>()!.ListenerCount);
        Assert.Equal("icon_7_0", home.SupplySprite);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Searches beneath the roots of the home scene and returns null when none of them has such a
    /// child, so the scene must have been placed first.
    /// </summary>
    private static Vexil.Engine.Core.GameObject? FindBuilding(string name)
    {
        foreach (var root in GameEntry.Scene.GetSceneRoots(AssetUtility.GetSceneAsset(HomeForm.SceneName)))
            if (root.Transform.FindChildByName(name) is { } t) return t.GameObject;
        return null;
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_laboratory_opens_from_chapter_index_3_and_bounces_with_a_tip_before(int chapterIndex, bool opens)
    {
        using var dir = new TempDir();
        using var run = AtTheMenu(dir);
        GameEntry.DataCenter.TheHighestChapterIndex = chapterIndex;
        var home = OpenHome(run);
        var tips = new List<string>();
        // Subscribed before the tap, so that no tip raised by it is missed.
        GameEntry.Event.Subscribe(TipsFormShowMessageEventArgs.EventId, (_, e) => tips.Add(((TipsFormShowMessageEventArgs)e).Msg));
        var lab = FindBuilding(HomeForm.LabBuilding)!;
        var scale = lab.Transform.LocalScale;

        // A tap in the scene on the laboratory's projection.
        var p = home.SceneCamera!.WorldToScreenPoint(lab.Transform.Position + new System.Numerics.Vector3(0, 4, 0));
        // The point is the projection of a spot 4 units above the building's origin; true means
        // the tap hit something.
        Assert.True(home.TapScene(new System.Numerics.Vector2(p.X, p.Y)));
        run.RunUntil(() => false, 4);
        Assert.NotEqual(scale, lab.Transform.LocalScale); // bouncing
        // The bounce must be over by now and the scale back at its exact starting value, or
        // repeated taps would make the building drift in size.
        run.RunUntil(() => false, 30);
        Assert.Equal(scale, lab.Transform.LocalScale);
        Assert.Equal(opens, GameEntry.UI.HasUIForm(UIFormId.TechnologyResearchForm));
        Assert.Equal(!opens, tips.Contains(string.Format(CommonUtility.Localize("ResearchUnlockDis2"), "3")));
        // Closed in both cases, so the wait below can't be satisfied by the form that the tap
        // opened for chapter index 3.
        GameEntry.UI.CloseUIForm(UIFormId.TechnologyResearchForm);
        run.RunUntil(() => false, 3);

        // The page's own button has no chapter gate.
        home.OnTap_ShiYanShi();
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.TechnologyResearchForm), 30));
    }

    [Fact]
    public void The_fire_bounces_by_two_and_a_half_and_opens_nothing()
    {
        using var dir = new TempDir();
        using var run = AtTheMenu(dir);
        var home = OpenHome(run);
        var fire = FindBuilding(HomeForm.FireBuilding)!;
        var scale = fire.Transform.LocalScale;
        home.TouchObj(fire);
        float max = 0f;
        // The condition serves as a sampler: it records the largest scale seen and returns false,
        // so the whole bounce is watched.
        run.RunUntil(() => { max = MathF.Max(max, fire.Transform.LocalScale.X); return false; }, 30);
        // Sampling can miss the exact peak, so anything from 2.0 to 2.5 times the resting scale
        // passes; the small extra allows for float rounding.
        Assert.InRange(max, 2.0f * scale.X, 2.5f * scale.X + 1e-3f);
        Assert.Equal(scale, fire.Transform.LocalScale);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.TechnologyResearchForm));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.SendForm));
    }

    [Fact]
    public void A_home_scene_that_can_not_load_is_logged_and_told_and_the_menu_stays()
    {
        using var dir = new TempDir();
        var content = ContentCopy.Make(dir.Path);
        // Deleted from a private copy and before the run is built, so the other tests keep their
        // content and the load fails from the start.
        File.Delete(Path.Combine(content, "Assets/GameMain/Scenes/VexilStatge/1018.scene.json"));
        using var run = new GameRun(dir.Path, AtMenu, contentDirectory: content);
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        var tips = new List<string>();
        GameEntry.Event.Subscribe(TipsFormShowMessageEventArgs.EventId, (_, e) => tips.Add(((TipsFormShowMessageEventArgs)e).Msg));
        GameEntry.UI.OpenUIForm(UIFormId.HomeForm);
        // There is no success to wait for, so a fixed budget passes and the state is judged
        // afterwards.
        run.RunUntil(() => false, 120);
        Assert.Contains(CommonUtility.Localize(HomeForm.SceneFailedTipKey), tips);
        Assert.Contains(run.Errors, e => e.Contains("home scene", StringComparison.Ordinal));
        Assert.Equal(nameof(ProcedureMenu), run.Procedure);
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm));
        // The form itself is still open; only its scene was not placed.
        Assert.False(run.OpenForm<HomeForm>()!.IsPlaced);
    }

    [Fact]
    public void The_supply_button_shows_the_supply_window_and_its_close_refreshes_the_supply_icon()
    {
        using var dir = new TempDir();
        using var run = AtTheMenu(dir);
        var home = OpenHome(run);
        Assert.Equal("icon_77", home.SupplySprite);
        // Iterates over a copy, so a handler may change OnClick while the loop runs.
        foreach (var a in DialogParts.Button(home.Transform, "SupplyBT")!.OnClick.ToList()) a();
        Assert.True(home.SupplyWindow!.IsShown);
        // Has to be set before the window closes, since closing is what makes the page choose its
        // icon again.
        GameEntry.DataCenter.TodaySupplyGet = true; // the chain was bought to its end
        home.SupplyWindow.OnCloseClick();
        Assert.False(home.SupplyWindow.IsShown);
        Assert.Equal("icon_7_0", home.SupplySprite);
    }

    [Fact]
    public void The_dispatch_building_and_its_label_open_the_dispatch_board()
    {
        using var dir = new TempDir();
        using var run = AtTheMenu(dir);
        var home = OpenHome(run);
        foreach (var a in home.Label(HomeForm.SendBuilding)!.GetComponent<CommonButton>()!.OnClick.ToList()) a();
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.SendForm), 60));
    }
}
