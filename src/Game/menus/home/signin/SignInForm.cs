/*
 * Runs the daily sign-in from menu button to granted reward. A tap on the button opens the form,
 * which finds or adds the board on its root and opens it; the board then sets the claim button,
 * works out the rewards and builds a cell for each day. The saved claim flag and zero-based day
 * index in the data center drive the display, so a claim or a midnight reset changes them first
 * and redraws afterwards. While the day is claimed, the board counts down to local midnight, and
 * closing the form stops that. The menu button reads the same flag, but when it is enabled or
 * disabled.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The seven-day sign-in inside <see cref="SignInForm"/>: the rewards of the cycle, the day cells, the claim
/// button and the countdown to the next local midnight, which is worked out from the trusted clock every tick.
/// </summary>
public sealed class SignInBoard : Component
{
    public const string CellItemName = "SignInItem";
    /// <summary>
    /// Passed along with the reward on both grant paths in SignInBtn, so a claim reports the same
    /// source whichever path pays it.
    /// </summary>
    public const int CurrencySource = 10;

    private bool m_Started;
    private Transform? m_Container;
    /// <summary>
    /// The seventh day's cell when the layout already holds one; BuildCells fills it again on each
    /// rebuild. When null, day seven gets a made cell like the other days.
    /// </summary>
    private SignInItem? m_SignInItem7;
    private CommonButton? m_SignInBtn;
    private Text? m_SignInTxt, m_CountdownTxt;
    private GameObject? m_Red;
    /// <summary>
    /// Null while no countdown runs, and also during a countdown when no timer service was found.
    /// </summary>
    private GameTimer? m_Timer;
    /// <summary>
    /// The moment the countdown aims at, fixed when it starts. Going on to a following midnight
    /// takes a new StartCountdown.
    /// </summary>
    private long m_Midnight;
    /// <summary>
    /// Indexed by zero-based day in table row order. SignInBtn pays the entry at SignInToday, so
    /// the order here decides what is granted as well as what is drawn.
    /// </summary>
    private readonly List<RewardItemInfo> m_RewardItemInfos = new();
    private readonly List<SignInItem> m_Cells = new();

    public IReadOnlyList<RewardItemInfo> Rewards => m_RewardItemInfos;

    /// <summary>The seven cells, day 1 to day 7.</summary>
    public IReadOnlyList<SignInItem> Cells => m_Cells;

    /// <summary>
    /// This and the properties below record what was last put on screen. They are set even where
    /// the layout lacks the matching widget.
    /// </summary>
    public bool ClaimEnabled { get; private set; }

    public string ClaimText { get; private set; } = string.Empty;

    public bool CountdownShown { get; private set; }

    public bool RedShown { get; private set; }

    public string CountdownText { get; private set; } = string.Empty;

    /// <summary>The seconds the countdown text shows.</summary>
    public int CountdownSeconds { get; private set; }

    /// <summary>The countdown to midnight runs.</summary>
    public bool IsCountingDown { get; private set; }

    private static DataCenterComponent Data => CommonUtility.DataCenter;

    /// <summary>
    /// Looks up the widgets by name once; each public entry that needs them calls this first. The
    /// flag also keeps the claim listener from being added again on later calls.
    /// </summary>
    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_Container = HomeParts.Child(t, "Days");
        var seventh = HomeParts.Object(t, "SignInItem7");
        if (seventh != null) m_SignInItem7 = seventh.GetComponent<SignInItem>() ?? seventh.AddComponent<SignInItem>();
        m_SignInBtn = HomeParts.Button(t, "SignInBtn");
        m_SignInTxt = HomeParts.Text(t, "SignInTxt");
        m_CountdownTxt = HomeParts.Text(t, "CountdownTxt");
        m_Red = HomeParts.Object(t, "Red");
        var headline = HomeParts.Image(t, "SignInImg");
        RewardLook.SetSprite(headline, "BossUIAtlas", "img_headline");
        SignInHeadline.SetCaption(headline?.Transform);
        m_SignInBtn?.AddListener(SignInBtn);
    }

    /// <summary>What the form does when it opens: the claim state and the seven cells.</summary>
    public void Open()
    {
        EnsureStarted();
        SDKQuenlitUtility.CustomEvent("SignInShow", new Dictionary<string, string> { ["SignInShow"] = string.Empty }, false);
        RefreshShow();
        ParsingSignInTable();
    }

    /// <summary>The rewards of the cycle: the fixed ones in the first cycle, the saved picks of a later one (drawn once).</summary>
    public void ParsingSignInTable()
    {
        EnsureStarted();
        // A missing table counts as an empty one, and both end in the exception below, so the
        // later code has at least one row. Fewer than seven rows are accepted and simply give
        // fewer cells.
        var rows = DataTableExtension.GetTable<DRVexilSignIn>()?.GetAllDataRows() ?? Array.Empty<DRVexilSignIn>();
        if (rows.Length == 0) throw new EngineException("签到表中没有数据！");
        var data = Data;
        m_RewardItemInfos.Clear();
        // The first cycle takes AwardData row by row and neither reads nor draws picks.
        if (!data.IsGetFirstRoundReward)
        {
            foreach (var row in rows) m_RewardItemInfos.Add(CommonUtility.ParseListInt(row.AwardData));
        }
        else
        {
            var picks = data.SubsequentReward;
            // A saved list shorter than seven is dropped whole and drawn again, not topped up.
            if (picks.Count < 7)
            {
                picks = new List<int>(7);
                for (int i = 0; i < 7; i++) picks.Add(CommonUtility.GetMathRandomLR(0, 2));
                // Saving the draw lets later calls find seven picks and show the same rewards.
                // Without it each rebuild, including the one after a claim, would draw new ones.
                data.SubsequentReward = picks;
            }

            for (int i = 0; i < rows.Length; i++)
            {
                var alternatives = rows[i].SubsequentReward;
                // Each pick is an index into its row's alternatives. Rows beyond the saved picks
                // use 0: with seven picks, an eighth row takes its first alternative.
                int pick = i < picks.Count ? picks[i] : 0;
                // A row without alternatives falls back to its first-cycle reward. This must come
                // before the clamp below, because Math.Clamp throws when the upper bound is -1.
                if (alternatives.Count == 0)
                {
                    m_RewardItemInfos.Add(CommonUtility.ParseListInt(rows[i].AwardData));
                    continue;
                }

                // The clamp fits a pick to the row's own number of alternatives: pick 2 in a row
                // with two alternatives becomes index 1.
                m_RewardItemInfos.Add(CommonUtility.ParseListInt(alternatives[Math.Clamp(pick, 0, alternatives.Count - 1)]));
            }
        }

        BuildCells();
    }

    /// <summary>
    /// Makes the cells afresh from the reward list and the saved state, so it has to run after
    /// either changes. Rewards past the seventh stay in the list but get no cell.
    /// </summary>
    private void BuildCells()
    {
        m_Cells.Clear();
        HomeParts.Clear(m_Container);
        var data = Data;
        int today = data.SignInToday;
        bool claimed = data.IsSignInDidIt;
        for (int day = 0; day < 7 && day < m_RewardItemInfos.Count; day++)
        {
            SignInItem cell;
            // Index 6 is day seven. The cell from the layout is reused here, which is why SetShow
            // has to undo its earlier look.
            if (day == 6 && m_SignInItem7 != null)
            {
                cell = m_SignInItem7;
            }
            else
            {
                // Without a "Days" container the cells are placed directly under the board.
                var go = HomeParts.MakeItem(CellItemName, m_Container ?? GameObject.Transform);
                cell = go.GetComponent<SignInItem>() ?? go.AddComponent<SignInItem>();
            }

            cell.SetShow(m_RewardItemInfos[day], day, today, claimed);
            m_Cells.Add(cell);
        }
    }

    /// <summary>The claim button and the countdown for today's state.</summary>
    public void RefreshShow()
    {
        EnsureStarted();
        // The claim flag alone picks between two opposite states: claimed shows the countdown with
        // a grey button, unclaimed shows the red dot with an active one. The reward list is not
        // needed, so Open can call this before parsing the table.
        if (Data.IsSignInDidIt)
        {
            SetCountdownShown(true);
            SetRed(false);
            ClaimEnabled = false;
            ClaimText = HomeParts.L("SignIn.SignInOk2");
            StartCountdown();
        }
        else
        {
            StopCountdown();
            SetCountdownShown(false);
            SetRed(true);
            ClaimEnabled = true;
            ClaimText = HomeParts.L("SignIn.SignIn");
            // Puts the hidden text back to zero, so CountdownSeconds does not keep the value of an
            // earlier countdown.
            SetCountdownText(0);
        }

        m_SignInBtn?.SetEnabledAndGrey(ClaimEnabled);
        HomeParts.SetText(m_SignInTxt, ClaimText);
    }

    private void SetCountdownShown(bool shown)
    {
        CountdownShown = shown;
        HomeParts.SetActive(m_CountdownTxt?.GameObject, shown);
    }

    private void SetRed(bool shown)
    {
        RedShown = shown;
        HomeParts.SetActive(m_Red, shown);
    }

    private void SetCountdownText(int seconds)
    {
        CountdownSeconds = seconds;
        CountdownText = HomeParts.L("SignIn.Countdown", HomeParts.Clock(seconds));
        HomeParts.SetText(m_CountdownTxt, CountdownText);
    }

    /// <summary>
    /// Stops a running countdown first, so repeated RefreshShow calls on a claimed day leave one
    /// timer and not several.
    /// </summary>
    private void StartCountdown()
    {
        StopCountdown();
        IsCountingDown = true;
        m_Midnight = HomeParts.StartOfDay(1);
        var timers = CommonUtility.FindService<GameTimerComponent>();
        // With a timer service the text is renewed every second. Without one, a single tick writes
        // the time left once, and the text then stays until something calls TickCountdown.
        if (timers != null) m_Timer = timers.StartEverySecond(TickCountdown);
        else TickCountdown();
    }

    /// <summary>
    /// May be called when nothing runs, as RefreshShow, Close and OnDestroy do. Clearing the flag
    /// also makes a tick that arrives afterwards return at once.
    /// </summary>
    private void StopCountdown()
    {
        IsCountingDown = false;
        m_Timer?.Destroy();
        m_Timer = null;
    }

    /// <summary>
    /// One countdown tick: the seconds left are the next local midnight minus the trusted now, so a paused or
    /// slowed game, or a clock step, cannot make the countdown drift. At midnight the daily reset runs.
    /// </summary>
    public void TickCountdown()
    {
        if (!IsCountingDown) return;
        int left = HomeParts.SecondsUntil(m_Midnight);
        if (left > 0)
        {
            SetCountdownText(left);
            return;
        }

        SetCountdownText(0);
        SetCountdownShown(false);
        // The old countdown must end before the redraw: RefreshShow starts a new one if the day
        // still counts as claimed, and stopping later would end that one instead.
        StopCountdown();
        // The day check comes before both redraws, since the cells and the claim button read the
        // day index and claim flag from the data center.
        Data.DetectionTimeDays();
        ParsingSignInTable();
        RefreshShow();
    }

    /// <summary>Claims today's day of the cycle (once per calendar day).</summary>
    public void SignInBtn()
    {
        var data = Data;
        // The flag is set inside the claim below, so a second tap on the same day ends here
        // without paying again.
        if (data.IsSignInDidIt) return;
        int day = data.SignInToday;
        // The index can lie past the list: claiming day seven stores 7, while seven rewards end at
        // index 6. This class only raises the index, so it must be brought back elsewhere before a
        // new cycle can be claimed.
        if (day < 0 || day >= m_RewardItemInfos.Count)
        {
            Log.Warning("Sign-in day {0} is outside the cycle of {1} days; nothing is claimed.", day, m_RewardItemInfos.Count);
            return;
        }

        HomeParts.Sdk?.APIOtherEvent(168);
        HomeParts.Sound(13003);
        var reward = m_RewardItemInfos[day];
        // The claim flag, the grant and the next day index share one batch, with Commit as the
        // last step. Any further saved change that belongs to the claim has to go before Commit.
        using (var batch = data.BeginBatch())
        {
            data.IsSignInDidIt = true;
            // Gold and diamonds are left out because ShowGetRewards below credits them; granting
            // them here too would pay them twice.
            if (reward.Type is not (RewardItemInfo.Gold or RewardItemInfo.Diamond)) CommonUtility.Rewarded(reward, "签到获得", CurrencySource);
            // Skins and heroes, already granted above, open the details view instead of the reward
            // popup. The next test reads as 0 to 5 or 8 to 13, since "and" binds tighter than
            // "or"; a type outside both branches is granted without any display.
            if (reward.Type is RewardItemInfo.Skin or RewardItemInfo.Hero)
            {
                CommonUtility.ShowItemDetails(reward, true);
            }
            else if (reward.Type is >= 0 and <= 5 or >= 8 and <= 13)
            {
                // Credits gold and diamonds now, in this save, and shows the reward.
                CommonUtility.ShowGetRewards(new List<RewardItemInfo> { reward }, CurrencySource);
            }

            // Raising the index is what marks the day as claimed in the cells. Claiming index 2
            // stores 3: cells 0 to 2 then show as claimed, and cell 3 stays without highlight
            // because today's flag is set.
            data.SignInToday = day + 1;
            batch.Commit();
        }

        // Redraws from the committed state: this call greys the button and starts the countdown,
        // and the next one rebuilds the cells with the new index.
        RefreshShow();
        ParsingSignInTable();
        SDKQuenlitUtility.CustomEvent("SignInBtnClick", new Dictionary<string, string> { ["SignInBtnClick"] = string.Empty }, false);
    }

    /// <summary>
    /// The form calls this when it closes. Cells and widgets stay, and the next Open starts the
    /// countdown again if the day is claimed.
    /// </summary>
    public void Close() => StopCountdown();

    /// <summary>
    /// Covers a board destroyed without Close, so the timer does not go on calling into it.
    /// </summary>
    protected override void OnDestroy() => StopCountdown();
}

/// <summary>
/// The sign-in headline badge. Its sprite carries no text (the atlases' pixel font has no Chinese glyphs); the
/// caption over it is a text from the dictionary, so every language reads in full.
/// </summary>
public static class SignInHeadline
{
    public const string TextKey = "SignIn.Headline";
    public const string CaptionName = "HeadlineTxt";

    /// <summary>Writes the caption of the badge image <paramref name="headline"/>.</summary>
    public static void SetCaption(Transform? headline)
    {
        if (headline == null) return;
        HomeParts.SetText(HomeParts.Text(headline, CaptionName), HomeParts.L(TextKey));
    }
}

/// <summary>The seven-day sign-in form (136).</summary>
public sealed class SignInForm : UGuiForm
{
    private SignInBoard? m_Board;
    /// <summary>
    /// Held from opening until the close button takes it; null when the form was opened without
    /// one.
    /// </summary>
    private Action? m_SignInOkCallback;

    /// <summary>
    /// Usable from OnInit on; before that it returns null despite its type.
    /// </summary>
    public SignInBoard Board => m_Board!;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // A layout without a "Root" child carries the board on the form's own object.
        var root = HomeParts.Child(Transform, "Root") ?? Transform;
        m_Board = root.GameObject.GetComponent<SignInBoard>() ?? root.GameObject.AddComponent<SignInBoard>();
        // Added here and not in OnOpen, where each reopening would add the listener once more.
        HomeParts.Button(Transform, "CloseBT")?.AddListener(OnCloseClick);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Data of another type gives null, which also discards a callback left from an earlier
        // opening.
        m_SignInOkCallback = (userData as VexilInterfaceFormData)?.CloseCallback;
        m_Board!.Open();
    }

    /// <summary>
    /// The callback is taken out of its field before it runs, so a second tap, or one made from
    /// inside it, cannot run it again. It runs while the form is still open, and closing the form
    /// by another way does not call it.
    /// </summary>
    public void OnCloseClick()
    {
        PlayUISound(13002);
        var callback = m_SignInOkCallback;
        m_SignInOkCallback = null;
        callback?.Invoke();
        HomeParts.Sdk?.APIOtherEvent(169);
        Close();
    }

    /// <summary>
    /// Stops the board's countdown however the form is closed, not just from the close button.
    /// </summary>
    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_Board?.Close();
        base.OnClose(isShutdown, userData);
    }
}

/// <summary>One day of the sign-in: its reward, the claimed marks and today's highlight.</summary>
public sealed class SignInItem : Component
{
    private bool m_Started;
    private GameObject? m_SignInParent, m_HaveObtained, m_ItemBgMB, m_SkinIconParent, m_DebrisAngle, m_SignInOK;
    private Image? m_IconBG, m_Icon, m_SkinIcon, m_AcceleratorIcon;
    private Text? m_DayTimeTxt, m_NameOvAmount, m_Amount;
    /// <summary>
    /// The day index as of the last SetShow, kept so that OnClick can tell claimed days from open
    /// ones.
    /// </summary>
    private int m_SignInToday;

    /// <summary>
    /// Zero-based, like the saved index; the label shows it plus one.
    /// </summary>
    public int Day { get; private set; }

    public RewardItemInfo? Reward { get; private set; }

    public bool ClaimedShown { get; private set; }

    public bool HighlightShown { get; private set; }

    /// <summary>The last trigger given to the frame ("Play" for today's open claim, else "Stop").</summary>
    public string FrameTrigger { get; private set; } = string.Empty;

    public string DayText { get; private set; } = string.Empty;

    public string NameText { get; private set; } = string.Empty;

    public string AmountText { get; private set; } = string.Empty;

    public string Frame { get; private set; } = string.Empty;

    public string Icon { get; private set; } = string.Empty;

    public bool HolderShown { get; private set; }

    public bool CardIconShown { get; private set; }

    public bool DebrisShown { get; private set; }

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_SignInParent = HomeParts.Object(t, "SignInParent");
        m_SignInOK = HomeParts.Object(t, "SignInOK");
        m_HaveObtained = HomeParts.Object(t, "HaveObtained");
        m_ItemBgMB = HomeParts.Object(t, "ItemBgMB");
        m_IconBG = HomeParts.Image(t, "IconBG");
        m_Icon = HomeParts.Image(t, "Icon");
        m_SkinIconParent = HomeParts.Object(t, "SkinIconParent");
        m_SkinIcon = HomeParts.Image(t, "SkinIcon");
        m_AcceleratorIcon = HomeParts.Image(t, "AcceleratorIcon");
        m_DebrisAngle = HomeParts.Object(t, "DebrisAngle");
        m_DayTimeTxt = HomeParts.Text(t, "DayTimeTxt");
        m_NameOvAmount = HomeParts.Text(t, "NameOvAmount");
        m_Amount = HomeParts.Text(t, "Amount");
        HomeParts.SetText(HomeParts.Text(t, "SignInOK"), HomeParts.L("SignIn.SignInOk"));
        HomeParts.Button(t, "MyBut")?.AddListener(OnClick);
    }

    /// <summary>
    /// May run many times on one cell, so each mark is set or reset on every call. With signInToday
    /// 3 and nothing claimed today, cells 0 to 2 show as claimed, cell 3 is highlighted and later
    /// ones stay plain; once today is claimed, no cell is highlighted.
    /// </summary>
    public void SetShow(RewardItemInfo reward, int day, int signInToday, bool todayClaimed)
    {
        EnsureStarted();
        Reward = reward;
        Day = day;
        m_SignInToday = signInToday;
        // Returns the frame to rest before deciding on the highlight; otherwise a reused cell
        // could keep yesterday's animation.
        Trigger("Stop");
        SetHighlight(false);
        ClaimedShown = day < signInToday;
        HomeParts.SetActive(m_HaveObtained, ClaimedShown);
        HomeParts.SetActive(m_ItemBgMB, ClaimedShown);
        HomeParts.SetActive(m_SignInOK, ClaimedShown);
        if (day == signInToday && !todayClaimed)
        {
            SetHighlight(true);
            Trigger("Play");
        }

        DayText = HomeParts.L("SignIn.DayTime", day + 1);
        HomeParts.SetText(m_DayTimeTxt, DayText);
        // Reset here because ShowReward switches the card icon on for card and gene types but does
        // not switch it off for others.
        CardIconShown = false;
        HomeParts.SetActive(m_AcceleratorIcon?.GameObject, false);
        ShowReward(reward);
    }

    /// <summary>
    /// First returns to the plain icon, then lets the reward type choose one of three images: the
    /// plain icon, the skin holder or the card icon. A new type needs a case here, and anything it
    /// switches on must be reset for the next reward.
    /// </summary>
    private void ShowReward(RewardItemInfo reward)
    {
        HolderShown = false;
        DebrisShown = false;
        HomeParts.SetActive(m_SkinIconParent, false);
        HomeParts.SetActive(m_DebrisAngle, false);
        HomeParts.SetActive(m_Icon?.GameObject, true);
        var look = RewardLook.Of(reward, "k4");
        switch (reward.Type)
        {
            case RewardItemInfo.Gold:
            case RewardItemInfo.Diamond:
            case RewardItemInfo.EquipFragments:
            case RewardItemInfo.HeroFragments:
            case RewardItemInfo.Equipment:
                SetLook(look.Icon, RewardLook.IconAtlasName, look.Frame, look.Name);
                // Of the types in this case, equipment fragments alone get the corner mark; hero
                // fragments are drawn without it.
                DebrisShown = reward.Type == RewardItemInfo.EquipFragments;
                HomeParts.SetActive(m_DebrisAngle, DebrisShown);
                RewardLook.SetSprite(m_Icon, RewardLook.IconAtlasName, look.Icon);
                break;
            case RewardItemInfo.Skin:
            case RewardItemInfo.Hero:
                // Skins and heroes take the fixed frame "k6" in place of the one worked out for
                // the reward.
                SetLook(look.Icon, RewardLook.IconAtlasName, "k6", look.Name);
                HolderShown = true;
                HomeParts.SetActive(m_Icon?.GameObject, false);
                HomeParts.SetActive(m_SkinIconParent, true);
                RewardLook.SetSprite(m_SkinIcon, RewardLook.IconAtlasName, look.Icon);
                break;
            case RewardItemInfo.ResearchAccelerator:
            case RewardItemInfo.DispatchAccelerator:
            case RewardItemInfo.AttackGene:
            case RewardItemInfo.DefenseGene:
            case RewardItemInfo.AuxiliaryGene:
                // Card names carry their minutes as a format argument.
                SetLook(look.Icon, RewardLook.UIAtlasName, look.Frame, look.Name);
                CardIconShown = true;
                HomeParts.SetActive(m_Icon?.GameObject, false);
                HomeParts.SetActive(m_AcceleratorIcon?.GameObject, true);
                RewardLook.SetSprite(m_AcceleratorIcon, RewardLook.UIAtlasName, look.Icon);
                break;
            // An unlisted type clears just the name; Icon and Frame keep their former values, and
            // the amount is still written below.
            default:
                NameText = string.Empty;
                HomeParts.SetText(m_NameOvAmount, NameText);
                break;
        }

        AmountText = CommonUtility.GetNumString(reward.Amount);
        HomeParts.SetText(m_Amount, AmountText);
    }

    /// <summary>
    /// Sets the frame sprite and the name but leaves the icon sprite to the caller, because each
    /// group of types draws it on a different image.
    /// </summary>
    private void SetLook(string icon, string atlas, string frame, string name)
    {
        Icon = icon;
        Frame = frame;
        NameText = name;
        RewardLook.SetSprite(m_IconBG, "EquipQuality", frame);
        HomeParts.SetText(m_NameOvAmount, name);
    }

    private void SetHighlight(bool shown)
    {
        HighlightShown = shown;
        HomeParts.SetActive(m_SignInParent, shown);
    }

    /// <summary>
    /// The name is recorded even if nothing plays. With no image, no player or no clip of that
    /// name, the test below fails and the call has no visible effect.
    /// </summary>
    private void Trigger(string name)
    {
        FrameTrigger = name;
        var player = m_IconBG?.GameObject.GetComponent<UIAnimationPlayer>();
        if (player?.GetClip(name) != null) player.Play(name);
    }

    /// <summary>A day not yet claimed shows its reward's details; claimed days do nothing.</summary>
    public void OnClick()
    {
        // Reward is null until the first SetShow. After a claim the rebuild passes a higher index,
        // so the cell just claimed stops responding too.
        if (Reward is null || Day < m_SignInToday) return;
        CommonUtility.ShowItemDetails(Reward, false);
    }
}

/// <summary>
/// The sign-in button of the menu's side form: its halo and red dot show until today's day is claimed, a
/// scale pop plays each time it is shown, and a tap opens the sign-in form unless the login popups hold the screen.
/// </summary>
public sealed class SignInBtn : Component
{
    public const string ItemName = "SignInBtn";

    private bool m_Started;
    private CommonButton? m_Button;
    private GameObject? m_Halo, m_Red;
    /// <summary>
    /// Built on the first enable and kept for replay until the button is destroyed.
    /// </summary>
    private Sequence? m_Sequence;

    /// <summary>The popup queue whose busy flag the button respects; null: <see cref="TaskManager.Instance"/>.</summary>
    public TaskManager? Queue { get; set; }

    /// <summary>Opens the sign-in form; null: the UI manager.</summary>
    public Action? OpenForm { get; set; }

    public bool HaloShown { get; private set; }

    public bool RedShown { get; private set; }

    /// <summary>How many taps opened the form.</summary>
    public int Opened { get; private set; }

    /// <summary>A button from its UI item under <paramref name="parent"/>.</summary>
    public static SignInBtn Create(Transform parent)
    {
        var go = HomeParts.MakeItem(ItemName, parent);
        return go.GetComponent<SignInBtn>() ?? go.AddComponent<SignInBtn>();
    }

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        // Prefers a button on this object, then a child named "Button", and adds one as a last
        // resort, so m_Button is set from here on.
        m_Button = t.GameObject.GetComponent<CommonButton>() ?? HomeParts.Button(t, "Button") ?? t.GameObject.AddComponent<CommonButton>();
        m_Halo = HomeParts.Object(t, "Halo");
        m_Red = HomeParts.Object(t, "Red");
        HomeParts.SetText(HomeParts.Text(t, "ContentName"), HomeParts.L("SignIn.SignIn"));
        SignInHeadline.SetCaption(HomeParts.Object(t, "Icon")?.Transform);
        m_Button.AddListener(OnClick);
    }

    protected override void OnEnable()
    {
        EnsureStarted();
        Refresh();
        // The first enable builds the pop, 0 to 1.1 to 1 in 0.4 seconds, and later ones replay it.
        // The replay depends on SetAutoKill(false), which keeps the finished sequence alive.
        if (m_Sequence is null)
        {
            m_Sequence = Tweens.Sequence()
                .Append(Transform.DOScale(0f, 0.1f))
                .Append(Transform.DOScale(1.1f, 0.2f))
                .Append(Transform.DOScale(1f, 0.1f))
                .SetUpdate(true)
                .SetAutoKill(false);
        }
        else
        {
            m_Sequence.Restart();
        }
    }

    /// <summary>
    /// In this class the state is read again just on enable and disable, so a claim made while the
    /// button stays visible appears once something calls Refresh.
    /// </summary>
    protected override void OnDisable() => Refresh();

    /// <summary>Halo and red dot while today's day is not claimed.</summary>
    public void Refresh()
    {
        bool open = !CommonUtility.DataCenter.IsSignInDidIt;
        HaloShown = RedShown = open;
        HomeParts.SetActive(m_Halo, open);
        HomeParts.SetActive(m_Red, open);
    }

    public void OnClick()
    {
        // While the queue is busy a tap does nothing at all: no sound, no count and no event.
        if ((Queue ?? TaskManager.Instance).m_IsTaskUnderway) return;
        HomeParts.Sound(13001);
        Opened++;
        // A supplied OpenForm replaces the UI manager; the tap is counted and reported in both
        // cases.
        if (OpenForm != null) OpenForm();
        else HomeParts.UI?.OpenUIForm(UIFormId.SignInForm);
        SDKQuenlitUtility.CustomEvent("OpenSignInClick", new Dictionary<string, string> { ["OpenSignInClick"] = string.Empty }, false);
    }

    /// <summary>
    /// The sequence does not end itself after playing, so it must be killed here, or it would
    /// outlive the transform it scales.
    /// </summary>
    protected override void OnDestroy() => m_Sequence?.Kill();
}
