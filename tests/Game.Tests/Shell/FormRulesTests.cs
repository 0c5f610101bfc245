/*
 * Opens UI forms from small written layouts and checks the rules applied to them: sorting order
 * and plane distance, the fit to the screen, the need for a Root object, and the lookup of a
 * form's class from its asset path. Layout builds the JSON, ShellFixture.Write stores it where
 * AssetUtility will look, and Open shows the form and waits for it. A layout must be written
 * before its form is opened. The class shares the "GameEntry" collection because the UI service is
 * static.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.UI;

namespace VexilGame.Tests.Shell;

[Collection("GameEntry")]
public class FormRulesTests
{
    /// <summary>
    /// Root sits below Panel and stretches over its parent with no margin, so an offset found later
    /// was set by the form. The extra text is pasted in after Panel and must bring its own leading
    /// comma.
    /// </summary>
    private static string Layout(string name, bool withRoot = true, string extra = "") =>
        "{ \"name\": \"" + name + "\", \"components\": [ { \"type\": \"Canvas\" } ], \"children\": [ " +
        (withRoot ? "{ \"name\": \"Panel\", \"children\": [ { \"name\": \"Root\", \"rect\": { \"anchorMin\": [0,0], \"anchorMax\": [1,1], \"sizeDelta\": [0,0] } } ] }" : "{ \"name\": \"Panel\" }") +
        extra + " ] }";

    /// <summary>
    /// Opening takes a few frames, so the form is fetched by serial number afterwards. A form that
    /// failed to open ends the test with its class name instead of a null reference further on.
    /// </summary>
    private static UIForm Open(ShellFixture f, string className, string group)
    {
        string asset = AssetUtility.GetUIFormAsset(className);
        int serial = GameEntry.UI.OpenUIForm(asset, group, 50, false, null);
        f.Frames(3);
        return GameEntry.UI.GetUIForm(serial) ?? throw new Xunit.Sdk.XunitException(className + " did not open");
    }

    [Fact]
    public void Nested_canvases_keep_their_offsets_above_the_form_canvas_at_its_group_and_stack_depth()
    {
        using var f = new ShellFixture();
        f.Write(AssetUtility.GetUIFormAsset("CommonBackgroundForm"), Layout("CommonBackgroundForm"));
        f.Write(AssetUtility.GetUIFormAsset("MenuActivityForm"), Layout("MenuActivityForm"));
        f.Write(AssetUtility.GetUIFormAsset("FlyGoldForm"), Layout("FlyGoldForm", extra:
            ", { \"name\": \"A\", \"components\": [ { \"type\": \"Canvas\", \"sortingOrder\": 5, \"overrideSorting\": true } ], " +
            "\"children\": [ { \"name\": \"B\", \"components\": [ { \"type\": \"Canvas\", \"sortingOrder\": 7, \"overrideSorting\": true } ] } ] }"));
        Open(f, "CommonBackgroundForm", "Menu");
        Open(f, "MenuActivityForm", "Menu");
        var top = Open(f, "FlyGoldForm", "Menu");

        Assert.Equal(3, top.DepthInUIGroup);
        var form = (UGuiForm)top.Logic;
        // The Menu group's canvas is at 2000 and each depth adds 100, so the third form is at
        // 2300. A and B add their own 5 and 7 to that; B lies inside A, yet counts from the form
        // and not from A's 2305.
        Assert.Equal(2300, form.CachedCanvas.SortingOrder);
        Assert.Equal(2305, top.Transform.FindChildByName("A")!.GameObject.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(2307, top.Transform.FindChildByName("B")!.GameObject.GetComponent<Canvas>()!.SortingOrder);
        // Depth counts from 1, so the third form is two steps nearer than the farthest plane.
        Assert.Equal(UGuiGroupHelper.MaxPlaneDistance - 2 * UGuiGroupHelper.PlanDistanceFactor, form.CachedCanvas.PlaneDistance);
        // The bottom form of the group moved on as the others opened above it.
        var bottom = (UGuiForm)GameEntry.UI.GetUIForm(AssetUtility.GetUIFormAsset("CommonBackgroundForm"))!.Logic;
        Assert.Equal(2100, bottom.CachedCanvas.SortingOrder);
        Assert.Equal(2000, ((UGuiGroupHelper)top.UIGroup.Helper).CachedCanvas.SortingOrder);
    }

    /// <summary>
    /// Height over width decides: 2340/1080 is about 2.17 and moves the top edge down by 50, while
    /// 1440/720 = 2 doesn't yet. At 2048/1536, about 1.33, the scaler matches the height instead of
    /// the width.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, -50f, 0f)]
    [InlineData(1080, 1920, 0f, 0f)]
    [InlineData(720, 1440, 0f, 0f)]
    [InlineData(1536, 2048, 0f, 1f)]
    public void The_root_keeps_clear_of_the_top_on_tall_screens_and_tablets_fit_the_height(int width, int height, float offsetTop, float match)
    {
        using var f = new ShellFixture(width, height);
        f.Write(AssetUtility.GetUIFormAsset("FlyGoldForm"), Layout("FlyGoldForm"));
        var form = Open(f, "FlyGoldForm", "Low");
        var root = form.Transform.FindChildByName("Root")!.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0f, offsetTop), root.OffsetMax);
        var logic = (UGuiForm)form.Logic;
        Assert.Equal(match, logic.CanvasScaler.MatchWidthOrHeight);
        Assert.Equal(UGuiForm.DesignResolution, logic.CanvasScaler.ReferenceResolution);
        Assert.True(logic.CachedCanvas.OverrideSorting);
        Assert.Equal(1f, logic.CanvasGroup.Alpha);
    }

    [Theory]
    [InlineData("GuideForm", typeof(GuideForm))]
    [InlineData("TipsForm", typeof(TipsForm))]
    [InlineData("LoadingForm", typeof(LoadingForm))]
    public void A_form_without_a_root_can_not_open_but_the_exempt_forms_need_none(string exemptForm, Type exemptType)
    {
        using var f = new ShellFixture();
        f.Write(AssetUtility.GetUIFormAsset("FlyGoldForm"), Layout("FlyGoldForm", withRoot: false));
        f.Write(AssetUtility.GetUIFormAsset(exemptForm), Layout(exemptForm, withRoot: false));
        // FlyGoldForm is opened directly because the Open helper would throw for a form that
        // doesn't appear. The frames that Open runs for the exempt form also give this one time to
        // fail.
        GameEntry.UI.OpenUIForm(AssetUtility.GetUIFormAsset("FlyGoldForm"), "Low", 50, false, null);
        var exempt = Open(f, exemptForm, "Low");
        Assert.True(GameEntry.UI.IsFormOpen(exemptForm));
        Assert.IsType(exemptType, exempt.Logic);
        Assert.Contains(f.Logs.Lines, l => l.Level >= LogLevel.Error && l.Message.Contains(UGuiForm.RootMissingMessage));
        Assert.False(GameEntry.UI.IsFormOpen("FlyGoldForm"));
    }

    [Fact]
    public void Form_class_names_come_from_the_asset_path()
    {
        Assert.Equal("LoadingForm", GameUIFormHelper.FormClassName(AssetUtility.GetUIFormAsset("LoadingForm")));
        Assert.Equal(typeof(LoadingForm), GameUIFormHelper.FindFormType("LoadingForm"));
        Assert.Null(GameUIFormHelper.FindFormType("NoSuchForm"));
        // GameEntry is an existing class but not a form, so finding a type by name isn't enough.
        Assert.Null(GameUIFormHelper.FindFormType("GameEntry"));
    }
}
