/*
 * Shows a question with two buttons and reports the choice through callbacks in the data passed on
 * opening. OnInit looks up the layout parts, OnOpen fills them and attaches the click listeners,
 * and OnClose removes those again. A part missing from the layout stays null and is skipped.
 */
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>A two-button confirmation; each button closes the form, then runs its callback.</summary>
public sealed class CommonDialogConfirmForm : UGuiForm
{
    private Text? m_TextTitle;
    private Text? m_TextContent;
    private Text? m_TextBtn1;
    private Text? m_TextBtn2;
    private CommonButton? m_Btn1;
    private CommonButton? m_Btn2;
    /// <summary>
    /// Replaced on each open and not cleared on close, so FormData still returns the last data
    /// afterwards.
    /// </summary>
    private CommonDialogConfirmFormData? m_FormData;

    public CommonDialogConfirmFormData? FormData => m_FormData;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TextTitle = DialogParts.Text(Transform, "TextTitle");
        m_TextContent = DialogParts.Text(Transform, "TextContent");
        m_TextBtn1 = DialogParts.Text(Transform, "TextBtn1");
        m_TextBtn2 = DialogParts.Text(Transform, "TextBtn2");
        m_Btn1 = DialogParts.Button(Transform, "Btn1");
        m_Btn2 = DialogParts.Button(Transform, "Btn2");
    }

    protected override void OnOpen(object? userData)
    {
        // Set before base.OnOpen, because without a fade that call already runs OnOpenComplete,
        // which reads it. Missing or foreign user data becomes an empty dialog without callbacks.
        m_FormData = userData as CommonDialogConfirmFormData ?? new CommonDialogConfirmFormData();
        base.OnOpen(userData);
        DialogParts.SetText(m_TextTitle, m_FormData.Title);
        DialogParts.SetText(m_TextContent, m_FormData.Content);
        DialogParts.SetText(m_TextBtn1, m_FormData.TextBtn1);
        DialogParts.SetText(m_TextBtn2, m_FormData.TextBtn2);
        m_Btn1?.AddListener(OnBtn1Click);
        m_Btn2?.AddListener(OnBtn2Click);
    }

    protected override void OnOpenComplete()
    {
        base.OnOpenComplete();
        m_FormData?.OnOpenCompleteAction?.Invoke();
    }

    public void OnBtn1Click()
    {
        // Taken before Close so that the callback belongs to the dialog that was clicked, whatever
        // closing or reopening does to m_FormData.
        var action = m_FormData?.OnBtn1ClickAction;
        Close();
        action?.Invoke();
    }

    public void OnBtn2Click()
    {
        var action = m_FormData?.OnBtn2ClickAction;
        Close();
        action?.Invoke();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // Pairs with AddListener in OnOpen; without it a reused instance would run the callback
        // once per earlier open.
        m_Btn1?.RemoveListener(OnBtn1Click);
        m_Btn2?.RemoveListener(OnBtn2Click);
        base.OnClose(isShutdown, userData);
    }
}
