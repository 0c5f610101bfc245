using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// For looking at the common dialogs in a windowed run: with the environment variable VEXIL_PREVIEW_DIALOG set to
/// Confirm, Text, Setting or SettingPause, that dialog opens over the menu once the menu is up. Without it nothing
/// is installed.
/// </summary>
public sealed class DialogPreview : Component
{
    public const string EnvironmentVariable = "VEXIL_PREVIEW_DIALOG";

    public string DialogName = string.Empty;
    private bool m_Opened;

    public static void InstallFromEnvironment(World world)
    {
        var name = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(name)) return;
        new GameObject(world, "DialogPreview").AddComponent<DialogPreview>().DialogName = name.Trim();
    }

    protected override void Update()
    {
        if (m_Opened || GameEntry.UI is null || !GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm)) return;
        m_Opened = true;
        if (!Open(DialogName)) Log.Warning("{0} '{1}' names no dialog; use Confirm, Text, Setting or SettingPause.", EnvironmentVariable, DialogName);
    }

    /// <summary>Opens one dialog with sample texts; false for an unknown name.</summary>
    public static bool Open(string dialogName)
    {
        switch (dialogName)
        {
            case "Confirm":
                GameEntry.UI.OpenUIForm(UIFormId.CommonDialogConfirmForm, new CommonDialogConfirmFormData
                {
                    Title = CommonUtility.Localize("Setting.Pause"),
                    Content = CommonUtility.Localize("Setting.TwiceAffirm"),
                    TextBtn1 = CommonUtility.Localize("Menu.QuitButton"),
                    TextBtn2 = "OK",
                });
                return true;
            case "Text":
                GameEntry.UI.OpenUIForm(UIFormId.CommonDialogTextForm, new CommonDialogTextFormData
                {
                    Title = CommonUtility.Localize("Setting.Title"),
                    Content = CommonUtility.Localize("Setting.TwiceAffirm"),
                });
                return true;
            case "Setting":
                GameEntry.UI.OpenUIForm(UIFormId.CommonSettingForm, new CommonSettingFormData { IsShowUserId = true });
                return true;
            case "SettingPause":
                GameEntry.UI.OpenUIForm(UIFormId.CommonSettingForm, new CommonSettingFormData { IsShowUserId = false });
                return true;
            default:
                return false;
        }
    }
}
