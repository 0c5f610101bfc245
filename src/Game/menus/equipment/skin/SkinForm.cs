/*
 * Runs the screen where a hero's skins are listed, worn or previewed, and refined for tickets and
 * diamonds. OnInit wires the controls; OnOpen subscribes, reads the hero id and builds the
 * SkinItem cells. A cell's toggle fires a select event: SkinSelect updates the worn skin and calls
 * MoveOut to redraw panels and model, while the cells repaint themselves from the same event.
 * Refining goes through DetectionUse for the price, a confirm if diamonds are needed, then Pay
 * inside a data batch. SelectedSkin is the state that pricing, drawing and payment share.
 */
using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;
using static VexilGame.HeroMenuUi;

namespace VexilGame;

/// <summary>Open data of the skin screen: the owned hero whose skins it shows.</summary>
public sealed class SkinFormData
{
    public int HeroID;
}

/// <summary>
/// The skin screen (131): the skins of one owned hero. An owned skin is worn when chosen, another is previewed;
/// the attribute area shows and manages the chosen skin's attributes and refines them, singly or in a batch of ten.
/// </summary>
public sealed class SkinForm : UGuiForm
{
    /// <summary>
    /// Keyed by skin id, except the default look, which is stored under the hero id.
    /// </summary>
    private readonly Dictionary<int, SkinItem> m_Items = new();
    private readonly NowProperty?[] m_Slots = new NowProperty?[SkinRules.SlotCount];
    private PreviewStage? m_Stage;
    private Tween? m_HeroMove, m_AttrMove;
    private GameObject? m_Template;
    private Transform? m_Content;
    private ToggleGroup? m_Group;
    private CommonButton? m_Refine, m_Batch;
    private Transform? m_HeroPanel, m_AttrPanel;
    /// <summary>
    /// Shared with the batch window through ShowDiamondConfirm.
    /// </summary>
    private ExpendTips? m_Confirm;

    /// <summary>
    /// Also serves as the default look's key, both in m_Items and for the model preview.
    /// </summary>
    public int m_HeroID;

    /// <summary>The skin chosen in the list; null is the default look.</summary>
    public DRVexilSkin? SelectedSkin { get; private set; }

    /// <summary>
    /// Combat value when the screen opened; OnBack compares the current value with it.
    /// </summary>
    public int m_EnterCombat;

    /// <summary>
    /// Price row read on each OnOpen. While it is null, PriceOf returns RefinePrice.Refused.
    /// </summary>
    public DRVexilSkinRefresh? RefreshRow { get; private set; }

    public BatchWindow? Batch { get; private set; }

    public IReadOnlyDictionary<int, SkinItem> Items => m_Items;

    public CommonButton? RefineButton => m_Refine;

    public CommonButton? BatchButton => m_Batch;

    public PreviewStage? Stage => m_Stage;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Template = Go(Transform, "SkinItem");
        // The template is only a source for Clone in ShowSkinList, so it is kept hidden.
        m_Template?.SetActive(false);
        m_Content = Child(Transform, "Content");
        if (m_Content != null) m_Group = m_Content.GameObject.GetComponent<ToggleGroup>() ?? m_Content.GameObject.AddComponent<ToggleGroup>();
        m_HeroPanel = Child(Transform, "HeroPanel");
        m_AttrPanel = Child(Transform, "AttributePanel");
        m_Stage = new PreviewStage(Find<ModelView>(Transform, "ModelView"), GameObject.World, 50f);
        for (int i = 0; i < m_Slots.Length; i++)
        {
            m_Slots[i] = Go(Transform, "NowProperty" + Num(i))?.AddComponent<NowProperty>();
            m_Slots[i]?.Setup();
        }

        SetText(Transform, "RefineTXT", string.Format(CultureInfo.InvariantCulture, L("Skin.WashsPracticeTime"), 1));
        SetText(Transform, "BatchTXT", string.Format(CultureInfo.InvariantCulture, L("Skin.WashsPracticeTime"), 10));
        SetText(Transform, "Describe", L("ASpecialGunForm.Describe"));
        SetText(Transform, "AttributeTitle", L("ASpecialGunForm.NowProperty"));
        SetText(Transform, "RefinePrice", "×0");
        SetText(Transform, "BatchPrice", "×0");
        Button(Transform, "BackBT")?.AddListener(OnBack);
        m_Refine = Button(Transform, "RefineBT");
        m_Batch = Button(Transform, "BatchBT");
        m_Refine?.AddListener(OnRefine);
        m_Batch?.AddListener(OnBatch);
        Batch = Go(Transform, "BatchWindow")?.AddComponent<BatchWindow>();
        // Hands over this form, from which the window later reads RefreshRow and borrows the
        // confirm and currency display.
        Batch?.Setup(this);
        // Last child, so the confirm draws over the batch window that can ask for it too.
        m_Confirm = ExpendTips.Create(Transform);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Read before the player can change anything here, so that OnBack reports the whole
        // visit's difference.
        m_EnterCombat = CommonUtility.GetSumCombatVilue();
        HeroMenuUi.Event("SkinOpen");
        RefreshRow = CommonUtility.GetSkinRefresh();
        Batch?.GameObject.SetActive(false);
        m_Confirm?.GameObject.SetActive(false);
        UpdateCurrencyShow();
        GameEntry.Event.Subscribe(VexilSkinSelectEventArgs.EventId, SkinSelect);
        GameEntry.Event.Subscribe(VexilSkinPropertyActivateEnentArgs.EventId, OnActivate);
        GameEntry.Event.Subscribe(VexilSkinPropertyLockUpdateEnentArgs.EventId, OnLockUpdate);
        Batch?.Subscribe();
        // Missing or foreign open data gives hero id 0. This must be set before ShowSkinList,
        // which looks up the record, hero and skins by it.
        m_HeroID = (userData as SkinFormData)?.HeroID ?? 0;
        // ShowSkinList empties only the dictionary, so cells from an earlier opening have to be
        // removed here or the new ones would lie over them.
        if (m_Content != null) ClearChildren(m_Content);
        ShowSkinList();
    }

    /// <summary>
    /// Ends what OnOpen subscribed, including the batch window's handlers, and stops the tweens and
    /// the preview. The cells are not unsubscribed here: a SkinItem does that in its own OnDestroy.
    /// </summary>
    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(VexilSkinSelectEventArgs.EventId, SkinSelect);
        GameEntry.Event.Unsubscribe(VexilSkinPropertyActivateEnentArgs.EventId, OnActivate);
        GameEntry.Event.Unsubscribe(VexilSkinPropertyLockUpdateEnentArgs.EventId, OnLockUpdate);
        Batch?.Unsubscribe();
        m_HeroMove?.Kill();
        m_AttrMove?.Kill();
        m_Stage?.Hide();
        base.OnClose(isShutdown, userData);
    }

    public void ShowSkinList()
    {
        m_Items.Clear();
        if (m_Template is null || m_Content is null) return;
        var data = GameEntry.DataCenter;
        var record = data.GetUnlockedPlayerInfo(m_HeroID);
        var hero = CommonUtility.GetPlayerData(m_HeroID);
        // Null when the hero has no record or the record's SkinID is 0; both mean the default
        // look.
        var worn = record is { SkinID: not 0 } ? CommonUtility.GetSkinData(record.SkinID) : null;
        // The default look comes first with a null skin, followed by the skins in the order
        // SkinListOrder returns, which takes ownership as an input.
        var cells = new List<(int Key, DRVexilSkin? Skin)> { (m_HeroID, null) };
        var skins = CommonUtility.GetSkinList(m_HeroID);
        foreach (int id in SkinRules.SkinListOrder(skins.Select(s => s.Id), data.SkinIsUnlock))
            cells.Add((id, skins.First(s => s.Id == id)));
        for (int i = 0; i < cells.Count; i++)
        {
            var go = Clone(m_Template, m_Content, "SkinItem" + Num(cells[i].Key));
            // Cells are placed by hand at a pitch of 130: the first at x 70, the third at 70 + 2 *
            // 130 = 330.
            go.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(70f + i * 130f, 0f);
            var toggle = go.GetComponent<Toggle>();
            if (toggle != null) toggle.Group = m_Group;
            var item = go.AddComponent<SkinItem>();
            item.SetShow(cells[i].Skin, record, worn);
            // The default look has no skin icon and falls back to the hero's own.
            SetSprite(go.Transform, "Icon", "IconAtlas", cells[i].Skin?.Icon ?? hero?.Icon ?? string.Empty);
            m_Items[cells[i].Key] = item;
        }

        var content = m_Content.GameObject.GetComponent<RectTransform>();
        // The content is never narrower than 720. Five cells need 660 and get 720; six need 790
        // and get 790.
        if (content != null) content.SizeDelta = new Vector2(Math.Max(720f, cells.Count * 130f + 10f), content.SizeDelta.Y);
        // The screen starts on the worn skin. It is set directly, without a select event, so
        // opening neither changes the record nor shows a change tip.
        SelectedSkin = worn;
        MoveOut();
    }

    public RectTransform? GetSkinItemUI(int id) => m_Items.TryGetValue(id, out var item) ? item.GameObject.GetComponent<RectTransform>() : null;

    /// <summary>Chooses a skin: an owned one is worn (the change tip shows the attribute change), another previewed.</summary>
    public void SkinSelect(object? sender, GameEventArgs e)
    {
        var skin = ((VexilSkinSelectEventArgs)e).MyDRVexilSkin;
        SelectedSkin = skin;
        var data = GameEntry.DataCenter;
        var record = data.GetUnlockedPlayerInfo(m_HeroID);
        // Without an unlocked record nothing can be worn, so the choice is only a preview.
        if (record != null)
        {
            // Read before SkinID changes below, because it supplies the lost half of the change
            // tip.
            var wornMap = record.SkinID != 0 ? data.GetSkinInfo(record.SkinID)?.PrppertyDic : null;
            // The id comparison keeps a repeated choice of the worn skin, such as the event sent
            // when the batch window closes, from showing a tip or saving again. An unowned skin
            // matches neither branch, so the worn one stays in the record.
            if (skin != null && skin.Id != record.SkinID && data.SkinIsUnlock(skin.Id))
            {
                var gained = SkinRules.Marked(data.GetSkinInfo(skin.Id)?.PrppertyDic?.Keys, true);
                CommonUtility.SkinPropertyChange(record.SkinID == 0 ? null : SkinRules.Marked(wornMap?.Keys, false), gained);
                record.SkinID = skin.Id;
                data.UpdateUnlockPlayerInfo(record);
            }
            else if (skin is null && record.SkinID != 0)
            {
                CommonUtility.SkinPropertyChange(SkinRules.Marked(wornMap?.Keys, false), null);
                record.SkinID = 0;
                data.UpdateUnlockPlayerInfo(record);
            }
        }

        MoveOut();
    }

    /// <summary>Places the panels for the chosen skin (or the default look) and shows its model.</summary>
    public void MoveOut()
    {
        // Tweens still running from a quick earlier choice are stopped, as they would pull the
        // panels towards the old position.
        m_HeroMove?.Kill();
        m_AttrMove?.Kill();
        if (SelectedSkin != null)
        {
            if (m_HeroPanel != null) m_HeroMove = MoveX(m_HeroPanel, 0f, 0.3f).SetEase(Ease.Linear).SetUpdate(true);
            if (m_AttrPanel != null) m_AttrMove = MoveX(m_AttrPanel, 168.7f, 0.3f).SetEase(Ease.Linear).SetUpdate(true);
            RefreshPropertyShow(SelectedSkin, false, false);
            SetText(Transform, "SkinName", L(SelectedSkin.Namen));
            ShowModel(SelectedSkin.Id);
            return;
        }

        // For the default look the attribute panel slides out to x 800, and the attribute area is
        // not redrawn because it describes skins only.
        if (m_HeroPanel != null) m_HeroMove = MoveX(m_HeroPanel, 180f, 0.3f).SetEase(Ease.Linear).SetUpdate(true);
        if (m_AttrPanel != null) m_AttrMove = MoveX(m_AttrPanel, 800f, 0.3f).SetEase(Ease.Linear).SetUpdate(true);
        SetActive(Transform, "UnlockDescribe", false);
        var hero = CommonUtility.GetPlayerData(m_HeroID);
        SetText(Transform, "SkinName", hero is null ? string.Empty : L(hero.Name));
        ShowModel(m_HeroID);
    }

    /// <summary>The 3D preview of a hero or skin id.</summary>
    private void ShowModel(int key) => m_Stage?.Show(key);

    /// <summary>
    /// Hides the model while a confirm or the batch window is shown. CloseSecondaryPanel brings it
    /// back through MoveOut, which also redraws the attributes.
    /// </summary>
    public void OpSecondaryPanel() => m_Stage?.Hide();

    public void CloseSecondaryPanel() => MoveOut();

    public void UpdateCurrencyShow()
    {
        var data = GameEntry.DataCenter;
        SetText(Transform, "DiamondText", CommonUtility.GetNumString(data.GetCurrency(CurrencyType.Diamond)));
        SetText(Transform, "GoldText", CommonUtility.GetNumString(data.GetCurrency(CurrencyType.Gold)));
        SetText(Transform, "TicketText", CommonUtility.GetNumString(data.GetCurrency(CurrencyType.Sophistication)));
    }

    /// <summary>Redraws the attribute area of a skin; the refine effect on every unlocked slot, or only on the slot just added.</summary>
    public void RefreshPropertyShow(DRVexilSkin? skin, bool refined, bool activated)
    {
        var data = GameEntry.DataCenter;
        var info = skin is null ? null : data.GetSkinInfo(skin.Id);
        if (info?.PrppertyDic != null && skin != null)
        {
            SetActive(Transform, "UnlockDescribe", false);
            SetActive(Transform, "NotOwnedBG", false);
            // An entry's position here is its slot number, so the slots depend on the map's
            // enumeration order.
            var entries = info.PrppertyDic.ToList();
            var initial = CommonUtility.StringsTOListInt(skin.InitialProperties);
            for (int i = 0; i < m_Slots.Length; i++)
            {
                var slot = m_Slots[i];
                if (slot is null) continue;
                bool has = i < entries.Count;
                // After an activation only the last entry's slot plays the effect: with two
                // entries that is slot 1. This relies on a new attribute being enumerated last.
                bool effect = refined || (activated && i == entries.Count - 1);
                slot.SetShow(effect, info, i, has ? CommonUtility.GetTalent(entries[i].Key) : null, has && entries[i].Value, has,
                    SkinRules.CanActivate(initial, entries.Count, i));
            }

            // When this check fails, control falls through to the end of the method, where both
            // buttons are switched off.
            if (SkinRules.HasUnlocked(info.PrppertyDic))
            {
                // Both buttons are rated separately, since one refine may be affordable while ten
                // are not. DetectionUse also rewrites the two price texts on the way.
                m_Refine?.SetEnabledAndGrey(DetectionUse(1, out _, out _));
                m_Batch?.SetEnabledAndGrey(DetectionUse(10, out _, out _));
                return;
            }
        }
        else if (skin != null)
        {
            SetActive(Transform, "UnlockDescribe", true);
            SetText(Transform, "UnlockDescribeText", L(skin.Info));
            SetActive(Transform, "NotOwnedBG", true);
        }

        // Reached for no skin, a skin without attribute data, and a skin whose attributes fail the
        // unlocked check.
        m_Refine?.SetEnabledAndGrey(false);
        m_Batch?.SetEnabledAndGrey(false);
    }

    /// <summary>The refine price check of the chosen skin (1 or 10 refines); also writes the two price texts.</summary>
    public bool DetectionUse(int times, out int diamonds, out int tickets)
    {
        var price = PriceOf(SelectedSkin, RefreshRow, times, out int locks, out bool owned);
        diamonds = price.Diamonds;
        tickets = price.Tickets;
        // Returns before the texts are written, so the previous prices stay visible for an unowned
        // skin or more than two locks.
        if (!owned || locks > 2) return false;
        int coupons = RefreshRow?.Consume_Coupons ?? 0;
        // Each lock adds one more base price: with a base of 10 tickets, no lock shows ×10 and two
        // locks show ×30. The texts do not depend on times, and they are written even if the price
        // can't be paid.
        SetText(Transform, "RefinePrice", "×" + Num(coupons * (locks + 1)));
        SetText(Transform, "BatchPrice", "×" + Num((locks + 1) * (RefreshRow?.BatchSpend_Coupons ?? 0)));
        return price.Pass;
    }

    /// <summary>
    /// Static, so the batch window can use the same price rule with its own skin. It only reads
    /// balances and spends nothing. A missing skin info or price row gives Refused, while locks and
    /// owned are still set for the caller.
    /// </summary>
    internal static RefinePrice PriceOf(DRVexilSkin? skin, DRVexilSkinRefresh? row, int times, out int locks, out bool owned)
    {
        var data = GameEntry.DataCenter;
        var info = skin is null ? null : data.GetSkinInfo(skin.Id);
        owned = info != null;
        locks = SkinRules.Locks(info?.PrppertyDic);
        if (info is null || row is null) return RefinePrice.Refused;
        return SkinRules.Price(row.Consume_Coupons, row.Consume_money, times, locks, data.GetCurrency(CurrencyType.Sophistication), data.GetCurrency(CurrencyType.Diamond));
    }

    private void OnActivate(object? sender, GameEventArgs e) => RefreshPropertyShow(SelectedSkin, false, true);

    private void OnLockUpdate(object? sender, GameEventArgs e) => RefreshPropertyShow(SelectedSkin, false, false);

    /// <summary>The refine button: one re-roll now, paid in tickets and, when short, diamonds after a confirm.</summary>
    public void OnRefine()
    {
        Sound(11504);
        if (!DetectionUse(1, out int diamonds, out int tickets)) return;
        HeroMenuUi.Event("SkinSophistication");
        // Zero diamonds means tickets cover the price, so it is paid without asking. Otherwise the
        // model is hidden first, and closing the confirm restores it.
        if (diamonds == 0)
        {
            RefineNow(diamonds, tickets);
            return;
        }

        OpSecondaryPanel();
        // The amounts are fixed here and charged as shown in the confirm, while RefineNow looks up
        // the skin and its attributes again when it runs.
        ShowDiamondConfirm(diamonds, () => RefineNow(diamonds, tickets), CloseSecondaryPanel, false);
    }

    private void RefineNow(int diamonds, int tickets)
    {
        var skin = SelectedSkin;
        var data = GameEntry.DataCenter;
        var info = skin is null ? null : data.GetSkinInfo(skin.Id);
        if (skin is null || info?.PrppertyDic is null) return;
        Sound(11507);
        // Taken from the old map before it is replaced; after the assignment below the lost
        // attributes would no longer be available.
        var lost = SkinRules.Marked(info.PrppertyDic.Keys, false);
        // The new map is rolled before payment but assigned only after Pay succeeds, so a refused
        // spend leaves the attributes alone.
        var rolled = CommonUtility.SophisticationCalculate(info);
        using (var batch = data.BeginBatch())
        {
            // Payment and new attributes share one batch, and Commit is reached only when both are
            // done. Leaving early skips it.
            if (!Pay(data, diamonds, tickets)) return;
            info.PrppertyDic = rolled;
            data.UpdateSkinInfo(info, string.Empty);
            batch.Commit();
        }

        CommonUtility.SkinPropertyChange(lost, SkinRules.Marked(rolled.Keys, true));
        // Passes refined as true to play the effect on the slots, unlike the redraws for lock
        // changes.
        RefreshPropertyShow(skin, true, false);
        UpdateCurrencyShow();
        GameEntry.Event.Fire(this, VexilSkinSophisticationEventArgs.Create(skin));
    }

    /// <summary>Spends a refine price (source 5, "upgrade"); false when either spend is refused.</summary>
    internal static bool Pay(DataCenterComponent data, int diamonds, int tickets)
    {
        // Zero amounts are skipped. Diamonds go first, so a refused ticket spend can follow a
        // diamond spend that went through; callers therefore wrap this in a batch and don't commit
        // on false.
        if (diamonds > 0 && !data.ChangeCurrency(CurrencyType.Diamond, -diamonds, 5)) return false;
        if (tickets > 0 && !data.ChangeCurrency(CurrencyType.Sophistication, -tickets, 5)) return false;
        return true;
    }

    /// <summary>The batch button: ten refines paid now, then the batch window with ten candidate re-rolls.</summary>
    public void OnBatch()
    {
        Sound(11504);
        if (!DetectionUse(10, out int diamonds, out int tickets)) return;
        HeroMenuUi.Event("SkinSophistication");
        if (diamonds == 0)
        {
            // Nothing has hidden the model on this path yet; PayAndOpen does it itself.
            PayAndOpen(diamonds, tickets);
            return;
        }

        OpSecondaryPanel();
        ShowDiamondConfirm(diamonds, () => PayAndOpen(diamonds, tickets), CloseSecondaryPanel, true);
    }

    private void PayAndOpen(int diamonds, int tickets)
    {
        var data = GameEntry.DataCenter;
        using (var batch = data.BeginBatch())
        {
            if (!Pay(data, diamonds, tickets)) return;
            // The payment is committed before any candidate is shown, so closing the window
            // without a choice does not return it.
            batch.Commit();
        }

        UpdateCurrencyShow();
        OpSecondaryPanel();
        // Activated before SetShow, whose delayed preselection checks that the window is active.
        Batch?.GameObject.SetActive(true);
        if (SelectedSkin != null) Batch?.SetShow(SelectedSkin, true, CloseSecondaryPanel);
    }

    /// <summary>The diamond confirm (it runs the confirm at once while prompts are skipped).</summary>
    internal void ShowDiamondConfirm(int diamonds, Action confirm, Action? close, bool isBatch)
    {
        // Without a confirm panel the action runs at once and the close callback is not used.
        if (m_Confirm is null)
        {
            confirm();
            return;
        }

        m_Confirm.SetShow(confirm, diamonds, close, isBatch);
    }

    private void OnBack()
    {
        Sound(11504);
        GameEntry.UI.OpenUIForm(UIFormId.RoleForm);
        int now = CommonUtility.GetSumCombatVilue();
        // Passes the size of the change, its direction and the new value: from 1000 to 1200 gives
        // 200, true, 1200. No change counts as a rise of 0.
        CommonUtility.CombatUpgradeTipsEvent(Math.Abs(m_EnterCombat - now), now >= m_EnterCombat, now);
        Close();
    }
}

/// <summary>One skin cell (or the default look): owned, selected and worn looks.</summary>
public sealed class SkinItem : Component
{
    private PlayerInfo? m_Record;
    private Toggle? m_Toggle;
    /// <summary>
    /// Guards the one-time wiring in SetShow, so showing the cell again does not register its
    /// listeners twice.
    /// </summary>
    private bool m_Subscribed;

    public DRVexilSkin? Skin { get; private set; }

    /// <summary>
    /// The default look has no skin and always counts as owned.
    /// </summary>
    public bool IsOwned => Skin is null || GameEntry.DataCenter.SkinIsUnlock(Skin.Id);

    /// <summary>
    /// Reads the mark from the scene object, which is the only place this state is kept; UpdateShow
    /// depends on it.
    /// </summary>
    public bool IsWornMarked => Go(Transform, "Pitch")?.ActiveSelf ?? false;

    public void SetShow(DRVexilSkin? skin, PlayerInfo? record, DRVexilSkin? worn)
    {
        Skin = skin;
        m_Record = record;
        if (!m_Subscribed)
        {
            SetText(Transform, "NotActivatedText", L("ASpecialGunForm.Nonactivated"));
            SetText(Transform, "WornText", L("Skin.Worn"));
            m_Toggle = GameObject.GetComponent<Toggle>();
            m_Toggle?.OnValueChanged.AddListener(OnToggle);
            GameEntry.Event.Subscribe(VexilSkinSelectEventArgs.EventId, OnSelect);
            GameEntry.Event.Subscribe(VexilSkinSophisticationEventArgs.EventId, OnSophistication);
            m_Subscribed = true;
        }

        UpdateShow(worn);
        // Set without notifying, because a normal change would fire the select event while the
        // list is still being built. For the default look with nothing worn, both ids are null and
        // compare equal.
        if (m_Toggle != null) m_Toggle.SetIsOnWithoutNotify(worn?.Id == skin?.Id);
    }

    protected override void OnDestroy()
    {
        if (!m_Subscribed) return;
        GameEntry.Event.Unsubscribe(VexilSkinSelectEventArgs.EventId, OnSelect);
        GameEntry.Event.Unsubscribe(VexilSkinSophisticationEventArgs.EventId, OnSophistication);
        m_Subscribed = false;
    }

    /// <summary>
    /// Each cell hears each choice and repaints itself, so the previously selected cell clears its
    /// look without being told.
    /// </summary>
    private void OnSelect(object? sender, GameEventArgs e)
    {
        if (!GameObject.IsDestroyed) UpdateShow(((VexilSkinSelectEventArgs)e).MyDRVexilSkin);
    }

    private void OnSophistication(object? sender, GameEventArgs e)
    {
        var s = ((VexilSkinSophisticationEventArgs)e).MyDRVexilSkin;
        if (!GameObject.IsDestroyed && s != null && Skin?.Id == s.Id) UpdateShow(Skin);
    }

    /// <summary>Draws the cell for the selected skin <paramref name="s"/> (null = the default look).</summary>
    public void UpdateShow(DRVexilSkin? s)
    {
        var data = GameEntry.DataCenter;
        bool owned = IsOwned;
        bool selectedOwned = s is null || data.SkinIsUnlock(s.Id);
        bool isS = (s is null && Skin is null) || (s != null && Skin?.Id == s.Id);
        // Must be read before the SetActive calls below overwrite the mark.
        bool keepWorn = IsWornMarked;
        bool normal = false, selected = false, notOwned = false, mark = false, worn = false;
        if (isS)
        {
            if (owned) selected = mark = worn = true;
            else notOwned = mark = true;
        }
        else if (!owned)
        {
            notOwned = true;
        }
        else
        {
            normal = true;
            // Previewing an unowned skin leaves the worn mark on the cell that has it; choosing an
            // owned one clears it here, and the chosen cell sets its own. With skin A worn,
            // previewing unowned B keeps A's mark, and choosing owned C moves it.
            worn = !selectedOwned && keepWorn;
        }

        SetActive(Transform, "BgNormal", normal);
        SetActive(Transform, "BgSelected", selected);
        SetActive(Transform, "BgNotOwned", notOwned);
        SetActive(Transform, "NotOwnedMask", notOwned);
        SetActive(Transform, "NotActivatedText", notOwned);
        SetActive(Transform, "PitcOn", mark);
        SetActive(Transform, "Pitch", worn);
    }

    /// <summary>
    /// Selects from code. The direct OnToggle call sends the select event even if the toggle
    /// already had this value.
    /// </summary>
    public void SetToggle(bool on)
    {
        if (m_Toggle is null) return;
        m_Toggle.IsOn = on;
        OnToggle(on);
    }

    private void OnToggle(bool on)
    {
        // Switching off is ignored, because the cell that switches on sends the one event all
        // cells repaint from.
        if (!on) return;
        Sound(11501);
        GameEntry.Event.Fire(this, VexilSkinSelectEventArgs.Create(Skin));
    }
}
