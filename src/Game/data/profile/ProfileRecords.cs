using System.Globalization;

namespace VexilGame;

/// <summary>Currencies of the profile; amounts change only through <see cref="DataCenterComponent.ChangeCurrency"/>.</summary>
public enum CurrencyType
{
    Gold = 0,
    Diamond = 1,
    /// <summary>Refining tickets.</summary>
    Sophistication = 2,
}

public enum GeneDebrisType
{
    Attack = 92001,
    Defense = 92002,
    Auxiliary = 92003,
}

public enum ResearchType
{
    Atack = 1,
    Defense = 2,
    Auxiliary = 3,
}

/// <summary>An unlocked chapter and how far the player came in it.</summary>
public sealed class ChapterInfo
{
    public int ChapterID;
    /// <summary>Highest stage number reached in the chapter; 0 before the first stage.</summary>
    public int ProgressNumber;
    public bool IsPass;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", ChapterID, ProgressNumber, IsPass);
}

/// <summary>A hero: unlocked, or the fragment record of a locked one.</summary>
public sealed class PlayerInfo
{
    public int playerId;
    public int level;
    public int bigSkillLevel;
    public int bigSkillFragmentNum;
    /// <summary>Hero fragments held.</summary>
    public int currentUpgradeDebris;
    /// <summary>Worn skin; 0 is the default look.</summary>
    public int SkinID;
}

/// <summary>An owned piece of equipment.</summary>
public sealed class EquipInfo
{
    public int EquipId;
    /// <summary>Row of the weapon table.</summary>
    public int EquipDeployId;
    public int Quality;
    /// <summary>The weapon row's weapon type.</summary>
    public int EquipType;
    public int Level;
}

public sealed class EquipDebrisInfo
{
    public int EquipDeployId;
    public int Quality;
    public int Amount;
    public int EquipType;

    internal EquipDebrisInfo Copy() => (EquipDebrisInfo)MemberwiseClone();
}

/// <summary>An owned skin with the locked flag of each of its attributes (talent ids).</summary>
public sealed class SkinInfo
{
    public int SkinID;
    public int HeroID;
    public Dictionary<int, bool>? PrppertyDic;
}

public sealed class GeneDebrisInfo
{
    public GeneDebrisType DebrisType;
    public int Amount;
}

public sealed class ResearchInfo
{
    public int Id;
    public int NextId;
    public bool IsUnLock;
    public int Level;
    public int MaxLevel;
    /// <summary>The <see cref="ResearchType"/> as a number.</summary>
    public int Type;
    /// <summary>Unix seconds at which the running research ends; 0 when none runs.</summary>
    public int ResearchEndTime;
    public bool IsCurrentResearch;

    internal ResearchInfo Copy() => (ResearchInfo)MemberwiseClone();
}

/// <summary>Accelerator cards of one item id: type 9 research cards, 10 dispatch cards.</summary>
public sealed class AcceleratorInfo
{
    public int Id;
    public int Type;
    public int Amount;

    internal AcceleratorInfo Copy() => (AcceleratorInfo)MemberwiseClone();
}

/// <summary>A dispatch task of today: plan 1 offered, 2 under way, 3 finished, 4 collected.</summary>
public sealed class SendTaskInfo
{
    public int TaskID;
    public int TaskPlan;
    /// <summary>Unix seconds at which the task finishes.</summary>
    public int FinishTime;
}

/// <summary>A reward handed between screens (not saved).</summary>
public sealed class RewardItemInfo
{
    // Reward types (Type); any other value grants nothing.
    public const int Gold = 1;
    public const int Diamond = 2;

    /// <summary>Equipment fragments; <see cref="Id"/> is a prop whose PlayerId is the weapon.</summary>
    public const int EquipFragments = 3;

    /// <summary>Hero fragments; <see cref="Id"/> is a prop whose PlayerId is the hero.</summary>
    public const int HeroFragments = 4;

    /// <summary>Equipment; <see cref="Id"/> is a weapon, <see cref="Amount"/> new pieces at level 1.</summary>
    public const int Equipment = 5;

    public const int Skin = 6;
    public const int Hero = 7;

    /// <summary>Accelerator cards (research, dispatch); the reward type becomes the card's type.</summary>
    public const int ResearchAccelerator = 9;
    public const int DispatchAccelerator = 10;

    /// <summary>Gene fragments of attack, defense and auxiliary.</summary>
    public const int AttackGene = 11;
    public const int DefenseGene = 12;
    public const int AuxiliaryGene = 13;

    public int Type;
    public int Id;
    public int Amount;

    public RewardItemInfo()
    {
    }

    public RewardItemInfo(int type, int id, int amount)
    {
        Type = type;
        Id = id;
        Amount = amount;
    }
}
