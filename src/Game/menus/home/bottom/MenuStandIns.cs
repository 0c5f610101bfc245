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

/// <summary>The always-open tips layer; the stand-in shows the latest toast as plain text.</summary>
public sealed class TipsForm : UGuiForm
{
    private Vexil.Engine.UI.Text? m_Message;
    private float m_ShowTime;

    /// <summary>The latest toast (also after it faded).</summary>
    public string LastMessage { get; private set; } = string.Empty;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Message = Transform.FindChildByName("Message")?.GameObject.GetComponent<Vexil.Engine.UI.Text>();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(TipsFormShowMessageEventArgs.EventId, OnShowMessage);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(TipsFormShowMessageEventArgs.EventId, OnShowMessage);
        base.OnClose(isShutdown, userData);
    }

    private void OnShowMessage(object? sender, Vexil.Engine.Framework.Events.GameEventArgs e)
    {
        LastMessage = ((TipsFormShowMessageEventArgs)e).Msg;
        m_ShowTime = 3f;
        if (m_Message != null) m_Message.TextValue = LastMessage;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_ShowTime <= 0f) return;
        m_ShowTime -= realElapsed;
        if (m_ShowTime <= 0f && m_Message != null) m_Message.TextValue = string.Empty;
    }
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

/// <summary>A toast for the tips layer.</summary>
public sealed class TipsFormShowMessageEventArgs : Vexil.Engine.Framework.Events.GameEventArgs
{
    public static readonly int EventId = Vexil.Engine.Framework.Events.EventId<TipsFormShowMessageEventArgs>.Value;

    public override int Id => EventId;

    public string Msg { get; private set; } = string.Empty;

    public static TipsFormShowMessageEventArgs Create(string msg)
    {
        var e = Vexil.Engine.Framework.Events.ReferencePool.Acquire<TipsFormShowMessageEventArgs>();
        e.Msg = msg ?? string.Empty;
        return e;
    }

    public override void Clear() => Msg = string.Empty;
}
