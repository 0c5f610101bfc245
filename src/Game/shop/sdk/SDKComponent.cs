namespace VexilGame.StandIns;

/// <summary>The analytics and web-API calls of the publisher services that the profile and the shell make.</summary>
public sealed class SDKComponent : IAnalyticsSink, IPublisherAccount
{
    private readonly AnalyticsRecorder m_Recorder;

    public SDKComponent(AnalyticsRecorder recorder)
    {
        m_Recorder = recorder;
    }

    public AnalyticsRecorder Recorder => m_Recorder;

    public void CustomEvent(string enevtID, Dictionary<string, string> lable, bool isADS) =>
        m_Recorder.Record("custom", enevtID, lable);

    public void APILevelEvent(int chapterIndex, int chapter, int type, int victoryMultiple, string weapon, string jiacheng, string hero) =>
        m_Recorder.Record("api_level", "levelevent", new Dictionary<string, string>
        {
            ["type"] = AnalyticsRecorder.Num(type),
            ["level"] = AnalyticsRecorder.Num(chapterIndex),
            ["chapter"] = AnalyticsRecorder.Num(chapter),
            ["weapon"] = weapon,
            ["jiacheng"] = jiacheng,
            ["hero"] = hero,
            ["times"] = AnalyticsRecorder.Num(victoryMultiple),
        });

    public void ItemBonus(string itemId, int amount, double price) => SDKUmengUtility.Bonus(itemId, amount, price);

    public void ItemUse(string itemId, int amount, double price) => SDKUmengUtility.Use(itemId, amount, price);

    /// <summary>The saved web-API user id, empty while not registered.</summary>
    public string GetUid() => GameEntry.DataCenter?.APIUserId ?? string.Empty;
}
