using Vexil.Engine.Framework.Events;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Shop.Offers;

/// <summary>
/// The whole game at the chapter page with its trusted time taken from a hand-set clock, and the offer events
/// it fires recorded.
/// </summary>
internal sealed class OfferRig : IDisposable
{
    public const double Start = 1_767_000_000;

    private readonly TempDir? m_Dir;
    private readonly List<(int Type, int Id, int Amount)[]> m_RewardLists = new();
    private readonly List<(int Id, bool IsGet, bool IsHero)> m_Showcases = new();
    private readonly List<InPBuyType> m_Obtained = new();
    private int m_GetOver;

    /// <param name="dataDirectory">A data folder to reuse (a later launch of the same player); by default a new one, removed at dispose.</param>
    public OfferRig(bool purchaseSwitch = false, string? script = null, string? dataDirectory = null, double start = Start)
    {
        Clock = new ManualGameClock(start, TimeZoneInfo.Utc);
        if (dataDirectory == null) m_Dir = new TempDir();
        Run = new GameRun(dataDirectory ?? m_Dir!.Path, script, clock: () => DateTimeOffset.FromUnixTimeMilliseconds((long)(Clock.NowSeconds * 1000)));
        Assert.True(Run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.StageForm)
            && GameEntry.UI.HasUIForm(UIFormId.InPurchasingForm) && GameEntry.UI.HasUIForm(UIFormId.TipsForm), 4000),
            string.Join(" | ", Run.Errors));
        // The device clock (the hand-set one) is the trusted time from here on.
        GameEntry.Test.IsTestTimeStamp = true;
        GameEntry.Test.IsOfferPurchase = purchaseSwitch;
        GameEntry.Event.Subscribe(VexilNewGetRewardEventArgs.EventId, OnReward);
        GameEntry.Event.Subscribe(VexilHeroViewOvGetEventArgs.EventId, OnShowcase);
        GameEntry.Event.Subscribe(VexilInPBuySucceedEventArgs.EventId, OnObtained);
        GameEntry.Event.Subscribe(VexilRewardGetOverEventArgs.EventId, OnGetOver);
        Frames(5);
    }

    public ManualGameClock Clock { get; }

    public GameRun Run { get; }

    public DataCenterComponent Data => GameEntry.DataCenter;

    public InPurchasingForm Form => Run.OpenForm<InPurchasingForm>()!;

    public MenuBuyPanel Strip => Run.OpenForm<StageForm>()!.BuyPanel!;

    public IReadOnlyList<(int Type, int Id, int Amount)[]> RewardLists => m_RewardLists;

    public IReadOnlyList<(int Id, bool IsGet, bool IsHero)> Showcases => m_Showcases;

    public IReadOnlyList<InPBuyType> Obtained => m_Obtained;

    public int GetOverCount => m_GetOver;

    public void Frames(int n) => Run.RunUntil(() => false, n);

    /// <summary>Asks for a panel as the offer buttons and the login popups do, and lets the request arrive.</summary>
    public void Request(InPBuyType type, Action? onClose = null)
    {
        GameEntry.Event.Fire(this, VexilInPurchasingPanelOpenEventArgs.Create(type, onClose));
        Frames(2);
    }

    /// <summary>Shows the strip again (as opening the chapter page does) and lets the delayed first-purchase rule run.</summary>
    public void OpenStrip()
    {
        Strip.Open();
        Frames(12);
    }

    /// <summary>A new local day: the clock moves on and the daily reset runs, as at the next launch.</summary>
    public void NextDay(double seconds = 86400)
    {
        Clock.Advance(seconds);
        Assert.True(Data.DetectionTimeDays());
        Frames(1);
    }

    public IEnumerable<AnalyticsCall> Analytics(string name) =>
        CommonUtility.FindService<AnalyticsRecorder>()!.Calls.Where(c => c.Name == name);

    private void OnReward(object? sender, GameEventArgs e) =>
        m_RewardLists.Add(((VexilNewGetRewardEventArgs)e).RewardItemInfo.Select(r => (r.Type, r.Id, r.Amount)).ToArray());

    private void OnShowcase(object? sender, GameEventArgs e)
    {
        var s = (VexilHeroViewOvGetEventArgs)e;
        m_Showcases.Add((s.ItemId, s.IsGet, s.IsHero));
    }

    private void OnObtained(object? sender, GameEventArgs e) => m_Obtained.Add(((VexilInPBuySucceedEventArgs)e).MyInPBuyType);

    private void OnGetOver(object? sender, GameEventArgs e) => m_GetOver++;

    public void Dispose()
    {
        Run.Dispose();
        m_Dir?.Dispose();
    }
}
