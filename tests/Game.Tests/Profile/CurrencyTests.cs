/*
 * Exercises `ChangeCurrency` on a profile built by `ProfileFixture`: which changes it accepts, and
 * what an accepted one does to the balance, the settings file, the event queue and the analytics
 * calls. A table drives the limits at zero and at `int.MaxValue`, and separate tests pin down the
 * order and labels of a spend, the payload of the change event and the reload from a copied file.
 * The fixture's counters run on through a test, so each check first clears them or notes their
 * value and then compares the difference.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Profile;

public class CurrencyTests
{
    /// <summary>
    /// The refused rows would leave the range 0 to `int.MaxValue`: 50 - 60 is below zero, and
    /// `int.MaxValue - 5 + 6` is one too many, while adding 5 lands exactly on the limit and
    /// passes. A change of 0 is accepted without an analytics event, yet still counts as one save
    /// and one fired event below.
    /// </summary>
    public static TheoryData<CurrencyType, int, int, int, bool, int, string?> Cases => new()
    {
        // type, start, change, source, accepted, end, analytics event (null: none)
        { CurrencyType.Gold, 50, -60, 5, false, 50, null },
        { CurrencyType.Gold, 50, -50, 4, true, 0, "cost_coins" },
        { CurrencyType.Gold, 0, 120, 1, true, 120, "get_coins" },
        { CurrencyType.Diamond, 10, 0, 0, true, 10, null },
        { CurrencyType.Diamond, int.MaxValue - 5, 5, 3, true, int.MaxValue, "get_coins" },
        { CurrencyType.Diamond, int.MaxValue - 5, 6, 3, false, int.MaxValue - 5, null },
        { CurrencyType.Sophistication, 1, int.MinValue, 6, false, 1, null },
        { CurrencyType.Sophistication, int.MaxValue, -int.MaxValue, 7, true, 0, "cost_coins" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChangeCurrencyTable(CurrencyType type, int start, int change, int source, bool accepted, int end, string? analytics)
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        // A new profile already has a balance of 0, so only positive starts are seeded. This must
        // come before the counters are read, because seeding itself saves and fires.
        if (start > 0) Assert.True(dc.ChangeCurrency(type, start, 0));
        f.Analytics.Clear();
        int saves = f.Setting.SaveCount;
        int events = f.Events.FiredIds.Count;

        Assert.Equal(accepted, dc.ChangeCurrency(type, change, source));
        Assert.Equal(end, dc.GetCurrency(type));
        Assert.Equal(accepted ? saves + 1 : saves, f.Setting.SaveCount);
        Assert.Equal(accepted ? events + 1 : events, f.Events.FiredIds.Count);
        Assert.Equal(end, f.Reopen().GetInt(DataCenterComponent.CurrencyKey(type), 0));

        var customs = f.Analytics.Calls.Where(c => c.Kind == "custom").ToList();
        if (analytics is null)
        {
            Assert.Empty(f.Analytics.Calls);
        }
        else
        {
            var call = Assert.Single(customs);
            Assert.Equal(analytics, call.Name);
            // Widened to `long` because `Math.Abs` throws for `int.MinValue` as an `int`.
            Assert.Equal(Math.Abs((long)change).ToString(), call.Labels["coin_num"]);
            // `coin_left` carries the balance before the change: spending 50 out of 50 reports 50,
            // not 0.
            Assert.Equal(start.ToString(), call.Labels["coin_left"]);
            Assert.Single(f.Analytics.Calls, c => c.Kind == (change < 0 ? "use" : "bonus"));
        }

        if (change > 0 && !accepted) Assert.True(f.Logged(LogLevel.Error, "exceeds the largest amount"));
    }

    [Fact]
    public void SpendReportsReasonAndNamesAfterSuccess()
    {
        using var f = new ProfileFixture();
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, 80, 2);
        f.Analytics.Clear();
        Assert.True(f.DataCenter.ChangeCurrency(CurrencyType.Gold, -30, 5));
        // The item use is reported first and the custom event second, so the calls are read by
        // position.
        var use = f.Analytics.Calls[0];
        Assert.Equal(("use", "金币", "30"), (use.Kind, use.Name, use.Labels["amount"]));
        var cost = f.Analytics.Calls[1];
        Assert.Equal("cost_coins", cost.Name);
        Assert.Equal("golds", cost.Labels["coin_type"]);
        Assert.Equal("upgrade", cost.Labels["reason"]);
        Assert.Equal("80", cost.Labels["coin_left"]);
        // The recorder also wrote JSON lines to the data folder.
        var lines = File.ReadAllLines(Path.Combine(f.DataPath, "analytics.jsonl"));
        Assert.Contains(lines, l => l.Contains("\"cost_coins\"") && l.Contains("\"upgrade\""));
    }

    [Fact]
    public void ChangeFiresChangeAmountNotTotal()
    {
        using var f = new ProfileFixture();
        f.DataCenter.ChangeCurrency(CurrencyType.Diamond, 40, 0);
        // Delivers the event of the first change before anyone subscribes. Otherwise the handler
        // would also receive the 40.
        f.Events.Update();
        int seenType = -1, seenAmount = 0;
        f.Events.Subscribe(VexilGoldMasonryDebrisAlterEventArgs.EventId, (_, e) =>
        {
            var a = (VexilGoldMasonryDebrisAlterEventArgs)e;
            seenType = a.CurrencyTypes;
            seenAmount = a.NowGold;
        });
        f.DataCenter.ChangeCurrency(CurrencyType.Diamond, -15, 3);
        // Firing only queues the event; the handler runs at the next `Update`.
        Assert.Equal(-1, seenType);
        f.Events.Update();
        Assert.Equal((1, -15), (seenType, seenAmount));
    }

    [Fact]
    public void LoadRestoresCurrenciesFromFile()
    {
        using var f = new ProfileFixture();
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, 12, 0);
        f.DataCenter.ChangeCurrency(CurrencyType.Sophistication, 3, 0);
        var text = File.ReadAllBytes(f.Setting.FilePath);
        Assert.NotEmpty(text);
        using var g = new ProfileFixture();
        File.Copy(f.Setting.FilePath, g.Setting.FilePath, true);
        // The settings must be read from the copied file before the profile loads, since the
        // profile takes its values from them.
        Assert.True(g.Setting.Load());
        Assert.True(g.DataCenter.Load());
        Assert.Equal(12, g.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(3, g.DataCenter.GetCurrency(CurrencyType.Sophistication));
        Assert.Equal(0, g.DataCenter.GetCurrency(CurrencyType.Diamond));
    }
}
