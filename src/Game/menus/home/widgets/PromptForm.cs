using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Open data of the confirm prompt: the action gets true for confirm and false for cancel.</summary>
public sealed class PromptFormData
{
    public Action<bool>? ConfirmAction;
}

/// <summary>
/// The confirm prompt: pauses the game once it is fully shown. Whatever way it closes (its buttons, a close
/// from outside, the menu going away) the pause it made is undone, so the game never stays frozen.
/// </summary>
public sealed class PromptForm : UGuiForm
{
    public const int ButtonSoundId = 20002;

    private CommonButton? m_BtnCancel;
    private CommonButton? m_BtnConfirm;
    private Text? m_TextTitle;
    private Text? m_TextCancel;
    private Text? m_TextConfirm;
    private Text? m_TextContent;
    private PromptFormData? m_FormData;
    private bool m_Paused;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TextTitle = DialogParts.Text(Transform, "TextTitle");
        m_TextContent = DialogParts.Text(Transform, "TextContent");
        m_TextConfirm = DialogParts.Text(Transform, "TextConfirm");
        m_TextCancel = DialogParts.Text(Transform, "TextCancel");
        m_BtnConfirm = DialogParts.Button(Transform, "BtnConfirm");
        m_BtnCancel = DialogParts.Button(Transform, "BtnCancel");
        DialogParts.SetText(m_TextTitle, CommonUtility.Localize("Dialog.Title"));
        m_BtnConfirm?.AddListener(OnBtnConfirmClick);
        m_BtnCancel?.AddListener(OnBtnCancelClick);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_FormData = userData as PromptFormData;
        DialogParts.SetText(m_TextContent, CommonUtility.Localize("Dialog.Tips1"));
        DialogParts.SetText(m_TextConfirm, CommonUtility.Localize("Dialog.Confirm"));
        DialogParts.SetText(m_TextCancel, CommonUtility.Localize("Dialog.Cancel"));
    }

    protected override void OnOpenComplete()
    {
        base.OnOpenComplete();
        if (!Available) return;
        GameEntry.Base.PauseGame();
        m_Paused = true;
    }

    public void OnBtnConfirmClick() => Answer(true);

    public void OnBtnCancelClick() => Answer(false);

    private void Answer(bool confirmed)
    {
        GameEntry.Sound?.PlayUISound(ButtonSoundId);
        var action = m_FormData?.ConfirmAction;
        Resume();
        Close();
        action?.Invoke(confirmed);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Resume();
        m_FormData = null;
        base.OnClose(isShutdown, userData);
    }

    private void Resume()
    {
        if (!m_Paused) return;
        m_Paused = false;
        GameEntry.Base?.ResumeGame();
    }
}
