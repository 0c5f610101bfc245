/*
 * Opens and closes the dispatch window and leaves the task logic to SendTaskBoard. OnInit fills
 * the fixed texts, finds or adds the board and explanation components and hooks the buttons;
 * OnOpen then replays the entry animation, hides the explanation and has the board rebuild its
 * rows. OnClose stops the animation and restores the window's resting look. Guide steps reach the
 * buttons of the first-built row through the form. The explanation window sets itself up on its
 * first Show or Hide.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The dispatch board (134), opened without open data from the home page: up to five timed hero tasks, the
/// free and diamond redraws, the explanation window and the accelerator window.
/// </summary>
public sealed class SendForm : UGuiForm
{
    public const int GuideGroup = 2000;

    private SendTaskBoard? m_Board;
    private SendTipsWindow? m_TipsWindow;
    private Transform? m_Window;
    private CanvasGroup? m_WindowGroup;
    private Sequence? m_OpenSequence;

    public SendTaskBoard Board => m_Board!;

    public SendTipsWindow? TipsWindow => m_TipsWindow;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var t = Transform;
        HomeParts.SetText(HomeParts.Text(t, "Title"), HomeParts.L("Send.EliteSend"));
        HomeParts.SetText(HomeParts.Text(t, "FreeRefreshText"), HomeParts.L("Send.Refresh"));
        HomeParts.SetText(HomeParts.Text(t, "DiamondRefreshText"), HomeParts.L("Send.Refresh"));
        // The explanation button's glyph is not a dictionary text.
        HomeParts.SetText(HomeParts.Text(t, "ExplainGlyph"), "?");
        m_Window = HomeParts.Child(t, "Window");
        if (m_Window != null) m_WindowGroup = m_Window.GameObject.GetComponent<CanvasGroup>() ?? m_Window.GameObject.AddComponent<CanvasGroup>();
        // Without a child named Root the board component goes on the form's own object, so m_Board
        // is set either way.
        var root = HomeParts.Child(t, "Root") ?? t;
        m_Board = root.GameObject.GetComponent<SendTaskBoard>() ?? root.GameObject.AddComponent<SendTaskBoard>();
        var tips = HomeParts.Object(t, "SendTipsWindow");
        if (tips != null) m_TipsWindow = tips.GetComponent<SendTipsWindow>() ?? tips.AddComponent<SendTipsWindow>();
        HomeParts.Button(t, "CloseBT")?.AddListener(OnCloseClick);
        HomeParts.Button(t, "ExplainBT")?.AddListener(() => m_TipsWindow?.Show());
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        PlayOpen();
        // Hiding also runs the explanation window's one-time setup, so its text and close button
        // are ready before the first Show.
        m_TipsWindow?.Hide();
        m_Board!.Open();
    }

    private void PlayOpen()
    {
        if (m_Window is null || m_WindowGroup is null) return;
        // The old sequence has to stop before the start values are written, or it would go on
        // changing the same scale and alpha.
        m_OpenSequence?.Kill();
        m_Window.LocalScale = new Vector3(0.8f);
        m_WindowGroup.Alpha = 0f;
        // The window grows from 0.8 to 1.05 in 0.1 s while the joined fade runs beside it, then
        // settles at 1 in 0.03 s: 0.13 s in all.
        m_OpenSequence = Tweens.Sequence()
            .Append(m_Window.DOScale(1.05f, 0.1f))
            .Join(m_WindowGroup.DOFade(1f, 0.1f))
            .Append(m_Window.DOScale(1f, 0.03f))
            .SetUpdate(true);
    }

    public void OnCloseClick()
    {
        PlayUISound(16001);
        Close();
        CommonUtility.DetectionIsExecuteGuideGroup(GuideGroup, null);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_OpenSequence?.Kill();
        m_OpenSequence = null;
        // Closing in mid-animation would otherwise leave the window part-scaled and
        // part-transparent.
        if (m_Window != null) m_Window.LocalScale = Vector3.One;
        if (m_WindowGroup != null) m_WindowGroup.Alpha = 1f;
        base.OnClose(isShutdown, userData);
    }

    /// <summary>The send button of the first row made (a guide target).</summary>
    public RectTransform? GetGuideSendBt() => FirstRow()?.SendButtonRect;

    /// <summary>The video-complete button of the first row made (a guide target).</summary>
    public RectTransform? GetGuideAdsOkBt() => FirstRow()?.AdsButtonRect;

    /// <summary>The collect button of the first row made (a guide target).</summary>
    public RectTransform? GetGuideGetBt() => FirstRow()?.ReceiveButtonRect;

    /// <summary>
    /// Uses build order, not screen order: re-sorting the board moves the rows on screen but not in
    /// this list, so a guide keeps pointing at the same row. Null when the board has no rows.
    /// </summary>
    private SendTaskItem? FirstRow() => m_Board is null || m_Board.RowsAsBuilt.Count == 0 ? null : m_Board.RowsAsBuilt[0];
}

/// <summary>The explanation window of the dispatch board.</summary>
public sealed class SendTipsWindow : Component
{
    private bool m_Started;

    public string Content { get; private set; } = string.Empty;

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        HomeParts.SetText(HomeParts.Text(t, "TipsTitle"), HomeParts.L("Send.EliteSend"));
        var text = new System.Text.StringBuilder();
        // Joins the texts Send.SendTaskExplain1 to Send.SendTaskExplain4, each followed by a line
        // break, the last one included.
        for (int i = 1; i <= 4; i++) text.Append(HomeParts.L("Send.SendTaskExplain" + i)).Append('\n');
        Content = text.ToString();
        HomeParts.SetText(HomeParts.Text(t, "TipsContent"), Content);
        HomeParts.Button(t, "TipsCloseBT")?.AddListener(() =>
        {
            HomeParts.Sound(16003);
            Hide();
        });
    }

    public void Show()
    {
        EnsureStarted();
        HomeParts.SetActive(GameObject, true);
    }

    public void Hide()
    {
        EnsureStarted();
        HomeParts.SetActive(GameObject, false);
    }
}
