/*
 * Runs one offer in two phases: a window that is declined or paid for with an advert, then an ammo
 * counter shown by the same form. OnOpen resets the state, subscribes to events and loads the
 * magazine; OnDecline or OnVideoWatched then answers, and m_Answered lets only the first of them
 * through. The watched path keeps the subscriptions, because OnAmmo must go on feeding
 * SpecialGunMagazine until Consume reports it spent. OnInit has to run before OnOpen, since it
 * stores the handlers that Subscribe registers.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The special-gun offer (130): half-way through a chapter a random special gun for a rewarded video
/// ("ASpecialGun"). Taken, the hero switches to it and the form shrinks to an ammo counter that stays over the
/// following stages until the magazine is spent (<see cref="VexilSpecialGunEmptyEventArgs"/>), the run ends or
/// the player quits (both spend what is left with <see cref="VexilConsumeSpecialGunAmmoEventArgs"/> 10000).
/// </summary>
public sealed class ASpecialGunForm : UGuiForm, ISpecialGunCounter
{
    public const string Placement = "ASpecialGun";
    public const string ButtonPosition = "特殊枪界面视频按钮";
    public const string IconAtlas = "SpecialWeapon";

    public CanvasGroup? m_CanvasG;
    public CommonButton? m_Close;
    public CommonButton? m_Video;
    public Text? m_VideoTxt;
    public Image? m_EquipIcon;
    public Text? m_EquipName;
    public Text? m_EquipDescribe;
    public Text? m_Tips;
    public GameObject? m_Window;
    public GameObject? m_SpecialGun;
    public Image? m_SpecialGunIcon;
    public Text? m_BulletAmount;
    private readonly SpecialGunMagazine m_Magazine = new();
    private DRVexilWeapon? m_DRVexilWeapon;
    private Action? m_CloseCallBack;
    /// <summary>
    /// Null when the form opens without a run; set in OnOpen and dropped in OnClose, so uses in
    /// between have to allow for null.
    /// </summary>
    private BattleContext? m_Ctx;
    private EventHandler<GameEventArgs> m_OnSecondary = null!, m_OnAmmo = null!;
    private bool m_Subscribed;
    private bool m_Answered;
    /// <summary>
    /// Goes up on each open and each close, so an advert callback can tell whether its offer still
    /// stands: started at 1, closed (2) and reopened (3), its 1 no longer matches.
    /// </summary>
    private int m_Opening;
    // The attention sound: first after 1 s, then every 3 s of real time, until the offer is answered.
    private float m_AttentionLeft = -1f;

    /// <summary>Ammunition left.</summary>
    public int TheBullet => m_Magazine.Left;

    /// <summary>
    /// Read from the counter object itself, so it stays true while a secondary form only turns the
    /// alpha to 0.
    /// </summary>
    public bool IsCounter => m_SpecialGun != null && m_SpecialGun.ActiveSelf;

    private T? Find<T>(string name) where T : Component => Transform.FindChildByName(name)?.GameObject.GetComponent<T>();

    /// <summary>
    /// Unlike Find, this adds a missing CommonButton to an existing child; null means that the
    /// child itself is absent.
    /// </summary>
    private CommonButton? Button(string name)
    {
        var go = Transform.FindChildByName(name)?.GameObject;
        return go == null ? null : go.GetComponent<CommonButton>() ?? go.AddComponent<CommonButton>();
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_CanvasG = GameObject.GetComponent<CanvasGroup>();
        m_Close = Button("Close");
        m_Video = Button("Video");
        m_VideoTxt = Find<Text>("VideoTxt");
        m_EquipIcon = Find<Image>("EquipIcon");
        m_EquipName = Find<Text>("EquipName");
        m_EquipDescribe = Find<Text>("EquipDescribe");
        m_Tips = Find<Text>("Tips");
        m_Window = Transform.FindChildByName("Window")?.GameObject;
        m_SpecialGun = Transform.FindChildByName("SpecialGun")?.GameObject;
        m_SpecialGunIcon = Find<Image>("SpecialGunIcon");
        m_BulletAmount = Find<Text>("BulletAmount");
        if (m_Tips != null) m_Tips.TextValue = CommonUtility.Localize("ASpecialGunForm.Tips");
        if (Find<Text>("CloseX") is { } cross) cross.TextValue = "X";
        m_Close?.AddListener(OnDecline);
        m_Video?.AddListener(LookVideo);
        m_OnSecondary = OnSecondaryForm;
        m_OnAmmo = OnAmmo;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Opening++;
        m_Answered = false;
        PlayUISound(12001);
        var data = userData as ASpecialGunFormData;
        m_CloseCallBack = data?.m_CloseCallBack;
        m_DRVexilWeapon = data?.m_DRVexilWeapon;
        m_Ctx = GameEntry.Event is { } ev ? ChapterGame.Of(ev.GameObject.World)?.Context : null;
        // Registers this form as the run's counter; OnClose takes the entry back.
        if (m_Ctx != null) m_Ctx.SpecialGunCounter = this;
        if (m_CanvasG != null) m_CanvasG.Alpha = 1f;
        Subscribe();
        m_AttentionLeft = 1f;

        var adverts = m_Ctx?.Adverts;
        bool ready = adverts?.HasRewardedVideo() ?? false;
        m_Video?.SetEnabledAndGrey(ready);
        if (m_VideoTxt != null) m_VideoTxt.TextValue = CommonUtility.Localize(ready ? "Shop.Free" : "Shop.Loading");
        adverts?.CustomEvent("ad_button_show", new Dictionary<string, string>(2) { ["ad_type"] = "激励视频", ["ad_postion"] = ButtonPosition }, true);

        // Both parts are set again because the form's last use may have ended as a counter, with
        // the window hidden.
        m_Window?.SetActive(true);
        m_SpecialGun?.SetActive(false);
        // Checked only after the callback, context and subscriptions are in place, because
        // OnDecline uses them to continue the stage flow and resume the game.
        if (m_DRVexilWeapon == null)
        {
            Log.Error("The special-gun offer opened without a weapon; it is declined.");
            OnDecline();
            return;
        }
        var sprite = CommonUtility.FindService<SpriteAtlasComponent>()?.GetSprite(IconAtlas, m_DRVexilWeapon.Icon1);
        if (sprite != null)
        {
            if (m_EquipIcon != null) m_EquipIcon.Sprite = sprite;
            if (m_SpecialGunIcon != null) m_SpecialGunIcon.Sprite = sprite;
        }
        if (m_EquipName != null) m_EquipName.TextValue = CommonUtility.Localize(m_DRVexilWeapon.WeaponName);
        if (m_EquipDescribe != null) m_EquipDescribe.TextValue = CommonUtility.Localize(m_DRVexilWeapon.Info);
        // Loaded when the offer opens, not when the gun is granted, so the counter text is already
        // right when OnVideoWatched reveals it.
        m_Magazine.Load(MagazineOf(m_DRVexilWeapon));
        ShowBullets();
    }

    /// <summary>The magazine: <c>Bullet_Num</c> of the gun's level-1 row (its id + 1).</summary>
    public static int MagazineOf(DRVexilWeapon weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        var level = CommonUtility.GetWeaponLevel(weapon.Id + 1);
        if (level == null) Log.Error("The special gun {0} has no level row {1}: its magazine is empty.", weapon.Id, weapon.Id + 1);
        return level?.Bullet_Num ?? 0;
    }

    /// <summary>The ad statistics id of a special-gun weapon type; empty for any other type.</summary>
    public static string AdsReportName(int weaponType) => weaponType switch
    {
        10 => "AdsLaserGun",
        11 => "AdsLaserCannon",
        12 => "AdsSoundWaveGun",
        13 => "AdsGatlingGun",
        14 => "AdsBazooka",
        _ => string.Empty,
    };

    private void ShowBullets()
    {
        // An overspend leaves Left negative, so the text is held at 0: 30 rounds less 10000 is
        // -9970 and shows 0.
        if (m_BulletAmount != null) m_BulletAmount.TextValue = HudTexts.Int(Math.Max(0, m_Magazine.Left));
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // A negative value means the sound is off; answering or closing the form sets -1.
        if (m_AttentionLeft < 0f) return;
        m_AttentionLeft -= realElapseSeconds;
        if (m_AttentionLeft <= 0f)
        {
            PlayUISound(12002);
            // Adding 3 rather than assigning it carries a small overshoot over: 0.02 s left and a
            // 0.05 s frame give -0.03, then 2.97 s.
            m_AttentionLeft += 3f;
        }
    }

    /// <summary>Declined: the stage flow goes on and the game resumes; nothing is granted and no special-gun event is fired.</summary>
    public void OnDecline()
    {
        // Also makes a close tap do nothing once the gun has been granted.
        if (m_Answered) return;
        m_Answered = true;
        m_AttentionLeft = -1f;
        PlayUISound(12004);
        Unsubscribe();
        var callback = m_CloseCallBack;
        // Cleared before the call, so the callback cannot run a second time if it leads back into
        // this form.
        m_CloseCallBack = null;
        callback?.Invoke();
        m_Ctx?.SetPaused(false);
        Close();
    }

    /// <summary>The video: on success the gun is granted once and the form becomes the ammo counter; a failure leaves the offer open with a tip.</summary>
    public void LookVideo()
    {
        if (m_Answered) return;
        PlayUISound(12003);
        CommonUtility.BramtiButtonClick("特殊枪界面", "广告获取特殊枪按钮", true);
        var ctx = m_Ctx;
        if (ctx == null) return;
        // Greyed while the advert runs, so a second tap does not request another; OnVideoFailed
        // enables it again.
        m_Video?.SetEnabledAndGrey(false);
        string report = AdsReportName(m_DRVexilWeapon?.WeaponType ?? 0);
        // Copied to a local so that the callbacks hold this opening's number and not the field's
        // later value.
        int opening = m_Opening;
        ctx.Adverts.FB_Ads(Placement, () => OnVideoWatched(ctx, opening, report), reason => OnVideoFailed(ctx, opening, report, reason));
    }

    private void OnVideoWatched(BattleContext ctx, int opening, string report)
    {
        // The advert may end after the offer was closed, reopened or answered, and a grant would
        // then change the weapon outside its offer.
        if (opening != m_Opening || m_Answered || !Visible)
        {
            Log.Warning("The special-gun video paid out after its offer ended; nothing is granted.");
            return;
        }
        m_Answered = true;
        ctx.Adverts.ReportResult(report, true, string.Empty);
        ctx.Event.Fire(this, VexilSpecialGunGetEventArgs.Create(null));
        // Weapon types map to slots by subtracting 8: type 10 gives slot 2 and type 14 gives slot
        // 6.
        int slot = (m_DRVexilWeapon?.WeaponType ?? 8) - 8;
        ctx.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.ChangeWeapon, slot));
        ctx.SetPaused(false);
        var callback = m_CloseCallBack;
        m_CloseCallBack = null;
        callback?.Invoke();
        m_Window?.SetActive(false);
        m_SpecialGun?.SetActive(true);
        m_Video?.SetEnabledAndGrey(true);
        m_AttentionLeft = -1f;
    }

    private void OnVideoFailed(BattleContext ctx, int opening, string report, string reason)
    {
        // The result is reported even for an offer that has ended; only the button and the tip
        // below depend on the offer still being open.
        ctx.Adverts.ReportResult(report, false, reason ?? string.Empty);
        if (opening != m_Opening || m_Answered) return;
        m_Video?.SetEnabledAndGrey(true);
        CommonUtility.ShowTips(CommonUtility.Localize(ctx.Adverts.FailureTipKey(reason ?? string.Empty)));
    }

    private void OnSecondaryForm(object? sender, GameEventArgs e)
    {
        if (m_CanvasG != null) m_CanvasG.Alpha = ((VexilCombatSecondaryOpenOvCloseEventArgs)e).IsOpen ? 0f : 1f;
    }

    private void OnAmmo(object? sender, GameEventArgs e)
    {
        // False covers both rounds remaining and a magazine already spent, so the empty event and
        // the close below happen once per load.
        if (!m_Magazine.Consume(((VexilConsumeSpecialGunAmmoEventArgs)e).Amount))
        {
            ShowBullets();
            return;
        }
        ShowBullets();
        (m_Ctx?.Event ?? GameEntry.Event).Fire(this, VexilSpecialGunEmptyEventArgs.Create());
        Unsubscribe();
        Close();
    }

    private void Subscribe()
    {
        if (m_Subscribed) return;
        var ev = GameEntry.Event;
        ev.Subscribe(VexilCombatSecondaryOpenOvCloseEventArgs.EventId, m_OnSecondary);
        ev.Subscribe(VexilConsumeSpecialGunAmmoEventArgs.EventId, m_OnAmmo);
        m_Subscribed = true;
    }

    private void Unsubscribe()
    {
        // OnDecline and OnAmmo unsubscribe before closing, and OnClose does so again; the flag
        // turns the repeat into a no-op.
        if (!m_Subscribed) return;
        var ev = GameEntry.Event;
        if (ev.Check(VexilCombatSecondaryOpenOvCloseEventArgs.EventId, m_OnSecondary)) ev.Unsubscribe(VexilCombatSecondaryOpenOvCloseEventArgs.EventId, m_OnSecondary);
        if (ev.Check(VexilConsumeSpecialGunAmmoEventArgs.EventId, m_OnAmmo)) ev.Unsubscribe(VexilConsumeSpecialGunAmmoEventArgs.EventId, m_OnAmmo);
        m_Subscribed = false;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Unsubscribe();
        m_AttentionLeft = -1f;
        // Makes an advert still running at this point stale at once, without waiting for the next
        // opening.
        m_Opening++;
        // Clears the entry only while it still points here, so a counter registered by another
        // object is kept.
        if (ReferenceEquals(m_Ctx?.SpecialGunCounter, this)) m_Ctx!.SpecialGunCounter = null;
        m_Ctx = null;
        base.OnClose(isShutdown, userData);
    }
}

/// <summary>The special gun's magazine: it reports empty exactly once, when a use takes it to 0 or below.</summary>
public sealed class SpecialGunMagazine
{
    /// <summary>
    /// Starts true, so Consume before any Load returns false and leaves Left alone; loading 0
    /// rounds has the same effect.
    /// </summary>
    private bool m_Empty = true;

    public int Left { get; private set; }

    public void Load(int rounds)
    {
        Left = rounds;
        m_Empty = rounds <= 0;
    }

    /// <summary>Takes <paramref name="amount"/> rounds; true only for the use that empties a loaded magazine.</summary>
    public bool Consume(int amount)
    {
        if (m_Empty) return false;
        Left -= amount;
        // Reaching exactly 0 counts as empty: with 3 left, using 2 returns false, and using 1 more
        // returns true.
        if (Left > 0) return false;
        m_Empty = true;
        return true;
    }
}
