/*
 * Shows paid candidate re-rolls for one skin and lets the player write one row into the skin's
 * attributes or leave them as they were. SkinForm calls Setup once, Subscribe while it is open,
 * and SetShow after the first payment; PayAgain calls SetShow for later ones. SetShow rolls a new
 * list for each row and selects the first row a moment later. A selected PropertyListItem fires an
 * event carrying its own list, which the window keeps in NowSelectTalen until AffirmSelect uses
 * it. Confirm and close both report back through the lock-update and select events that SkinForm
 * handles.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;
using static VexilGame.HeroMenuUi;

namespace VexilGame;

/// <summary>
/// The batch refine window: the current attributes, ten candidate re-rolls to pick from, confirm (take the picked
/// row), batch again (ten more, paid) and close (keep the current attributes; the price stays spent).
/// </summary>
public sealed class BatchWindow : Component
{
    /// <summary>
    /// An element stays null when its "Property" object is missing from the scene, so uses go
    /// through a null check.
    /// </summary>
    private readonly Property?[] m_Slots = new Property?[SkinRules.SlotCount];
    private readonly List<PropertyListItem> m_Rows = new();
    private SkinForm? m_Form;
    private SkinAdapter? m_Adapter;
    private CommonButton? m_Again;
    /// <summary>
    /// Survives refreshes: SetShow replaces it only with a non-null value, and PayAgain passes
    /// null.
    /// </summary>
    private Action? m_CloseCallback;
    private bool m_Subscribed;

    /// <summary>
    /// Set by SetShow and null before the first one. Info, the price check and the slot drawing
    /// start from it.
    /// </summary>
    public DRVexilSkin? m_DRVexilSkin;

    /// <summary>The picked row's ids (the row's own list).</summary>
    public List<int>? NowSelectTalen { get; private set; }

    public IReadOnlyList<PropertyListItem> Rows => m_Rows;

    public CommonButton? AgainButton => m_Again;

    /// <summary>
    /// Must run before SetShow, which works on the slots, rows and buttons collected here. The form
    /// is kept rather than its price row, because SkinForm fills RefreshRow only later, in OnOpen.
    /// </summary>
    internal void Setup(SkinForm form)
    {
        m_Form = form;
        for (int i = 0; i < m_Slots.Length; i++)
        {
            m_Slots[i] = Go(Transform, "Property" + Num(i))?.AddComponent<Property>();
            m_Slots[i]?.Setup();
        }

        var rows = Child(Transform, "Rows");
        if (rows != null)
        {
            for (int i = 0; i < rows.ChildCount; i++)
            {
                // Rows get their component here, in child order, so m_Rows[0] is the first child
                // and the one SetShow preselects.
                var row = rows.GetChild(i).GameObject.AddComponent<PropertyListItem>();
                row.Setup();
                m_Rows.Add(row);
            }

            m_Adapter = rows.GameObject.AddComponent<SkinAdapter>();
        }

        SetText(Transform, "Title", L("ASpecialGunForm.BatchSophistication"));
        SetText(Transform, "ConfirmTXT", L("Dialog.Confirm"));
        SetText(Transform, "AgainTXT", L("ASpecialGunForm.Sophistication"));
        SetText(Transform, "NowLabel", L("ASpecialGunForm.NowProperty"));
        Button(Transform, "ConfirmBT")?.AddListener(AffirmSelect);
        Button(Transform, "CloseBT")?.AddListener(OnCloseButton);
        m_Again = Button(Transform, "AgainBT");
        m_Again?.AddListener(OnAgain);
    }

    protected override void OnEnable()
    {
        Sound(11508);
        SetActive(Transform, "BatchBG", true);
    }

    protected override void OnDisable() => SetActive(Transform, "BatchBG", false);

    /// <summary>
    /// Called from SkinForm.OnOpen instead of OnEnable, so the handlers can also run while the
    /// window is hidden. The flag makes a repeated call harmless, where a second registration would
    /// handle an event twice.
    /// </summary>
    internal void Subscribe()
    {
        if (m_Subscribed) return;
        GameEntry.Event.Subscribe(VexilSkinPropertyActivateEnentArgs.EventId, OnActivate);
        GameEntry.Event.Subscribe(VexilSkinPropertyLockUpdateEnentArgs.EventId, OnLockUpdate);
        GameEntry.Event.Subscribe(VexilSkinPropertySelectEventArgs.EventId, OnRowSelected);
        m_Subscribed = true;
    }

    internal void Unsubscribe()
    {
        if (!m_Subscribed) return;
        GameEntry.Event.Unsubscribe(VexilSkinPropertyActivateEnentArgs.EventId, OnActivate);
        GameEntry.Event.Unsubscribe(VexilSkinPropertyLockUpdateEnentArgs.EventId, OnLockUpdate);
        GameEntry.Event.Unsubscribe(VexilSkinPropertySelectEventArgs.EventId, OnRowSelected);
        m_Subscribed = false;
    }

    /// <summary>
    /// Covers destruction without a prior SkinForm.OnClose; after a normal close the flag turns
    /// this into a no-op.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Looked up again at each use, so callers see the data centre's current entry. Null means no
    /// skin was set or there is no info for it.
    /// </summary>
    private SkinInfo? Info => m_DRVexilSkin is null ? null : GameEntry.DataCenter.GetSkinInfo(m_DRVexilSkin.Id);

    /// <summary>Opens (from the skin screen) or refreshes (from inside) the window with ten fresh candidate rows.</summary>
    public void SetShow(DRVexilSkin skin, bool fromSkinScreen, Action? closeCallback)
    {
        // A refresh from PayAgain passes null and so keeps the callback given when the skin screen
        // opened the window.
        if (closeCallback != null) m_CloseCallback = closeCallback;
        Sound(11509);
        m_Adapter?.RefreshAdapter();
        m_DRVexilSkin = skin;
        // Needs m_DRVexilSkin from the line above, since both the price and the attributes are
        // looked up through it.
        EvaluateAgain();
        DrawSlots();
        var info = Info;
        if (info is null) return;
        // Each row gets a separate roll and a list of its own from ToList, so Append on one row
        // can't change another. The rolls are only candidates: the skin's PrppertyDic is not
        // assigned here.
        foreach (var row in m_Rows) row.SetShow(CommonUtility.SophisticationCalculate(info).Keys.ToList());
        // The window may be closed or destroyed during the delay, so its state is tested when the
        // callback runs, not when it is scheduled.
        CommonUtility.DelayExecute(0.1f, () =>
        {
            if (!GameObject.IsDestroyed && GameObject.ActiveSelf && m_Rows.Count > 0) m_Rows[0].Select();
        });
        if (fromSkinScreen)
        {
            CommonUtility.DelayExecute(0.2f, () => FlashEffect());
        }
        else
        {
            FlashEffect();
        }
    }

    private void FlashEffect()
    {
        if (GameObject.IsDestroyed) return;
        SetActive(Transform, "BatchEffect", true);
        // Turns the effect off again after 0.26 seconds, with a second destroyed check because the
        // object may vanish in between.
        CommonUtility.DelayExecute(0.26f, () =>
        {
            if (!GameObject.IsDestroyed) SetActive(Transform, "BatchEffect", false);
        });
    }

    /// <summary>
    /// Enables the button from two inputs: the current attributes with their locks, and whether ten
    /// refines can be paid. It runs on opening and after lock changes, as both inputs can change.
    /// </summary>
    private void EvaluateAgain()
    {
        var price = SkinForm.PriceOf(m_DRVexilSkin, m_Form?.RefreshRow, 10, out _, out _);
        m_Again?.SetEnabledAndGrey(SkinRules.BatchAgainEnabled(Info?.PrppertyDic, price.Pass));
    }

    private void DrawSlots()
    {
        var info = Info;
        // Slots follow the enumeration order of PrppertyDic. With two entries, slots 0 and 1 get a
        // talent and lock flag, and a slot at index 2 gets null, false and false.
        var entries = info?.PrppertyDic?.ToList() ?? new List<KeyValuePair<int, bool>>();
        var initial = CommonUtility.StringsTOListInt(m_DRVexilSkin?.InitialProperties);
        for (int i = 0; i < m_Slots.Length; i++)
        {
            bool has = i < entries.Count;
            m_Slots[i]?.SetShow(info, i, has ? CommonUtility.GetTalent(entries[i].Key) : null, has && entries[i].Value, has,
                SkinRules.CanActivate(initial, entries.Count, i));
        }
    }

    /// <summary>
    /// Keeps the row's list itself, not a copy, so an id that OnActivate appends to the picked row
    /// is also part of what Confirm applies.
    /// </summary>
    private void OnRowSelected(object? sender, GameEventArgs e) => NowSelectTalen = ((VexilSkinPropertySelectEventArgs)e).NowSelectTalenList;

    private void OnLockUpdate(object? sender, GameEventArgs e)
    {
        // The event also arrives while the window is hidden; SetShow evaluates the button again on
        // the next opening.
        if (GameObject.ActiveSelf) EvaluateAgain();
    }

    /// <summary>A slot was activated: every row gets one more attribute, never one it already shows.</summary>
    private void OnActivate(object? sender, GameEventArgs e)
    {
        var info = Info;
        if (m_DRVexilSkin is null || info is null) return;
        DrawSlots();
        int skinId = m_DRVexilSkin.Id;
        foreach (var row in m_Rows)
        {
            // A fresh roll is made for each row and only its last id is offered. A roll of 4, 9, 7
            // offers 7; an empty roll offers null. AppendedRowId also receives the row's current
            // ids and a random pick that takes exclusions.
            var rolled = CommonUtility.SophisticationCalculate(info).Keys.ToList();
            int? last = rolled.Count > 0 ? rolled[^1] : null;
            var id = SkinRules.AppendedRowId(row.NowSelectTalen, last, ex => CommonUtility.RandomTalent(skinId, ex)?.Id);
            // A null result leaves the row as it is.
            if (id is int add) row.Append(add);
        }
    }

    /// <summary>Confirm: the picked row replaces the attributes, keeping the lock flags of the positions.</summary>
    public void AffirmSelect()
    {
        Sound(11504);
        var info = Info;
        var skin = m_DRVexilSkin;
        // Without a picked row nothing is changed and the window stays open.
        if (info?.PrppertyDic is null || skin is null || NowSelectTalen is null) return;
        // Has to be taken before PrppertyDic is replaced below, or the change tip would list the
        // new attributes as the lost ones.
        var lost = SkinRules.Marked(info.PrppertyDic.Keys, false);
        var map = SkinRules.ConfirmMap(info.PrppertyDic, NowSelectTalen);
        info.PrppertyDic = map;
        GameEntry.DataCenter.UpdateSkinInfo(info, string.Empty);
        GameEntry.Event.Fire(this, VexilSkinPropertyLockUpdateEnentArgs.Create());
        // Reaches SkinForm.SkinSelect, whose MoveOut shows the model again, so m_CloseCallback is
        // not needed on this path.
        GameEntry.Event.Fire(this, VexilSkinSelectEventArgs.Create(skin));
        CommonUtility.SkinPropertyChange(lost, SkinRules.Marked(map.Keys, true));
        GameObject.SetActive(false);
    }

    private void OnCloseButton()
    {
        Sound(11503);
        GameEntry.Event.Fire(this, VexilSkinPropertyLockUpdateEnentArgs.Create());
        GameEntry.Event.Fire(this, VexilSkinSelectEventArgs.Create(m_DRVexilSkin));
        m_CloseCallback?.Invoke();
        GameObject.SetActive(false);
    }

    /// <summary>Batch again: ten more refines, paid, then fresh rows.</summary>
    public void OnAgain()
    {
        Sound(11504);
        var price = SkinForm.PriceOf(m_DRVexilSkin, m_Form?.RefreshRow, 10, out _, out _);
        // The price and locks are checked again at the click instead of relying on the button's
        // state. Passing true is enough in the second test, because price.Pass was already tested.
        if (!price.Pass || !SkinRules.BatchAgainEnabled(Info?.PrppertyDic, true)) return;
        HeroMenuUi.Event("SkinSophistication");
        if (price.Diamonds == 0)
        {
            PayAgain(price);
            return;
        }

        // No close callback is passed, unlike in SkinForm.OnBatch: the batch window stays open
        // underneath, so the form's model should stay hidden.
        m_Form?.ShowDiamondConfirm(price.Diamonds, () => PayAgain(price), null, true);
    }

    private void PayAgain(RefinePrice price)
    {
        var data = GameEntry.DataCenter;
        using (var batch = data.BeginBatch())
        {
            // A refused spend returns before Commit and before SetShow, so the old candidates stay
            // on screen.
            if (!SkinForm.Pay(data, price.Diamonds, price.Tickets)) return;
            batch.Commit();
        }

        m_Form?.UpdateCurrencyShow();
        if (m_DRVexilSkin != null) SetShow(m_DRVexilSkin, false, null);
    }
}

/// <summary>One candidate row of the batch window: up to three attributes, a full-row effect and a select mark.</summary>
public sealed class PropertyListItem : Component
{
    private Toggle? m_Toggle;

    /// <summary>
    /// Holds the list passed to SetShow, and Append grows that same list. The selection event hands
    /// it out by reference.
    /// </summary>
    public List<int> NowSelectTalen { get; private set; } = new();

    public bool IsSelected => Go(Transform, "SelectMark")?.ActiveSelf ?? false;

    internal void Setup()
    {
        for (int j = 0; j < SkinRules.SlotCount; j++)
        {
            var place = Child(Transform, "Place" + Num(j));
            if (place != null) SetText(place, "Inactive", L("ASpecialGunForm.Nonactivated"));
        }

        m_Toggle = GameObject.GetComponent<Toggle>();
        m_Toggle?.OnValueChanged.AddListener(OnToggle);
        // The group sits on the shared parent: the first row that finds none adds it, and later
        // rows pick it up. Without a common group the rows would not be exclusive choices.
        var group = Transform.Parent?.GameObject.GetComponent<ToggleGroup>() ?? Transform.Parent?.GameObject.AddComponent<ToggleGroup>();
        if (m_Toggle != null) m_Toggle.Group = group;
    }

    public void SetShow(List<int> ids)
    {
        SetActive(Transform, "PurpleEffect", false);
        SetActive(Transform, "GoldenEffect", false);
        // Must come before the DrawPlace calls, which read their ids from this property.
        NowSelectTalen = ids;
        for (int j = 0; j < SkinRules.SlotCount; j++) DrawPlace(j);
        // An id without a talent counts as type 0, so it can't contribute to a full-row effect.
        var types = ids.Select(id => CommonUtility.GetTalent(id)?.Level_Type ?? 0).ToList();
        if (types.Count >= 3)
        {
            int l = types[0];
            // Needs at least three attributes of the first one's type, and that type must be 2 or
            // higher. Types 3, 3, 3 light the golden effect and 2, 2, 2 the purple one; 1, 1, 1
            // and 3, 3, 2 light neither.
            if (l >= 2 && types.Count(t => t == l) >= 3) SetActive(Transform, l == 3 ? "GoldenEffect" : "PurpleEffect", true);
        }
    }

    /// <summary>One more attribute, shown in the next text place.</summary>
    public void Append(int id)
    {
        NowSelectTalen.Add(id);
        // The new id's place is Count - 1 after the add: a row that had two ids draws place 2. Ids
        // beyond the slot count stay in the list but are not drawn.
        if (NowSelectTalen.Count <= SkinRules.SlotCount) DrawPlace(NowSelectTalen.Count - 1);
    }

    private void DrawPlace(int j)
    {
        var place = Child(Transform, "Place" + Num(j));
        if (place is null) return;
        // Switched off first, so each early return and any type other than 2 or 3 leaves the place
        // without a marker.
        SetActive(place, "Marker", false);
        bool has = j < NowSelectTalen.Count;
        SetActive(place, "Inactive", !has);
        SetActive(place, "Text", has);
        if (!has) return;
        var talent = CommonUtility.GetTalent(NowSelectTalen[j]);
        var text = Find<Text>(place, "Text");
        if (talent is null || text is null) return;
        text.TextValue = TalentLine(talent);
        CommonUtility.SetSkinPropertyColor(text, talent.Level_Type);
        var marker = Find<Image>(place, "Marker");
        if (marker != null && talent.Level_Type is 2 or 3)
        {
            marker.GameObject.SetActive(true);
            marker.Color = CommonUtility.GetColorFromHex(talent.Level_Type == 3 ? "#FFF075" : "#FF76FC");
        }
    }

    /// <summary>Selects the row from code.</summary>
    public void Select()
    {
        if (m_Toggle is null) return;
        m_Toggle.IsOn = true;
        // Called directly so that the selection event goes out even if the toggle was already on,
        // as when fresh rows replace the old ones and row 0 is still selected.
        OnToggle(true);
    }

    private void OnToggle(bool on)
    {
        if (on)
        {
            Sound(11505);
            SetActive(Transform, "SelectMark", true);
            RewardLook.SetSprite(GameObject.GetComponent<Image>(), "UIAtlas", "bg_k1");
            // Sends this row's list to BatchWindow.OnRowSelected. Switching off sends nothing, so
            // the window keeps the last picked list.
            GameEntry.Event.Fire(this, VexilSkinPropertySelectEventArgs.Create(NowSelectTalen));
            return;
        }

        SetActive(Transform, "SelectMark", false);
        RewardLook.SetSprite(GameObject.GetComponent<Image>(), "UIAtlas", "bg_k");
    }
}

/// <summary>Grows the batch rows to share a tall parent.</summary>
public sealed class SkinAdapter : Component
{
    /// <summary>
    /// Computes one height from the parent's height, the first row's current height and the
    /// spacing, then gives it to each child while keeping its width. Without a layout group the
    /// spacing counts as 0.
    /// </summary>
    public void RefreshAdapter()
    {
        var parent = GameObject.GetComponent<RectTransform>();
        var group = GameObject.GetComponent<VerticalLayoutGroup>();
        if (parent is null || Transform.ChildCount == 0) return;
        var first = Transform.GetChild(0).GameObject.GetComponent<RectTransform>();
        if (first is null) return;
        float h = SkinRules.BatchRowHeight(parent.Rect.Height, first.SizeDelta.Y, group?.Spacing ?? 0f);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var rt = Transform.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (rt != null) rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
        }
    }
}
