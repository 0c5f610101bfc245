/*
 * Tests the result form for victory, defeat and missing run data, with an advert service that the
 * test controls. The service writes reports down as short strings and keeps the callbacks of a
 * video request until Succeed or Fail is called, which lets a test act in the time between request
 * and answer. A test starts the game at the menu, installs the service, opens the form with its
 * data, then calls the window's methods and steps the game before it looks at the profile, the
 * events and the reports. Watchers are subscribed before the form opens, because opening it
 * already sends events.
 */
using Vexil.Engine.Core;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Result;

/// <summary>Publisher services whose rewarded video answers only when the test says so.</summary>
internal sealed class HeldAdverts : IFinishScreenServices
{
    /// <summary>
    /// Requests waiting for an answer, oldest first; both callbacks of a request stay together so
    /// that answering one way drops the other.
    /// </summary>
    private readonly List<(Action Succeed, Action<string> Lose)> m_Pending = new();

    /// <summary>
    /// Only what HasRewardedVideo answers. A request is accepted and counted even when this is
    /// false, which the failed video test relies on.
    /// </summary>
    public bool VideoReady { get; set; } = true;
    public int VideoRequests { get; private set; }
    public int Interstitials { get; private set; }
    /// <summary>
    /// One entry per report, made of a kind and values joined by colons, such as "umeng:False:no
    /// fill". Tests search it by content, so the order of reports does not matter.
    /// </summary>
    public List<string> Reports { get; } = new();

    public bool HasRewardedVideo() => VideoReady;

    /// <summary>
    /// Calls neither callback, so the window stays pending until the test answers. A placement
    /// other than the expected one fails at the moment of the request.
    /// </summary>
    public void FB_Ads(string placement, Action succeed, Action<string> lose)
    {
        Assert.Equal("Settlement", placement);
        VideoRequests++;
        m_Pending.Add((succeed, lose));
    }

    /// <summary>Answers the oldest request (and, to check the window takes one answer, answers it twice).</summary>
    public void Succeed()
    {
        // A request must be waiting, or the index throws. The entry is taken out before the
        // callbacks run, so a callback that asks for another video adds to a list that no longer
        // holds the answered one.
        var (succeed, _) = m_Pending[0];
        m_Pending.RemoveAt(0);
        succeed();
        succeed();
    }

    /// <summary>
    /// Has the same precondition as Succeed, but answers only once; the reason ends up in the
    /// reports.
    /// </summary>
    public void Fail(string reason)
    {
        var (_, lose) = m_Pending[0];
        m_Pending.RemoveAt(0);
        lose(reason);
    }

    public void ShowInterstitialAd() => Interstitials++;
    public void APIAds(string placement, bool isSucceed) => Reports.Add("ad:" + placement + ":" + isSucceed);
    public void APIOtherEvent(int eventId) => Reports.Add("other:" + eventId);
    /// <summary>
    /// Only the type is kept; the other values cannot be checked through Reports.
    /// </summary>
    public void APILevelEvent(int chapterIndex, int chapter, int type, int victoryMultiple, string weapon, string jiacheng, string hero) => Reports.Add("level:" + type);
    public void CustomEvent(string eventId, Dictionary<string, string> labels, bool isAds) => Reports.Add("custom:" + eventId);
    public void FinishLevel(string level) => Reports.Add("finish:" + level);
    public void FailLevel(string level) => Reports.Add("fail:" + level);
    /// <summary>
    /// Uses a prefix of its own so that it can be told apart from the overload that takes a string.
    /// </summary>
    public void FailLevel(int chapterIndex, int stageNum) => Reports.Add("faillevel:" + chapterIndex + ":" + stageNum);
    /// <summary>
    /// On success the cause is empty, which leaves a trailing colon: "umeng:True:".
    /// </summary>
    public void UmengAdsStatisticsEvent(string placement, bool isPlaySucceed, string failCause) => Reports.Add("umeng:" + isPlaySucceed + ":" + failCause);
}

/// <summary>The result form in the real game, opened over the menu with a run's data.</summary>
[Collection("GameEntry")]
public class FinishFormTests
{
    /// <summary>
    /// On failure the run's collected errors go into the message, since the missing menu alone
    /// would not tell why the start failed.
    /// </summary>
    private static GameRun StartAtMenu(TempDir dir, HeldAdverts adverts)
    {
        var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        EngineCore.Current!.SetService<IFinishScreenServices>(adverts);
        return run;
    }

    /// <summary>
    /// The form receives the caller's object itself and may change it: the defeat test reads its
    /// lowered StageNum back from the same instance.
    /// </summary>
    private static FinishForm Open(GameRun run, FinishFormData data)
    {
        GameEntry.UI.OpenUIForm(UIFormId.FinishForm, data);
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.FinishForm) is FinishForm, 200), "no result form: " + string.Join(" | ", run.Errors));
        return (FinishForm)GameEntry.UI.GetUIForm(UIFormId.FinishForm)!;
    }

    /// <summary>
    /// Converts seconds to steps at 60 a second, rounded up, with 5 spare steps so that a timer
    /// ending exactly on the limit has run out: 4 s gives 245 and 1.5 s gives 95.
    /// </summary>
    private static int Seconds(float s) => (int)MathF.Ceiling(s * 60f) + 5;

    private static int ExitEvents(List<VexilGameEventType> seen) => seen.Count(t => t == VexilGameEventType.ExitGame);

    /// <summary>
    /// Records the type of every game event from now on, so a test can count the exits among them.
    /// </summary>
    private static List<VexilGameEventType> WatchGameEvents()
    {
        var seen = new List<VexilGameEventType>();
        GameEntry.Event.Subscribe(VexilGameEventArgs.EventId, (_, e) => seen.Add(((VexilGameEventArgs)e).EventType));
        return seen;
    }

    /// <summary>
    /// Adds up all gold entries whatever their id, since each of them raises the same balance.
    /// </summary>
    private static int GoldIn(IEnumerable<RewardItemInfo> list) => list.Where(r => r.Type == RewardItemInfo.Gold).Sum(r => r.Amount);

    // Chapter 1, a normal chapter with the video button, unlocked as the highest chapter.
    private static FinishFormData ChapterOneVictory()
    {
        // Needs a running game, because it changes the profile as well as building the data: the
        // chapter is unlocked and made current before the form opens.
        var dc = GameEntry.DataCenter;
        dc.AddUnlockChapterInfo(1);
        dc.ChapterId = 1;
        return new FinishFormData { ChapterId = 1, IsVictory = true, StageNum = 5, GoldNum = 123 };
    }

    /// <summary>
    /// Takes one victory through its states in order: collect still hidden, video pending, bonus
    /// flying, collected. In each state the inputs that must be refused are tried as well.
    /// </summary>
    [Fact]
    public void While_the_video_is_pending_both_buttons_do_nothing_and_collect_grants_and_leaves_once()
    {
        using var dir = new TempDir();
        var adverts = new HeldAdverts();
        using var run = StartAtMenu(dir, adverts);
        var seen = WatchGameEvents();
        var form = Open(run, ChapterOneVictory());
        var win = form.WinWindow;
        Assert.True(win.GameObject.ActiveSelf);
        Assert.False(form.LoseWindow.GameObject.ActiveSelf);
        Assert.False(win.m_DepartureBT!.GameObject.ActiveSelf);   // collect waits 4 s outside the tutorial
        run.RunUntil(() => false, Seconds(FinishWinWindow2.CollectDelaySeconds));
        Assert.True(win.m_DepartureBT.GameObject.ActiveSelf);
        Assert.True(win.m_VideoBT!.GameObject.ActiveSelf);
        var cells = win.m_ItemParent!;
        Assert.Equal(win.Prop.Count, cells.ChildCount);
        // The baseline is taken before the video is asked for, so it serves both the check that
        // waiting grants nothing and the final total.
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);

        win.VideoBt();
        Assert.True(win.IsVideoPending);
        Assert.False(win.m_DepartureBT.IsEnabled);
        Assert.False(win.m_VideoBT.IsEnabled);
        // These calls bypass the disabled buttons, so it is the window's own state that has to
        // refuse them.
        win.GetBt();
        win.VideoBt();
        run.RunUntil(() => false, 10);
        Assert.Equal(1, adverts.VideoRequests);
        Assert.False(win.IsCollected);
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.FinishForm));
        Assert.Equal(gold, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));

        int before = win.Prop.Count;
        adverts.Succeed();
        Assert.False(win.IsVideoPending);
        Assert.True(win.IsBonusFlying);
        Assert.False(win.m_VideoBT.GameObject.ActiveSelf);
        Assert.Equal(FinishWinWindow2.CollectYAlone, win.m_DepartureBT.Transform.LocalPosition.Y);
        Assert.NotEmpty(win.LastBonus);
        // the bonus animation still runs: collect is locked
        win.GetBt();
        Assert.False(win.IsCollected);
        // The limit grows with the number of bonus cells, half a second for each plus 2.5 s: three
        // cells give 4 s, or 245 steps.
        Assert.True(run.RunUntil(() => !win.IsBonusFlying, Seconds(0.5f + win.LastBonus.Count * 0.5f + 2f)));
        Assert.True(win.m_DepartureBT.IsEnabled);
        Assert.Contains("umeng:True:", adverts.Reports);
        Assert.Contains("ad:FinishBonus:True", adverts.Reports);
        // the last bonus cell is still on its way (1.2 s); then every bonus cell has joined the list at its front, badge on
        run.RunUntil(() => false, Seconds(1.5f));
        Assert.Equal(before + win.LastBonus.Count, cells.ChildCount);
        for (int i = 0; i < cells.ChildCount; i++)
            Assert.Equal(i < win.LastBonus.Count, cells.GetChild(i).GameObject.GetComponent<FinishItem>()!.m_VideoUI!.ActiveSelf);
        // Only a lower bound, because the reward list, unlike the cells, is not required to grow
        // by one entry per bonus.
        Assert.True(win.Prop.Count >= before);

        // one video bonus per victory
        win.VideoBt();
        Assert.Equal(1, adverts.VideoRequests);
        // Computed after the bonus has joined the list and before collecting, so it covers the
        // victory's own gold and the bonus together.
        int expectedGold = gold + GoldIn(win.Prop);
        win.GetBt();
        // A repeated collect must not pay again, and a video asked for after collecting must not
        // reach the service.
        win.GetBt();
        win.VideoBt();
        run.RunUntil(() => false, 10);
        Assert.True(win.IsCollected);
        Assert.Equal(1, adverts.VideoRequests);
        Assert.Equal(expectedGold, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(1, ExitEvents(seen));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.FinishForm));
        Assert.True(GameEntry.DataCenter.GetUnlockChapterInfo(1)!.IsPass);
        // Collecting the highest unlocked chapter also moves the profile on to the next one.
        Assert.Equal(2, GameEntry.DataCenter.ChapterId);
        Assert.Equal(1, adverts.Interstitials);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_failed_video_unlocks_both_buttons_grants_nothing_and_may_be_tried_again()
    {
        using var dir = new TempDir();
        var adverts = new HeldAdverts { VideoReady = false };
        using var run = StartAtMenu(dir, adverts);
        var form = Open(run, ChapterOneVictory());
        var win = form.WinWindow;
        Assert.True(win.m_VideoBTMB!.ActiveSelf);  // no video ready: the overlay and "loading"
        Assert.Equal(CommonUtility.Localize("Shop.Loading"), win.m_VideoText!.TextValue);
        // Copied into value tuples, so a change made inside the existing entries would show up
        // too, not just added or removed ones.
        var prop = win.Prop.Select(r => (r.Type, r.Id, r.Amount)).ToList();

        win.VideoBt();
        adverts.Fail("no fill");
        Assert.False(win.IsVideoPending);
        Assert.True(win.m_VideoBT!.IsEnabled);
        Assert.True(win.m_DepartureBT!.IsEnabled);
        Assert.Equal(prop, win.Prop.Select(r => (r.Type, r.Id, r.Amount)));
        Assert.Contains("umeng:False:no fill", adverts.Reports);
        Assert.Contains("ad:FinishBonus:False", adverts.Reports);

        // The retry has to arrive as a new request, which brings the count to 2 and locks the
        // window again.
        win.VideoBt();
        Assert.Equal(2, adverts.VideoRequests);
        Assert.True(win.IsVideoPending);
    }

    [Fact]
    public void The_tutorial_victory_shows_collect_at_once_without_a_video_and_requests_no_interstitial_after_the_first()
    {
        using var dir = new TempDir();
        var adverts = new HeldAdverts();
        using var run = StartAtMenu(dir, adverts);
        Assert.Equal(CommonUtility.GuideChapterId, GameEntry.DataCenter.ChapterId);
        var form = Open(run, new FinishFormData { ChapterId = CommonUtility.GuideChapterId, IsVictory = true, StageNum = 3, GoldNum = 0 });
        var win = form.WinWindow;
        Assert.True(win.m_DepartureBT!.GameObject.ActiveSelf);
        Assert.False(win.m_VideoBT!.GameObject.ActiveSelf);
        Assert.Equal(FinishWinWindow2.CollectYAlone, win.m_DepartureBT.Transform.LocalPosition.Y);
        // the first clear of the tutorial lists its once-only drops
        var once = CommonUtility.ParseRewardItemInfo(CommonUtility.ChapterGetStage2(CommonUtility.GuideChapterId)!.OnceDropId);
        // Compares with at least the dropped amount, since an entry may hold more than the
        // once-only share.
        foreach (var r in once) Assert.Contains(win.Prop, p => p.Type == r.Type && p.Id == r.Id && p.Amount >= r.Amount);
        int beatLow = FinishRewards.BeatRange(0, 0, CommonUtility.ChapterGetStage2(CommonUtility.GuideChapterId)!.First).Low;
        // The percentage is held to a range and not to one value; a result of 100 would fail.
        Assert.InRange(win.BeatPercent, beatLow, 99);

        win.GetBt();
        run.RunUntil(() => false, 5);
        Assert.Equal(1, GameEntry.DataCenter.ChapterId);          // the chapter of index 1
        Assert.Equal(0, adverts.Interstitials);
        Assert.Contains("other:113", adverts.Reports);
    }

    [Fact]
    public void Opened_without_run_data_the_form_logs_it_grants_nothing_and_ends_the_run()
    {
        using var dir = new TempDir();
        var adverts = new HeldAdverts();
        using var run = StartAtMenu(dir, adverts);
        var seen = WatchGameEvents();
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
        // A string is no FinishFormData, so the form has to close by itself. It must still send
        // the exit event, or the run would never end. The logged error is expected here, so the
        // test looks for it instead of asking for an empty list.
        GameEntry.UI.OpenUIForm(UIFormId.FinishForm, "not a run");
        run.RunUntil(() => false, 30);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.FinishForm));
        Assert.Equal(1, ExitEvents(seen));
        Assert.Equal(gold, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Contains(run.Errors, e => e.Contains("needs a FinishFormData", StringComparison.Ordinal));
    }

    [Fact]
    public void The_defeat_counts_the_stages_before_the_death_and_its_leave_grants_once()
    {
        using var dir = new TempDir();
        var adverts = new HeldAdverts();
        using var run = StartAtMenu(dir, adverts);
        var seen = WatchGameEvents();
        var data = new FinishFormData { ChapterId = CommonUtility.GuideChapterId, IsVictory = false, StageNum = 1, GoldNum = 40 };
        var form = Open(run, data);
        var lose = form.LoseWindow;
        Assert.True(lose.GameObject.ActiveSelf);
        Assert.False(form.WinWindow.GameObject.ActiveSelf);
        // Dying in stage 1 means that 0 stages were finished, and the form writes this back into
        // the data.
        Assert.Equal(0, data.StageNum);
        // The gold of the run is the only entry: type 1, id 100, amount 40.
        Assert.Equal(new[] { (1, 100, 40) }, lose.Prop.Select(r => (r.Type, r.Id, r.Amount)));
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);

        lose.LeaveBT();
        lose.LeaveBT();
        run.RunUntil(() => false, 5);
        Assert.Equal(gold + 40, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(1, ExitEvents(seen));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.FinishForm));
        Assert.False(GameEntry.DataCenter.GetUnlockChapterInfo(CommonUtility.GuideChapterId)!.IsPass);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_tells_the_battle_overlays_once_that_a_secondary_form_covers_them(bool victory)
    {
        using var dir = new TempDir();
        var adverts = new HeldAdverts();
        using var run = StartAtMenu(dir, adverts);
        var secondary = new List<bool>();
        // Subscribed before opening, because the event is sent while the form opens.
        GameEntry.Event.Subscribe(VexilCombatSecondaryOpenOvCloseEventArgs.EventId, (_, e) => secondary.Add(((VexilCombatSecondaryOpenOvCloseEventArgs)e).IsOpen));
        var data = victory ? ChapterOneVictory() : new FinishFormData { ChapterId = 1, IsVictory = false, StageNum = 2, GoldNum = 10 };
        var form = Open(run, data);
        run.RunUntil(() => false, 5);
        Assert.Equal(victory, form.WinWindow.GameObject.ActiveSelf);
        // Compares the whole list, so a repeated event or one that reports closing would fail as
        // well.
        Assert.Equal(new[] { true }, secondary);
        Assert.Empty(run.Errors);
    }
}
