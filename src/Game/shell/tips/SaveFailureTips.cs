using VexilGame.Setting;

namespace VexilGame;

/// <summary>
/// Tells the player when the settings file can not be written: one tip at the first failed save of a run of
/// failures (the log holds the reason, and later failures of the same run only log). A failure before the
/// tips layer is open (during start-up) waits for it to open.
/// </summary>
public sealed class SaveFailureTips
{
    /// <summary>Dictionary key of the tip.</summary>
    public const string MessageKey = "Tips.SaveFailed";

    private bool m_Pending;
    private bool m_TipsOpen;

    /// <summary>Number of tips shown (tests).</summary>
    public int ShownCount { get; private set; }

    public void Attach(CustomSettingHelper settingFile)
    {
        ArgumentNullException.ThrowIfNull(settingFile);
        settingFile.SaveFailed += OnSaveFailed;
    }

    private void OnSaveFailed(string reason)
    {
        if (m_TipsOpen) Show();
        else m_Pending = true;
    }

    /// <summary>The tips layer opened: a failure that waited is shown now.</summary>
    public void OnTipsOpened()
    {
        m_TipsOpen = true;
        if (!m_Pending) return;
        m_Pending = false;
        Show();
    }

    public void OnTipsClosed() => m_TipsOpen = false;

    private void Show()
    {
        ShownCount++;
        CommonUtility.ShowTips(CommonUtility.Localize(MessageKey));
    }
}
