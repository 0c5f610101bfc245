/*
 * Shows a title and a text until the close button is clicked. OnInit looks up the layout parts,
 * OnOpen fills them and attaches the listener, and OnClose detaches it.
 */
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>A title and a text with a close button.</summary>
public sealed class CommonDialogTextForm : UGuiForm
{
    public const int CloseSoundId = 11905;

    private Text? m_TextTitle;
    private CommonButton? m_BtnClose;
    private Text? m_TextContent;
    private CommonDialogTextFormData? m_FormData;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TextTitle = DialogParts.Text(Transform, "TextTitle");
        m_TextContent = DialogParts.Text(Transform, "TextContent");
        m_BtnClose = DialogParts.Button(Transform, "BtnClose");
        // Written after base.OnInit, so the "X" is not taken for a localisation key.
        DialogParts.SetText(DialogParts.Text(Transform, "TextClose"), "X");
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Can follow base.OnOpen because this form does not override OnOpenComplete; an override
        // that read the data would need it set first. Data of another type gives empty texts.
        m_FormData = userData as CommonDialogTextFormData ?? new CommonDialogTextFormData();
        DialogParts.SetText(m_TextTitle, m_FormData.Title);
        DialogParts.SetText(m_TextContent, m_FormData.Content);
        m_BtnClose?.AddListener(OnCloseClick);
    }

    public void OnCloseClick()
    {
        CommonUtility.PlayCollectionSound(CloseSoundId);
        Close();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_BtnClose?.RemoveListener(OnCloseClick);
        base.OnClose(isShutdown, userData);
    }
}
