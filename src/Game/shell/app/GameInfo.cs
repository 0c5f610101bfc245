namespace VexilGame;

/// <summary>Facts about the game build shown by the host.</summary>
public static class GameInfo
{
    public const string Title = "Vexil";

    /// <summary>Design resolution of every form canvas (portrait).</summary>
    public const int DesignWidth = 720;

    public const int DesignHeight = 1440;
}
