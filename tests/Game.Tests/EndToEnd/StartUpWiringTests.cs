/*
 * Boots a whole game run, waits for the menu form, and then checks that two CommonUtility helpers
 * act on the components held by GameEntry. GameEntry is static state, so the class joins the
 * "GameEntry" collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace VexilGame.Tests.EndToEnd;

/// <summary>The shell reaches the fly texts and the guide only through the services that start-up registers.</summary>
[Collection("GameEntry")]
public class StartUpWiringTests
{
    [Fact]
    public void Shell_fly_texts_reach_the_fly_text_component_and_the_guide_test_reads_the_guide()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000),
            "no menu: " + string.Join(" | ", run.Errors));

        GameEntry.Camera.MainCamera = new GameObject(run.Host.Core.World, "WiringCamera").AddComponent<Camera>();
        // Zero before and one after the call show that the single text was filed under type 1.
        Assert.Equal(0, GameEntry.FlyText.ShowingCount(1));
        CommonUtility.FlyText(1, "7", new Vector3(0f, 0f, 10f), "#292929");
        Assert.Equal(1, GameEntry.FlyText.ShowingCount(1));

        Assert.False(CommonUtility.IsGuide());
        GameEntry.Guide.isGuide = true;
        Assert.True(CommonUtility.IsGuide());
        GameEntry.Guide.isGuide = false;
        Assert.False(CommonUtility.IsGuide());
        Assert.Empty(run.Errors);
    }
}
