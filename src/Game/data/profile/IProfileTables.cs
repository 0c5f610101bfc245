namespace VexilGame;

/// <summary>
/// The table rows and configuration values the profile's rules read. The game wires it to its data
/// tables; lookups that the tables treat as required throw when the row is missing.
/// </summary>
public interface IProfileTables
{
    /// <summary>The chapter's order index (0 for the tutorial chapter 900).</summary>
    int GetChapterIndex(int chapterId);

    /// <summary>Localised hero name.</summary>
    string GetHeroName(int heroId);

    /// <summary>Localised skin name.</summary>
    string GetSkinName(int skinId);

    /// <summary>Localised name of a weapon row.</summary>
    string GetWeaponName(int weaponId);

    /// <summary>Id of the item row whose player id is the given hero or weapon row; null when there is none.</summary>
    int? GetPropIdForPlayer(int playerOrWeaponId);

    /// <summary>Localised name of an item row (empty when there is none).</summary>
    string GetPropName(int propId);

    /// <summary>Ticket count of activity 1001 (the sniper mode).</summary>
    int GetSniperTicketNumber();

    /// <summary>Today's random selection of dispatch task row ids.</summary>
    IReadOnlyList<int> GetRandomSendTaskIds();

    /// <summary>Configuration "Game.GetDiamondByVideoTimes".</summary>
    int GetDiamondByVideoTimes();

    /// <summary>Talent id of a research row; throws when the row is missing.</summary>
    int GetResearchTalentId(int researchId);

    /// <summary>The level row's current attribute value; throws when the row is missing.</summary>
    float GetResearchLevelValue(int researchId, int level);
}
