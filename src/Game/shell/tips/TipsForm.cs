using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The always-open tips layer; the stand-in shows the latest toast as plain text.</summary>
public sealed class TipsForm : UGuiForm
{
    protected override bool UsesSafeAreaRoot => false;

    private Text? m_Message;
    private float m_ShowTime;

    /// <summary>The latest toast (also after it faded).</summary>
    public string LastMessage { get; private set; } = string.Empty;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Message = Transform.FindChildByName("Message")?.GameObject.GetComponent<Text>();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(TipsFormShowMessageEventArgs.EventId, OnShowMessage);
        EngineCore.Current?.GetService<SaveFailureTips>()?.OnTipsOpened();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(TipsFormShowMessageEventArgs.EventId, OnShowMessage);
        EngineCore.Current?.GetService<SaveFailureTips>()?.OnTipsClosed();
        base.OnClose(isShutdown, userData);
    }

    private void OnShowMessage(object? sender, GameEventArgs e)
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

/// <summary>A toast for the tips layer.</summary>
public sealed class TipsFormShowMessageEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<TipsFormShowMessageEventArgs>.Value;

    public override int Id => EventId;

    public string Msg { get; private set; } = string.Empty;

    public static TipsFormShowMessageEventArgs Create(string msg)
    {
        var e = ReferencePool.Acquire<TipsFormShowMessageEventArgs>();
        e.Msg = msg ?? string.Empty;
        return e;
    }

    public override void Clear() => Msg = string.Empty;
}
