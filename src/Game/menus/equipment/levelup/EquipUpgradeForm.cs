/*
 * Shows one item in detail and lets the player level it up, wear it, take it off or dismantle it.
 * OnInit builds the widgets and listeners, OnOpen takes the item and its worn flags from the open
 * data, and OnUpdate redraws the form from that item, its level row and the profile. UpLevel
 * changes the item and redraws in place, while Handling changes the worn slots, or passes a weapon
 * on to the replace popup, and closes the form. The skill lines are AttributeMessage components,
 * filled again on each redraw. The replace event ties the form to other equipment views: it is
 * fired after slot changes and on the close button, and refreshes the red dots here.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Open data of the equipment level-up form.</summary>
public sealed class EquipUpgradeFormData
{
    /// <summary>The item (the profile's own record).</summary>
    public EquipInfo MyEquipInfo = new();

    /// <summary>The item is worn armour.</summary>
    public bool IsOneselfDefenseEquip;

    /// <summary>The item is worn.</summary>
    public bool IsOneselfEquip;
}

/// <summary>
/// The equipment level-up form (118): one item in detail with its stats, skills and the cost of the next level;
/// level up, equip or unequip, and dismantle a bag item through the resolve window.
/// </summary>
public sealed class EquipUpgradeForm : UGuiForm
{
    /// <summary>
    /// Sizes the stat arrays and the build loop. The key list in OnInit needs an entry for each
    /// line, and ShowWeaponData writes to indexes 0 to 4 directly, so the three must change
    /// together.
    /// </summary>
    public const int StatLines = 5;
    public const int SkillLines = 3;

    /// <summary>
    /// Starts as an empty record so that readers never meet null before the form is opened; OnOpen
    /// replaces it with the caller's item.
    /// </summary>
    private EquipInfo m_EquipInfo = new();
    /// <summary>
    /// True for any worn item, weapon or armour. It decides the level-up red dot and hides the
    /// dismantle button.
    /// </summary>
    private bool IsOneselfEquip;
    /// <summary>
    /// True just for worn armour, unlike the field with the similar name: OnOpen passes
    /// IsOneselfDefenseEquip to OnUpdate, which stores it here. Handling relies on it to clear an
    /// armour slot, so mixing up the two flags would send worn weapons down the armour path.
    /// </summary>
    private bool m_IsOneselfEquip;
    /// <summary>
    /// Level row of the last redraw. ShowArmorData reads it instead of taking a parameter, so
    /// OnUpdate must set it first.
    /// </summary>
    private DRVexilWeaponLevel? m_DRVexilWeaponLevel;

    private Text? m_Name, m_LevelValue, m_Progress, m_CombatValue, m_GoldText, m_DebrisText, m_Without, m_InstallLabel;
    private Image? m_BigIcon, m_BigFrame, m_DebrisIcon, m_DebrisFrame;
    private readonly Text[] m_StatLabels = new Text[StatLines];
    private readonly Text[] m_StatValues = new Text[StatLines];
    private readonly Text[] m_StatAdds = new Text[StatLines];
    private readonly GameObject[] m_StatLineObjects = new GameObject[StatLines];
    /// <summary>
    /// Arrows for the first two stat lines, the ones that show an increase for the next level.
    /// </summary>
    private readonly GameObject[] m_AddEffects = new GameObject[2];
    private readonly AttributeMessage[] m_AttributeMessageS = new AttributeMessage[SkillLines];
    private CommonButton? m_UpgradeBT, m_UpgradeBT2, m_InstallUnload, m_Resolve, m_Close, m_CS;
    private readonly List<GameObject> m_RedUP = new();
    private GameObject? m_RedInstall;
    private ResolveWindow? m_ResolveWindow;

    public EquipInfo ShownItem => m_EquipInfo;

    public ResolveWindow? ResolveWindow => m_ResolveWindow;

    public CommonButton? UpgradeButton => m_UpgradeBT;

    public CommonButton? CentredUpgradeButton => m_UpgradeBT2;

    public CommonButton? InstallButton => m_InstallUnload;

    public CommonButton? CloseButton => m_Close;

    public CommonButton? DismantleButton => m_Resolve;

    public string InstallLabel => m_InstallLabel?.TextValue ?? string.Empty;

    public string GoldText => m_GoldText?.TextValue ?? string.Empty;

    public string DebrisText => m_DebrisText?.TextValue ?? string.Empty;

    public string CombatText => m_CombatValue?.TextValue ?? string.Empty;

    /// <summary>
    /// The first dot can stand for both, because ShowLevelUpRed gives them the same state. The
    /// count check covers the time before OnInit has added them.
    /// </summary>
    public bool LevelUpRedShown => m_RedUP.Count > 0 && m_RedUP[0].ActiveSelf;

    public bool InstallRedShown => m_RedInstall != null && m_RedInstall.ActiveSelf;

    public IReadOnlyList<Text> StatLabels => m_StatLabels;

    public IReadOnlyList<Text> StatValues => m_StatValues;

    public IReadOnlyList<AttributeMessage> SkillMessages => m_AttributeMessageS;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var root = Transform.FindChildByName("Root") ?? Transform;
        EquipUi.Backdrop(root, "UpgradeBackdrop");
        var box = EquipUi.Panel(root, "UpgradePanel", new Vector2(660f, 1060f), new Vector2(0f, 20f), "#16213AF5", raycast: true).Transform;
        m_Close = EquipUi.Button(box, "UpgradeCloseButton", "X", new Vector2(70f, 70f), new Vector2(290f, 490f), "#7A2A2A", 32f);

        m_BigFrame = EquipUi.Panel(box, "BigFrame", new Vector2(170f, 170f), new Vector2(-200f, 380f), "#FFFFFF");
        m_BigIcon = EquipUi.Panel(m_BigFrame.Transform, "BigIcon", new Vector2(140f, 140f), Vector2.Zero, "#FFFFFF");
        m_Name = EquipUi.Label(box, "ItemName", string.Empty, 36f, new Vector2(380f, 50f), new Vector2(90f, 440f), TextAnchor.MiddleLeft, "#FFD24A");
        EquipUi.Label(box, "LevelLabel", EquipUi.L("Equip.Level"), 26f, new Vector2(150f, 40f), new Vector2(-30f, 385f), TextAnchor.MiddleLeft, "#A8B8D8");
        m_LevelValue = EquipUi.Label(box, "LevelValue", string.Empty, 28f, new Vector2(80f, 40f), new Vector2(90f, 385f), TextAnchor.MiddleLeft);
        m_Progress = EquipUi.Label(box, "LevelProgress", string.Empty, 26f, new Vector2(120f, 40f), new Vector2(220f, 385f), TextAnchor.MiddleLeft);
        EquipUi.Label(box, "CombatLabel", EquipUi.L("Equip.SumCombat"), 26f, new Vector2(150f, 40f), new Vector2(-30f, 330f), TextAnchor.MiddleLeft, "#A8B8D8");
        m_CombatValue = EquipUi.Label(box, "CombatValue", string.Empty, 30f, new Vector2(200f, 40f), new Vector2(150f, 330f), TextAnchor.MiddleLeft, "#FFD24A");

        // The order must match the indexes in ShowWeaponData: damage, attack speed, recoil, clip,
        // reload time. Armour reuses the first two lines and replaces their labels.
        string[] statKeys = { "Equip.Damage", "Equip.AttackSpeed", "Equip.Recoil", "Equip.Clip", "Equip.InPlayTime" };
        for (int i = 0; i < StatLines; i++)
        {
            float y = 240f - 50f * i;
            var line = EquipUi.Rect(box, "StatLine" + EquipUi.Number(i), new Vector2(600f, 46f), new Vector2(0f, y));
            m_StatLineObjects[i] = line.GameObject;
            m_StatLabels[i] = EquipUi.Label(line.Transform, "StatLabel", EquipUi.L(statKeys[i]), 26f, new Vector2(220f, 40f), new Vector2(-180f, 0f), TextAnchor.MiddleLeft, "#A8B8D8");
            m_StatValues[i] = EquipUi.Label(line.Transform, "StatValue", string.Empty, 26f, new Vector2(180f, 40f), new Vector2(20f, 0f), TextAnchor.MiddleLeft);
            m_StatAdds[i] = EquipUi.Label(line.Transform, "StatAdd", string.Empty, 26f, new Vector2(160f, 40f), new Vector2(200f, 0f), TextAnchor.MiddleLeft, EquipUi.Green);
            if (i < 2)
            {
                m_AddEffects[i] = EquipUi.Mark(line.Transform, "AddEffect", "equip_arrow", new Vector2(36f, 36f), new Vector2(280f, 0f)).GameObject;
                m_AddEffects[i].SetActive(false);
            }
        }

        EquipUi.Label(box, "AdditionalLabel", EquipUi.L("Equip.AdditionalProperty"), 26f, new Vector2(600f, 40f), new Vector2(0f, -20f), TextAnchor.MiddleLeft, "#FFD24A");
        for (int i = 0; i < SkillLines; i++)
            m_AttributeMessageS[i] = AttributeMessage.Create(box, "SkillLine" + EquipUi.Number(i), new Vector2(0f, -70f - 56f * i));
        // Sits at the same height as the first skill line, -70, which works because ShowSkills
        // shows this text just when there are no skill ids.
        m_Without = EquipUi.Label(box, "NoSkills", EquipUi.L("Equip.Without"), 26f, new Vector2(600f, 40f), new Vector2(0f, -70f), TextAnchor.MiddleLeft, "#A8B8D8");

        EquipUi.Label(box, "UpConsumeLabel", EquipUi.L("Equip.UpConsume"), 26f, new Vector2(600f, 40f), new Vector2(0f, -250f), TextAnchor.MiddleLeft, "#FFD24A");
        var goldIcon = EquipUi.Panel(box, "GoldIcon", new Vector2(50f, 50f), new Vector2(-270f, -305f), "#FFFFFF");
        EquipUi.Sprite(goldIcon, EquipUi.IconAtlas, "icon_glod");
        m_GoldText = EquipUi.Label(box, "GoldCost", string.Empty, 26f, new Vector2(220f, 40f), new Vector2(-130f, -305f), TextAnchor.MiddleLeft);
        m_DebrisFrame = EquipUi.Panel(box, "DebrisFrame", new Vector2(54f, 54f), new Vector2(40f, -305f), "#FFFFFF");
        m_DebrisIcon = EquipUi.Panel(m_DebrisFrame.Transform, "DebrisIcon", new Vector2(44f, 44f), Vector2.Zero, "#FFFFFF");
        m_DebrisText = EquipUi.Label(box, "DebrisCost", string.Empty, 26f, new Vector2(200f, 40f), new Vector2(170f, -305f), TextAnchor.MiddleLeft);

        string up = EquipUi.L("Role.HeroLevelUpButton");
        m_UpgradeBT = EquipUi.Button(box, "EquipUpgradeButton", up, new Vector2(180f, 80f), new Vector2(-210f, -420f));
        // Shares the centre position with the install button below. OnUpdate keeps one of the two
        // active: this one for the main weapon, the install button otherwise.
        m_UpgradeBT2 = EquipUi.Button(box, "EquipUpgradeButton2", up, new Vector2(240f, 80f), new Vector2(0f, -420f));
        m_InstallUnload = EquipUi.Button(box, "InstallUnloadButton", EquipUi.L("Equip.Equip"), new Vector2(180f, 80f), new Vector2(0f, -420f), "#2F6FD0");
        m_InstallLabel = EquipUi.LabelOf(m_InstallUnload);
        m_Resolve = EquipUi.Button(box, "DismantleButton", EquipUi.L("Equip.Resolve"), new Vector2(180f, 80f), new Vector2(210f, -420f), "#B0483A");
        m_RedUP.Add(EquipUi.RedDot(m_UpgradeBT.Transform));
        m_RedUP.Add(EquipUi.RedDot(m_UpgradeBT2.Transform));
        m_RedInstall = EquipUi.RedDot(m_InstallUnload.Transform);
        m_CS = EquipUi.Button(box, "DebrisDebugButton", "+100", new Vector2(90f, 50f), new Vector2(270f, -305f), "#444444", 22f);

        m_ResolveWindow = ResolveWindow.Create(root);

        m_Close.AddListener(OnCloseClick);
        m_UpgradeBT.AddListener(UpLevel);
        m_UpgradeBT2.AddListener(UpLevel);
        m_InstallUnload.AddListener(Handling);
        m_Resolve.AddListener(OnDismantle);
        m_CS.AddListener(OnDebugDebris);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var data = (EquipUpgradeFormData)userData!;
        m_EquipInfo = data.MyEquipInfo;
        IsOneselfEquip = data.IsOneselfEquip;
        // Paired with the Unsubscribe in OnClose; the same method must be given in both places, or
        // a closed form would go on reacting to slot changes.
        GameEntry.Event.Subscribe(VexilReplaceWeaponEventArg.EventId, RefreshRed);
        // A resolve window left open from an earlier item must not stay up over the new one.
        m_ResolveWindow?.Hide();
        // Worn items can't be dismantled. For a bag item the button also needs the guide condition
        // to hold, or the test component's switch that unlocks all stages; without a test
        // component that switch counts as false.
        bool dismantle = !IsOneselfEquip && (CommonUtility.GuideCondition(EquipForm.ButtonsGuideId) || (CommonUtility.FindService<Test.TestComponent>()?.IsUnlockAllStage ?? false));
        m_Resolve?.GameObject.SetActive(dismantle);
        m_CS?.GameObject.SetActive(CommonUtility.FindService<Test.TestComponent>()?.IsCurrencyDebugTaps ?? false);
        OnUpdate(data.IsOneselfDefenseEquip);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        CommonUtility.FireSecondaryFormEvent(false);
        GameEntry.Event.Unsubscribe(VexilReplaceWeaponEventArg.EventId, RefreshRed);
        base.OnClose(isShutdown, userData);
    }

    /// <summary>
    /// Gives the index of the item in the worn list, or -1 for a bag item. Since 0 marks an empty
    /// slot, an item with id 0 would match the first empty slot, so real items need a non-zero id.
    /// </summary>
    private int WornSlot()
    {
        var worn = GameEntry.DataCenter.WearEquipList;
        return worn.IndexOf(m_EquipInfo.EquipId);
    }

    /// <summary>Armour can be worn only while its slot is open; weapons always.</summary>
    public static bool IsMayEquip(int equipType) => EquipRules.IsMayEquip(equipType);

    /// <summary>Redraws the whole form.</summary>
    public void OnUpdate(bool isOneselfEquip)
    {
        ShowLevelUpRed();
        m_IsOneselfEquip = isOneselfEquip;
        int slot = WornSlot();
        bool main = slot == EquipRules.MainSlot;
        // The main weapon can be swapped but not taken off, so its form offers just the centred
        // upgrade button. Other items get the left upgrade button and the install button.
        m_UpgradeBT?.GameObject.SetActive(!main);
        m_InstallUnload?.GameObject.SetActive(!main);
        m_UpgradeBT2?.GameObject.SetActive(main);

        var weapon = CommonUtility.GetWeapon(m_EquipInfo.EquipDeployId);
        string icon = weapon?.Icon1 ?? string.Empty;
        EquipUi.Sprite(m_BigIcon, EquipUi.IconAtlas, icon);
        EquipUi.Sprite(m_DebrisIcon, EquipUi.IconAtlas, icon);
        EquipUi.Sprite(m_BigFrame, EquipUi.QualityAtlas, EquipUi.QualityFrame(m_EquipInfo.Quality));
        EquipUi.Sprite(m_DebrisFrame, EquipUi.QualityAtlas, EquipUi.QualityFrame(m_EquipInfo.Quality));
        if (m_Name != null) m_Name.TextValue = EquipUi.L(weapon?.WeaponName);
        if (m_LevelValue != null) m_LevelValue.TextValue = EquipUi.Number(m_EquipInfo.Level);
        if (m_Progress != null) m_Progress.TextValue = EquipUi.Number(m_EquipInfo.Level) + "/" + EquipUi.Number(weapon?.LvSum ?? 0);
        // The row may be null when the tables hold nothing for this item and level; the code below
        // then shows a power of 0 and costs of 0.
        var row = EquipRules.LevelRow(m_EquipInfo);
        m_DRVexilWeaponLevel = row;
        RefreshInstall();
        if (m_CombatValue != null) m_CombatValue.TextValue = EquipUi.Number(row?.Power ?? 0);

        bool isWeapon = m_EquipInfo.EquipType < EquipRules.FirstArmourType;
        for (int i = 2; i < StatLines; i++) m_StatLineObjects[i].SetActive(isWeapon);
        for (int i = 2; i < StatLines; i++) m_StatAdds[i].GameObject.SetActive(false);
        if (row != null)
        {
            if (isWeapon) ShowWeaponData(row);
            else
            {
                var stats = EquipRules.ArmourStats(row);
                // Logs a data error and carries on: ShowArmorData clears a missing line and
                // ignores stats after the second.
                if (stats.Count != 2) Log.Error("防具属性元素长度异常");
                ShowArmorData(stats);
            }
        }

        ShowSkills(weapon);
        ShowCosts(row);
        if (m_InstallLabel != null)
        {
            // Worn armour and the second weapon get the take-off label, a bag item the equip
            // label. For the main weapon the text is left alone, since its button is hidden.
            if (isOneselfEquip || slot == EquipRules.SecondSlot) m_InstallLabel.TextValue = EquipUi.L("Equip.Disboard");
            else if (!main) m_InstallLabel.TextValue = EquipUi.L("Equip.Equip");
        }
    }

    private void ShowLevelUpRed()
    {
        // A bag item gets no dot even when it could be levelled up.
        bool shown = IsOneselfEquip && EquipRules.CanLevelUp(m_EquipInfo);
        foreach (var r in m_RedUP) r.SetActive(shown);
    }

    private void RefreshInstall()
    {
        // Keeps the dot and the button in step: when the slot for this type is closed, the button
        // is greyed and the dot goes off, so a dot never points at a disabled button.
        if (IsMayEquip(m_EquipInfo.EquipType))
        {
            m_RedInstall?.SetActive(InstallRed());
            m_InstallUnload?.SetEnabledAndGrey(true);
        }
        else
        {
            m_RedInstall?.SetActive(false);
            m_InstallUnload?.SetEnabledAndGrey(false);
        }
    }

    /// <summary>A bag item that would make the slot it goes to stronger.</summary>
    private bool InstallRed()
    {
        if (WornSlot() >= 0) return false;
        int p = EquipRules.Power(m_EquipInfo);
        var data = GameEntry.DataCenter;
        var worn = data.WearEquipList;
        var main = data.GetEquipInfo(worn[0]);
        // The main weapon counts only when it has the same type. With a power of 200 against a
        // worn weapon of that type at 180 the dot shows; at 200 against 200 the comparison is
        // strict and the search goes on to the second slot.
        if (main != null && main.EquipType == m_EquipInfo.EquipType && EquipRules.Power(main) < p) return true;
        if (m_EquipInfo.EquipType < EquipRules.FirstArmourType)
        {
            // An empty second slot is enough by itself; no powers are compared.
            if (worn[1] == 0) return true;
            var second = data.GetEquipInfo(worn[1]);
            return second != null && second.EquipType == m_EquipInfo.EquipType && EquipRules.Power(second) < p;
        }

        int slot = EquipRules.ArmourSlot(m_EquipInfo.EquipType);
        // A negative slot means that the type has no armour slot, and the check must come before
        // the list is indexed.
        return slot >= 0 && EquipRules.Power(data.GetEquipInfo(worn[slot])) < p;
    }

    private void ShowWeaponData(DRVexilWeaponLevel row)
    {
        // The first two labels are written again because ShowArmorData changes them when the form
        // has shown armour.
        m_StatLabels[0].TextValue = EquipUi.L("Equip.Damage");
        m_StatLabels[1].TextValue = EquipUi.L("Equip.AttackSpeed");
        m_StatValues[0].TextValue = ": " + EquipUi.Number(row.Atk);
        m_StatAdds[0].GameObject.SetActive(true);
        // The increase is shown from 1 upwards here, while attack speed below shows any amount
        // above 0. An empty text stands for no increase.
        m_StatAdds[0].TextValue = row.AtkUpAdd >= 1 ? "(+" + EquipUi.Number(row.AtkUpAdd) + ")" : string.Empty;
        m_StatValues[1].TextValue = ": " + EquipUi.Number(row.ShootSpeed);
        m_StatAdds[1].GameObject.SetActive(true);
        m_StatAdds[1].TextValue = row.SpeedUpAdd > 0 ? "(+" + EquipUi.Number(row.SpeedUpAdd) + ")" : string.Empty;
        m_StatValues[2].TextValue = ": " + EquipUi.Number(row.Recoil);
        m_StatValues[3].TextValue = ": " + EquipUi.Number(row.Bullet_Num);
        m_StatValues[4].TextValue = ": " + EquipUi.Number(row.ChangeBulletSpeed) + "S";
    }

    /// <summary>Fills the first two stat lines with armour stats.</summary>
    public void ShowArmorData(List<EquipPropertyEnum> equipPropertyEnums)
    {
        var row = m_DRVexilWeaponLevel;
        for (int i = 0; i < 2; i++)
        {
            // A line is filled only when the list has a stat for it and a level row is known; this
            // is what allows row to be used without a null check further down.
            bool has = i < equipPropertyEnums.Count && row != null;
            m_StatValues[i].GameObject.SetActive(has);
            m_StatAdds[i].GameObject.SetActive(has);
            if (!has)
            {
                m_StatLabels[i].TextValue = string.Empty;
                continue;
            }

            var p = equipPropertyEnums[i];
            // Two stats reuse the weapon label keys. The rest build the key from the enum name, so
            // Crit becomes "Equip.Crit"; a renamed enum member needs its language key renamed as
            // well.
            m_StatLabels[i].TextValue = EquipUi.L(p switch
            {
                EquipPropertyEnum.Atk => "Equip.Damage",
                EquipPropertyEnum.ShootSpeed => "Equip.AttackSpeed",
                _ => "Equip." + p,
            });
            // These stats are shown as percentages. The sign is only appended, the number is not
            // scaled, and the same suffix goes on the increase.
            bool percent = p is EquipPropertyEnum.Dodge or EquipPropertyEnum.Crit or EquipPropertyEnum.CritValue;
            float value = EquipRules.StatValue(row!, p), add = EquipRules.StatIncrement(row!, p);
            string suffix = percent ? "%" : string.Empty;
            m_StatValues[i].TextValue = ": " + EquipUi.Number(value) + suffix;
            m_StatAdds[i].TextValue = add > 0 ? "(+" + EquipUi.Number(add) + suffix + ")" : string.Empty;
        }
    }

    private void ShowSkills(DRVexilWeapon? weapon)
    {
        var ids = new List<int>();
        // Zeros in the skill list are fillers and are dropped, so the remaining skills move up: 0,
        // 7, 9 fills the first two lines. Ids after the third are not shown.
        foreach (int id in CommonUtility.StringsTOListInt(weapon?.Additional))
            if (id != 0) ids.Add(id);
        m_Without?.GameObject.SetActive(ids.Count == 0);
        for (int i = 0; i < SkillLines; i++)
        {
            var skill = i < ids.Count ? CommonUtility.GetSkill(ids[i]) : null;
            // An id that has no skill record leaves its line hidden, as does a line beyond the end
            // of the list.
            m_AttributeMessageS[i].GameObject.SetActive(skill != null);
            // The skill's own level is the threshold and counts as reached: a skill of level 10 is
            // locked on an item of level 9 and unlocked at 10.
            if (skill != null) m_AttributeMessageS[i].SetMessage(m_EquipInfo.Level >= skill.Level, skill.Level, EquipUi.L(skill.Info));
        }
    }

    private void ShowCosts(DRVexilWeaponLevel? row)
    {
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
        // Without a level row both costs are 0, so both amounts count as enough.
        int cost = row is null ? 0 : EquipRules.LevelUpGold(row);
        int debris = GameEntry.DataCenter.GetEquipDebrisAmount(m_EquipInfo);
        int need = row?.ItemNum ?? 0;
        if (m_GoldText != null) m_GoldText.TextValue = EquipUi.Cost(CommonUtility.GetNumString(gold), CommonUtility.GetNumString(cost), gold >= cost);
        if (m_DebrisText != null) m_DebrisText.TextValue = EquipUi.Cost(EquipUi.Number(debris), EquipUi.Number(need), debris >= need);
    }

    /// <summary>Levels the item up when there is a next level and enough gold and debris; else says what is missing.</summary>
    public void UpLevel()
    {
        var info = m_EquipInfo;
        var row = EquipRules.LevelRow(info);
        var weapon = CommonUtility.GetWeapon(info.EquipDeployId);
        // The current row holds the price of the step to the next level, and the row one level
        // higher proves that there is such a level. If either is missing, the item is treated as
        // fully levelled.
        if (row is null || EquipRules.LevelRow(info, 1) is null)
        {
            CommonUtility.PlayUISound(10503);
            CommonUtility.ShowTips(EquipUi.L("Equip.FullLevel"));
            return;
        }

        var data = GameEntry.DataCenter;
        int gold = data.GetCurrency(CurrencyType.Gold);
        // Gold is checked before debris, so a player short of both is sent to the gold source
        // first. Having exactly the price is enough.
        if (gold < EquipRules.LevelUpGold(row))
        {
            CommonUtility.PlayUISound(10502);
            GameEntry.UI.OpenUIForm(UIFormId.AccessForm, new AccessFormData { RewardInfo = new RewardItemInfo { Type = RewardItemInfo.Gold, Id = 100, Amount = gold }, SourceUGuiForm = this });
            return;
        }

        CommonUtility.PlayUISound(10502);
        int debris = data.GetEquipDebrisAmount(info);
        if (debris < row.ItemNum)
        {
            var prop = CommonUtility.GetDRVexilProp(info.EquipDeployId);
            GameEntry.UI.OpenUIForm(UIFormId.AccessForm, new AccessFormData { RewardInfo = new RewardItemInfo { Type = RewardItemInfo.EquipFragments, Id = prop?.Id ?? 0, Amount = debris }, SourceUGuiForm = this });
            return;
        }

        // Both powers are read before LevelUp, while the item is still at its old level;
        // afterwards the offset of 1 would point one level too far. The next row can't be null
        // here, as the first check returned in that case.
        int before = row.Power;
        int after = EquipRules.LevelRow(info, 1)!.Power;
        // LevelUp has the last word: with any result but Done there is no report, tip or redraw.
        if (EquipRules.LevelUp(info) != EquipLevelUpResult.Done) return;
        GameEntry.SDK?.APILevelUp(2, info.Level, EquipUi.L(weapon?.WeaponName), info.EquipDeployId);
        // A bag item adds nothing to the player's combat power, so the tips appear for worn items
        // only. Going from 100 to 112 reports a rise of 12.
        if (WornSlot() >= 0)
        {
            CommonUtility.UpgradeUnlockTips("Role.LevelUpSuccess");
            CommonUtility.CombatUpgradeTipsEvent(Math.Abs(after - before), true, -1);
        }

        var debrisProp = CommonUtility.GetDRVexilProp(info.EquipDeployId);
        SDKQuenlitUtility.CustomEvent("upgrade", new Dictionary<string, string>
        {
            ["upgrade_type"] = "装备",
            ["upgrade_item"] = "装备升级",
            ["item_type"] = EquipUi.L(debrisProp?.Name),
            ["cost_num"] = EquipUi.Number(row.ItemNum),
            ["aflev"] = EquipUi.Number(info.Level),
        }, false);
        // Plays an additional sound at levels that are multiples of five, such as 5, 10 and 15.
        if (info.Level % 5 == 0) CommonUtility.PlayUISound(10506);
        foreach (var fx in m_AddEffects) fx?.SetActive(true);
        CommonUtility.DelayExecute(0.3f, () =>
        {
            // The form may have been destroyed within the 0.3 seconds, so each arrow is checked
            // before it is touched.
            foreach (var fx in m_AddEffects) if (fx != null && !fx.IsDestroyed) fx.SetActive(false);
        });
        OnUpdate(m_IsOneselfEquip);
    }

    /// <summary>Equip or unequip: a bag weapon goes to the replace popup; armour and unequips write the slots.</summary>
    public void Handling()
    {
        var data = GameEntry.DataCenter;
        var slots = data.WearEquipList;
        int slot = WornSlot();
        bool rising;
        int change;
        if (m_IsOneselfEquip)
        {
            CommonUtility.PlayUISound(10505);
            change = EquipRules.Power(m_EquipInfo);
            // The flag is set for worn armour alone, so ArmourSlot must give a valid index here.
            // Writing 0 empties the slot, and the whole power of the item is reported as the fall.
            slots[EquipRules.ArmourSlot(m_EquipInfo.EquipType)] = 0;
            rising = false;
        }
        else if (slot == EquipRules.SecondSlot)
        {
            CommonUtility.PlayUISound(10505);
            change = EquipRules.Power(m_EquipInfo);
            slots[EquipRules.SecondSlot] = 0;
            rising = false;
        }
        else if (slot == EquipRules.MainSlot)
        {
            // The main weapon has no take-off action: the form closes with the slots untouched and
            // no event fired.
            Close();
            return;
        }
        else
        {
            SDKQuenlitUtility.CustomEvent("EquipmentUse", new Dictionary<string, string> { ["EquipmentUse"] = string.Empty }, false);
            CommonUtility.PlayUISound(10504);
            if (m_EquipInfo.EquipType < EquipRules.FirstArmourType)
            {
                // Weapons have two possible slots, so the choice is left to the popup. Nothing is
                // written here, and the popup fires the replace event itself once a slot is
                // picked.
                CommonUtility.ShowReplaceWeapon(m_EquipInfo);
                Close();
                return;
            }

            int armourSlot = EquipRules.ArmourSlot(m_EquipInfo.EquipType);
            var old = slots[armourSlot] == 0 ? null : data.GetEquipInfo(slots[armourSlot]);
            // The sign carries the direction and is split off for the tip: a rise of -30 becomes a
            // change of 30 with rising false. The old item must be looked up before its slot is
            // overwritten.
            int rise = EquipRules.SwapRise(m_EquipInfo, old);
            slots[armourSlot] = m_EquipInfo.EquipId;
            change = Math.Abs(rise);
            rising = rise > 0;
        }

        // The list is stored before the event is fired, so listeners read the new slots; a change
        // of 0 skips the tip but not the event.
        data.WearEquipList = slots;
        if (change != 0) CommonUtility.CombatUpgradeTipsEvent(change, rising, -1);
        GameEntry.Event.Fire(this, VexilReplaceWeaponEventArg.Create());
        Close();
    }

    /// <summary>
    /// Updates just the dots and the install button; the stats, costs and labels wait for OnUpdate.
    /// </summary>
    private void RefreshRed(object? sender, GameEventArgs e)
    {
        ShowLevelUpRed();
        RefreshInstall();
    }

    private void OnCloseClick()
    {
        CommonUtility.PlayUISound(10501);
        // Fired even though closing changes no slot, so subscribers must cope with the event when
        // the worn items are the same as before.
        GameEntry.Event.Fire(this, VexilReplaceWeaponEventArg.Create());
        Close();
    }

    private void OnDismantle()
    {
        CommonUtility.PlayUISound(10709);
        m_ResolveWindow?.SetShow(m_EquipInfo);
    }

    private void OnDebugDebris()
    {
        // The button's visibility is set on opening only, so the switch is read again on each tap.
        if (!(CommonUtility.FindService<Test.TestComponent>()?.IsCurrencyDebugTaps ?? false)) return;
        GameEntry.DataCenter.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = m_EquipInfo.EquipDeployId, Quality = m_EquipInfo.Quality, EquipType = m_EquipInfo.EquipType, Amount = 100 }, "测试");
        // Redraws at once so that the debris count and its cost colour take in the added 100.
        OnUpdate(m_IsOneselfEquip);
    }
}

/// <summary>One skill line: unlocked (green) or locked with the level that unlocks it.</summary>
public sealed class AttributeMessage : Component
{
    public const string UnlockedColor = "#28FF45";
    public const string LockedColor = "#685742";

    private GameObject? m_Unlock, m_NotUnlock;
    private Text? m_UnlockLevel, m_SkillDescribe;

    public bool IsUnlockShown => m_Unlock != null && m_Unlock.ActiveSelf;

    public string LevelText => m_UnlockLevel?.TextValue ?? string.Empty;

    public string DescribeText => m_SkillDescribe?.TextValue ?? string.Empty;

    public static AttributeMessage Create(Transform parent, string name, Vector2 position)
    {
        var rect = EquipUi.Rect(parent, name, new Vector2(600f, 52f), position);
        var line = rect.GameObject.AddComponent<AttributeMessage>();
        // Both marks lie at the same spot, so exactly one should be active; SetMessage gives them
        // opposite states.
        line.m_Unlock = EquipUi.Mark(rect.Transform, "Unlock", "equip_on", new Vector2(26f, 26f), new Vector2(-285f, 0f)).GameObject;
        line.m_NotUnlock = EquipUi.Mark(rect.Transform, "NotUnlock", "equip_off", new Vector2(26f, 26f), new Vector2(-285f, 0f)).GameObject;
        line.m_UnlockLevel = EquipUi.Label(rect.Transform, "UnlockLevel", string.Empty, 22f, new Vector2(80f, 40f), new Vector2(-225f, 0f), TextAnchor.MiddleLeft);
        line.m_SkillDescribe = EquipUi.Label(rect.Transform, "SkillDescribe", string.Empty, 22f, new Vector2(490f, 50f), new Vector2(55f, 0f), TextAnchor.MiddleLeft);
        return line;
    }

    public void SetMessage(bool isUnlock, int unlockLevel, string skillDescribe)
    {
        m_Unlock?.SetActive(isUnlock);
        m_NotUnlock?.SetActive(!isUnlock);
        if (m_SkillDescribe != null) m_SkillDescribe.TextValue = skillDescribe;
        // One colour is used for the level and the description, so both follow the lock state
        // together.
        var color = EquipUi.Hex(isUnlock ? UnlockedColor : LockedColor);
        // The level text is written just while the skill is locked; a skill that unlocks at 10
        // reads "LV.10".
        if (!isUnlock && m_UnlockLevel != null) m_UnlockLevel.TextValue = "LV." + EquipUi.Number(unlockLevel);
        if (m_UnlockLevel != null) m_UnlockLevel.Color = color;
        if (m_SkillDescribe != null) m_SkillDescribe.Color = color;
    }
}
