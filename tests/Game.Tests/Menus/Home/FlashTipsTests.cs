/*
 * Loads the tip item from its layout file and steps the engine by hand to check which of the two
 * tips is shown and for how long.
 */
using Vexil.Engine.UI;

namespace VexilGame.Tests.Menus.Home;

public class FlashTipsTests
{
    /// <summary>
    /// Climbs from the test's output folder to the one holding Vexil.slnx; if no parent folder has
    /// it, the method throws.
    /// </summary>
    private static string Layout(string item)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vexil.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content", "layouts", "UIItems", item + ".json");
    }

    /// <summary>
    /// Steps in frames of 1/60 s, so 0.5 s is about 30 ticks.
    /// </summary>
    private static void Seconds(HomeFixture h, float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 60f) h.F.Core.Tick(1f / 60f);
    }

    [Fact]
    public void A_new_tip_replaces_the_one_on_screen_and_each_hides_after_a_second()
    {
        using var h = new HomeFixture();
        var go = UILayout.LoadFile(Layout(SendRewardTipsWindow.ItemName), h.Host.Transform);
        var tips = go.AddComponent<SendRewardTipsWindow>();
        tips.ShowSendTips(2);
        Assert.True(tips.SendTipShown);
        Seconds(h, 0.5f);
        tips.ShowSpeedUpTips();
        Assert.False(tips.SendTipShown);
        Assert.True(tips.SpeedUpTipShown);
        Seconds(h, 1.2f);
        Assert.False(tips.SpeedUpTipShown);
        // The replaced tip must not come back once its successor hides.
        Assert.False(tips.SendTipShown);

        tips.ShowSendTips(1);
        Seconds(h, 1.2f);
        Assert.False(tips.SendTipShown);
    }
}
