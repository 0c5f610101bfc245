using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>How the menu side form was reached.</summary>
public enum VexilWayType
{
    None = 0,
}

public sealed class VexilMenuActivityFormData
{
    public VexilWayType WayType;
    public ProcedureMenu? ProcedureMenuE;
}

public sealed class MenuBottomFormData
{
    public int MyButtonSign;
    public ProcedureMenu? ProcedureMenuE;
}

/// <summary>Background behind the menus; stand-in.</summary>
public sealed class CommonBackgroundForm : UGuiForm
{
}

/// <summary>The menu side form; stand-in.</summary>
public sealed class MenuActivityForm : UGuiForm
{
    public VexilMenuActivityFormData? Data { get; private set; }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Data = userData as VexilMenuActivityFormData;
    }
}

/// <summary>
/// Stand-in for the menu: one button that starts chapter mode. Standing in for the chapter screen, it hides
/// the start cover when it shows.
/// </summary>
public sealed class MenuBottomForm : UGuiForm
{
    public const string StartChapterButtonName = "StartChapterButton";

    public MenuBottomFormData? Data { get; private set; }

    public CommonButton? StartChapterButton { get; private set; }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var button = Transform.FindChildByName(StartChapterButtonName);
        if (button == null) return;
        StartChapterButton = button.GameObject.GetComponent<CommonButton>() ?? button.GameObject.AddComponent<CommonButton>();
        StartChapterButton.AddListener(OnStartChapter);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Data = userData as MenuBottomFormData;
        GameEntry.HomeCover?.HideHomeCover();
    }

    private void OnStartChapter() => GameEntry.Event.Fire(this, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
}

/// <summary>The login popup queue; built once per run.</summary>
public sealed class TaskManager
{
    private static TaskManager? s_Instance;

    public static TaskManager Instance => s_Instance ??= new TaskManager();

    public bool IsInitialized { get; private set; }

    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
    }
}
