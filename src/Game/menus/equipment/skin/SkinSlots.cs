/*
 * Draws a skin's attribute slots and handles their two buttons, for the skin screen and for the
 * batch window. Each subclass supplies its analytics names and ad placement, and its SetShow ends
 * in the shared Draw, which stores the record, index and talent that the button handlers later act
 * on. A finished video adds an attribute to the record and a lock tap flips its flag; both then
 * save through the data center and fire an event. After an activation the slot does not redraw
 * itself, so it needs another SetShow to appear activated.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;
using static VexilGame.HeroMenuUi;

namespace VexilGame;

/// <summary>
/// One attribute slot of a skin: an activated slot shows its talent with a lock button, another offers a video
/// that appends the attribute the skin row names for the slot. The handlers write through to the live record.
/// </summary>
public abstract class SkinPropertySlot : Component
{
    private bool m_Started;
    private CommonButton? m_Video;
    private CommonButton? m_Lock;
    /// <summary>
    /// True from a tap on the video button until the ad succeeds or fails, or until the next Draw;
    /// further taps are ignored meanwhile.
    /// </summary>
    private bool m_Waiting;

    /// <summary>
    /// The caller's own object, not a copy: the handlers change its PrppertyDic directly. Null
    /// until a Draw supplies a record, and OnVideo and OnLock then do nothing.
    /// </summary>
    public SkinInfo? m_SkinInfo;
    public int m_Iniex;
    public DRVexilTalent? m_DRVexilTalent;
    public bool m_LockOutState;

    /// <summary>Analytics position of the video button.</summary>
    protected abstract string AdPosition { get; }

    /// <summary>Screen name of the button-click analytics.</summary>
    protected abstract string ScreenName { get; }

    /// <summary>Rewarded-video placement.</summary>
    protected abstract string Placement { get; }

    public bool IsActivated => Go(Transform, "Activated")?.ActiveSelf ?? false;

    /// <summary>
    /// Both objects are checked because Draw returns early for an activated slot and leaves
    /// VideoButton in whatever state it had before.
    /// </summary>
    public bool OffersVideo => (Go(Transform, "NotActivated")?.ActiveSelf ?? false) && (Go(Transform, "VideoButton")?.ActiveSelf ?? false);

    public string AttributeText => GetText(Transform, "AttributeText");

    internal void Setup()
    {
        // Draw calls this on each redraw. Without the guard the listeners would be added again,
        // and one tap on the lock would flip it twice.
        if (m_Started) return;
        m_Started = true;
        SetText(Transform, "NotActivatedText", L("ASpecialGunForm.Nonactivated"));
        SetText(Transform, "ActivateText", L("ASpecialGunForm.Activated"));
        m_Video = Button(Transform, "VideoButton");
        m_Lock = Button(Transform, "LockButton");
        m_Video?.AddListener(OnVideo);
        m_Lock?.AddListener(OnLock);
    }

    /// <summary>Draws the slot; <paramref name="canActivate"/> false hides the video of a slot the skin row names no attribute for.</summary>
    protected void Draw(SkinInfo? info, int index, DRVexilTalent? talent, bool locked, bool activated, bool canActivate)
    {
        Setup();
        m_Video?.SetEnabled(true);
        m_Waiting = false;
        m_SkinInfo = info;
        m_Iniex = index;
        m_DRVexilTalent = talent;
        m_LockOutState = locked;
        SetActive(Transform, "Activated", activated);
        SetActive(Transform, "NotActivated", !activated);
        SetSprite(Transform, "VideoButton", "UIAtlas", "an3");
        var label = Find<Text>(Transform, "ActivateText");
        if (label != null) label.Color = CommonUtility.GetColorFromHex("#208048");
        var shadow = Go(Transform, "ActivateText")?.GetComponent<Shadow>();
        if (shadow != null) shadow.EffectColor = CommonUtility.GetColorFromHex("#A7ED93");
        if (activated)
        {
            var text = Find<Text>(Transform, "AttributeText");
            if (text != null && talent != null)
            {
                text.TextValue = TalentLine(talent);
                CommonUtility.SetSkinPropertyColor(text, talent.Level_Type);
            }

            // OnLock picks between the same two icons, so a change to this pair has to be made
            // there as well.
            SetSprite(Transform, "LockButton", "UIAtlas", locked ? "icon_0" : "icon_1");
            return;
        }

        SetActive(Transform, "VideoButton", canActivate);
        // Sent on each Draw that offers the video, so redrawing the same slot reports the button
        // again.
        if (canActivate)
            SDKQuenlitUtility.CustomEvent("ad_button_show", new Dictionary<string, string> { ["ad_type"] = "激励视频", ["ad_postion"] = AdPosition }, true);
    }

    private void OnVideo()
    {
        if (m_Waiting || m_SkinInfo is null) return;
        Sound(11506);
        CommonUtility.BramtiButtonClick(ScreenName, "广告激活皮肤属性按钮", true);
        m_Waiting = true;
        m_Video?.SetEnabled(false);
        var sdk = SDKComponent.Current;
        // With no SDK component there is no ad to play, so the attribute is granted at once.
        if (sdk is null)
        {
            OnVideoSucceeded();
            return;
        }

        sdk.FB_Ads(Placement, () =>
        {
            SDKUmengUtility.UmengAdsStatisticsEvent(Placement, true, string.Empty);
            sdk.APIAds(Placement, true);
            OnVideoSucceeded();
        }, reason =>
        {
            Log.Info("皮肤属性视频未完成：{0}", reason);
            SDKUmengUtility.UmengAdsStatisticsEvent(Placement, false, reason);
            sdk.APIAds(Placement, false);
            // After a failed ad the slot returns to its state before the tap, so the player can
            // try again.
            m_Waiting = false;
            m_Video?.SetEnabled(true);
        });
    }

    private void OnVideoSucceeded()
    {
        m_Waiting = false;
        m_Video?.SetEnabled(true);
        var info = m_SkinInfo;
        var skin = info is null ? null : CommonUtility.GetSkinData(info.SkinID);
        if (info is null || skin is null) return;
        info.PrppertyDic ??= new Dictionary<int, bool>();
        var held = info.PrppertyDic.Keys.ToList();
        // Takes the skin row's entry for this slot, or a random talent when that entry is already
        // held. With entries 11, 12, 13 and 11 and 13 held, slot 2 finds 13 taken and draws one
        // that is neither 11 nor 13.
        int? id = SkinRules.ActivationId(CommonUtility.StringsTOListInt(skin.InitialProperties), m_Iniex, held,
            ex => CommonUtility.RandomTalent(skin.Id, ex)?.Id);
        // Null means the slot has no entry or nothing is left to draw. Returning here leaves the
        // record unsaved and fires no event.
        if (id is not int talentId)
        {
            Log.Warning("Skin {0}: no attribute is left for slot {1}; nothing is added.", skin.Id, m_Iniex);
            return;
        }

        // The id is never one already held, so this adds an entry, unlocked, and cannot overwrite
        // an existing lock flag.
        info.PrppertyDic[talentId] = false;
        GameEntry.DataCenter.UpdateSkinInfo(info, string.Empty);
        CommonUtility.SkinPropertyChange(null, new Dictionary<int, bool> { [talentId] = true });
        // Fired last, so that listeners find the new attribute already in the record; the index
        // tells them which slot changed.
        GameEntry.Event.Fire(this, VexilSkinPropertyActivateEnentArgs.Create(m_Iniex));
    }

    private void OnLock()
    {
        if (m_SkinInfo?.PrppertyDic is null || m_DRVexilTalent is null) return;
        Sound(11505);
        m_LockOutState = !m_LockOutState;
        // The flag is stored under the talent's id, so Draw must have been given a talent the
        // record holds; another id would be added as a new attribute.
        m_SkinInfo.PrppertyDic[m_DRVexilTalent.Id] = m_LockOutState;
        GameEntry.DataCenter.UpdateSkinInfo(m_SkinInfo, string.Empty);
        SetSprite(Transform, "LockButton", "UIAtlas", m_LockOutState ? "icon_0" : "icon_1");
        // The event is created without arguments, so a listener has to read the lock flags from
        // the record.
        GameEntry.Event.Fire(this, VexilSkinPropertyLockUpdateEnentArgs.Create());
    }

    /// <summary>Taps the lock button (for scripted use and checks).</summary>
    public void ToggleLock() => OnLock();

    /// <summary>Taps the video button (for scripted use and checks).</summary>
    public void TapVideo() => OnVideo();
}

/// <summary>A slot of the skin screen, with the refine effect.</summary>
public sealed class NowProperty : SkinPropertySlot
{
    protected override string AdPosition => "皮肤界面视频解锁皮肤属性按钮";

    protected override string ScreenName => "皮肤界面";

    protected override string Placement => "UnlockSkinAttributes";

    public void SetShow(bool refined, SkinInfo? info, int index, DRVexilTalent? talent, bool locked, bool activated, bool canActivate = true)
    {
        // Only an activated, unlocked slot plays the effect, since a locked attribute is kept
        // through a refine.
        if (refined && !locked && activated)
        {
            SetActive(Transform, "RefineEffect", true);
            CommonUtility.DelayExecute(0.22f, () =>
            {
                // The delay is not cancelled with the slot, so the slot may be gone when it ends
                // 0.22 s later.
                if (!GameObject.IsDestroyed) SetActive(Transform, "RefineEffect", false);
            });
        }

        Draw(info, index, talent, locked, activated, canActivate);
    }
}

/// <summary>A slot of the batch window.</summary>
public sealed class Property : SkinPropertySlot
{
    protected override string AdPosition => "皮肤批量洗练界面视频解锁皮肤属性按钮";

    protected override string ScreenName => "皮肤批量洗练界面";

    protected override string Placement => "UnlockSkinAttributes2";

    public void SetShow(SkinInfo? info, int index, DRVexilTalent? talent, bool locked, bool activated, bool canActivate = true) =>
        Draw(info, index, talent, locked, activated, canActivate);
}
