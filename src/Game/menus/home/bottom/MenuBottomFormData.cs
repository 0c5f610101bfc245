using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Where a menu page was asked for.</summary>
public enum VexilWayType
{
    None = 0,
    ShopGold = 1,
    ShopDiamond = 2,
    ShopBox = 3,
    ShopEquip = 4,
    Stage = 5,
    Chapter = 6,
    Activity = 7,
}

/// <summary>Open data of the bottom menu.</summary>
public sealed class MenuBottomFormData
{
    /// <summary>The page the finished run asked for, as a <see cref="ButtonSign"/> value; 0 for none.</summary>
    public int MyButtonSign;
    public ProcedureMenu? ProcedureMenuE;
}
