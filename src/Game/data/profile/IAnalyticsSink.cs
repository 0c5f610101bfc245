namespace VexilGame;

/// <summary>
/// The analytics reports that the profile (and the shell's shared events) make: custom events, the level
/// event of the web API and the publisher's granted/consumed item reports. The publisher SDK bridge
/// (shop/sdk) implements it; start-up hands it to the profile and registers it as a service.
/// </summary>
public interface IAnalyticsSink
{
    void CustomEvent(string eventId, Dictionary<string, string> labels, bool isAds);

    void APILevelEvent(int chapterIndex, int chapter, int type, int victoryMultiple, string weapon, string jiacheng, string hero);

    /// <summary>A virtual item granted to the player.</summary>
    void ItemBonus(string itemId, int amount, double price);

    /// <summary>A virtual item the player consumed.</summary>
    void ItemUse(string itemId, int amount, double price);
}
