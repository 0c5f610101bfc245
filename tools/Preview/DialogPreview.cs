using Vexil.Engine.Core;
using VexilGame;

namespace Vexil.Preview;

/// <summary>
/// For looking at the common dialogs in a windowed run: with the environment variable VEXIL_PREVIEW_DIALOG set to
/// Confirm, TwiceAffirm (the tips layer's confirm dialog), TalentDetails (the tips layer's talent detail), Text, Setting, SettingPause, Reward (a text box holding reward cells) or Victory (the result screen of a
/// won chapter 1, with its video button), the preview tool runs the game and that dialog opens over the menu once
/// the menu is up.
/// </summary>
public sealed class DialogPreview : Component
{
    public const string EnvironmentVariable = "VEXIL_PREVIEW_DIALOG";

    public const string RewardCellItem = "CommonRewardItem";

    public string DialogName = string.Empty;
    private bool m_Opened;
    private bool m_CellsPlaced;

    public static void Install(World world, string dialogName) =>
        new GameObject(world, "DialogPreview").AddComponent<DialogPreview>().DialogName = dialogName.Trim();

    protected override void Update()
    {
        if (m_Opened)
        {
            if (DialogName == "Reward" && !m_CellsPlaced) PlaceRewardCells();
            return;
        }

        if (GameEntry.UI is null || !GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm)) return;
        m_Opened = true;
        if (DialogName == "Reward") GameEntry.UIAsset.LoadUIAsset(RewardCellItem);
        if (!Open(DialogName)) Log.Warning("{0} '{1}' names no dialog; use Confirm, TwiceAffirm, TalentDetails, Text, Setting, SettingPause, Reward or Victory.", EnvironmentVariable, DialogName);
    }

    private void PlaceRewardCells()
    {
        var template = GameEntry.UIAsset.GetUIAsset(RewardCellItem);
        var panel = GameEntry.UI.GetUIForm(UIFormId.CommonDialogTextForm)?.Transform.FindChildByName("Panel");
        if (template is null || panel is null) return;
        m_CellsPlaced = true;
        var rewards = new[] { new RewardItemInfo(1, 0, 1500), new RewardItemInfo(2, 0, 20), new RewardItemInfo(1, 0, 250000) };
        for (int i = 0; i < rewards.Length; i++)
        {
            var cell = Vexil.Engine.UI.UILayout.Load(template, panel);
            var rect = cell.GetComponent<Vexil.Engine.UI.RectTransform>();
            if (rect != null) rect.AnchoredPosition = new System.Numerics.Vector2(-170 + 170 * i, -120);
            cell.AddComponent<CommonRewardItem>().SetInfo(rewards[i], true);
        }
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
            case "Reward":
                GameEntry.UI.OpenUIForm(UIFormId.CommonDialogTextForm, new CommonDialogTextFormData
                {
                    Title = CommonUtility.Localize("Setting.Title"),
                    Content = "x" + CommonUtility.GetNumString(1500) + ", x20, x" + CommonUtility.GetNumString(250000),
                });
                return true;
            case "Text":
                GameEntry.UI.OpenUIForm(UIFormId.CommonDialogTextForm, new CommonDialogTextFormData
                {
                    Title = CommonUtility.Localize("Setting.Title"),
                    Content = CommonUtility.Localize("Setting.TwiceAffirm"),
                });
                return true;
            case "Victory":
            {
                // A normal chapter (not the tutorial) shows the video button; the preview's profile plays it.
                var dc = GameEntry.DataCenter;
                dc.AddUnlockChapterInfo(1);
                dc.ChapterId = 1;
                GameEntry.UI.OpenUIForm(UIFormId.FinishForm, new FinishFormData { ChapterId = 1, IsVictory = true, StageNum = 5, GoldNum = 240 });
                return true;
            }
            case "TalentDetails":
            {
                // A graded talent picked three times, as a tap on its cell in the pause form asks for it.
                var row = DataTableExtension.GetTable<DRVexilTalent>()?.GetAllDataRows().FirstOrDefault(r => r.Level_Type != 0 && r.Value > 0f);
                if (row is null) return false;
                GameEntry.Event.Fire(GameEntry.UI, VexilTalentClickEventArgs.Create(row, 3));
                return true;
            }
            case "TwiceAffirm":
                GameEntry.Event.Fire(GameEntry.UI, VexilTwiceAffirmEventArgs.Create(CommonUtility.Localize("Dialog.Tips1"), null));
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
