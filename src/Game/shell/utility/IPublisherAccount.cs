namespace VexilGame;

/// <summary>The player's account with the publisher services as the shell shows it (the settings dialog). The SDK bridge implements it.</summary>
public interface IPublisherAccount
{
    /// <summary>The web-API user id, empty while not registered.</summary>
    string GetUid();
}
