namespace VexilGame;

/// <summary>What a confirmation shows and what its buttons do; every callback may be null.</summary>
public sealed class CommonDialogConfirmFormData
{
    public string Title = string.Empty;
    public string Content = string.Empty;
    public string TextBtn1 = string.Empty;
    public string TextBtn2 = string.Empty;
    public Action? OnOpenCompleteAction;
    public Action? OnBtn1ClickAction;
    public Action? OnBtn2ClickAction;
}

/// <summary>The title and text of a text box.</summary>
public sealed class CommonDialogTextFormData
{
    public string Title = string.Empty;
    public string Content = string.Empty;
}

/// <summary>How the settings dialog opens: with the user id (home menu) or with the quit button (sniper pause).</summary>
public sealed class CommonSettingFormData
{
    public bool IsShowUserId;
    public Action? OnOpenCompleteAction;
    public Action? OnCloseAction;
    public Action? OnQuitAction;
}
