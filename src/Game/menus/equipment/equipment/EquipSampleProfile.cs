using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// Development switch (environment variable <see cref="Variable"/> = 1) for scripts that take screenshots of the
/// equipment menus: once the bottom menu is open, the profile gets the equipment tab, the open slots and buttons
/// of a player in chapter 2, gold, fragments and a few pieces of equipment; key F1 then drags the hero preview.
/// </summary>
public sealed class EquipSampleProfile : Component
{
    public const string Variable = "VEXIL_DEV_EQUIP_SAMPLE";

    public static bool Enabled => Environment.GetEnvironmentVariable(Variable) == "1";

    private bool m_Done;

    protected override void Update()
    {
        if (GameEntry.UI is null) return;
        if (!m_Done && GameEntry.UI.HasUIForm(UIFormId.StageForm))
        {
            m_Done = true;
            var dc = GameEntry.DataCenter;
            dc.IsPassGuideStage = true;
            dc.AddUnlockChapterInfo(1);
            dc.TheHighestChapterIndex = 2;
            dc.IsUnlockHeroBT = dc.IsUnlockEquipBT = dc.IsUnlockShopBT = dc.IsUnlockHomeBT = true;
            foreach (var (weapon, level) in new[] { (30100, 3), (30300, 2), (31700, 1), (35100, 1), (35300, 2), (36500, 1), (30100, 1) })
            {
                var row = CommonUtility.GetWeapon(weapon);
                if (row is null) continue;
                dc.AddEquip(new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = weapon, Quality = row.Quality, EquipType = row.WeaponType, Level = level }, "测试", "测试");
            }

            dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 30100, Quality = 1, EquipType = 1, Amount = 12 }, "测试");
            dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 30300, Quality = 1, EquipType = 2, Amount = 3 }, "测试");
            dc.ChangeCurrency(CurrencyType.Gold, 5000, 0);
        }

        var input = EngineCore.Current?.Input;
        if (input != null && input.GetKeyDown(Vexil.Engine.Input.Key.F1) && GameEntry.UI.GetUIForm(UIFormId.EquipForm) is EquipForm form)
        {
            var turner = form.HeroPanel?.Turner;
            turner?.Press(System.Numerics.Vector2.Zero);
            turner?.Turn(new System.Numerics.Vector2(90f, 0f));
        }
    }
}
