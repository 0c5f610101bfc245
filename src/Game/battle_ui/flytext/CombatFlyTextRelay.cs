using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// The combat screen's floating texts for the hero: the damage text of each hit and the heal text, over the
/// hero's head. Outlines are dark, or orange while the hero is invincible. Listens from <see cref="Start"/>
/// to <see cref="Stop"/> (the combat screen's open and close).
/// </summary>
public sealed class CombatFlyTextRelay
{
    public const string DefaultStroke = "#292929";
    public const string InvincibleStroke = "#E97942";

    private readonly BattleContext m_Context;
    private readonly ChapterGame m_Game;
    private readonly EventHandler<GameEventArgs> m_OnPlayerEvent;
    private bool m_Listening;

    public CombatFlyTextRelay(BattleContext context, ChapterGame game)
    {
        m_Context = context;
        m_Game = game;
        m_OnPlayerEvent = OnPlayerEvent;
    }

    public void Start()
    {
        if (m_Listening) return;
        m_Context.Event.Subscribe(VexilPlayerRelevantEventArgs.EventId, m_OnPlayerEvent);
        m_Listening = true;
    }

    public void Stop()
    {
        if (!m_Listening) return;
        m_Listening = false;
        if (m_Context.Event.Check(VexilPlayerRelevantEventArgs.EventId, m_OnPlayerEvent))
            m_Context.Event.Unsubscribe(VexilPlayerRelevantEventArgs.EventId, m_OnPlayerEvent);
    }

    private void OnPlayerEvent(object? sender, GameEventArgs e)
    {
        if (e is not VexilPlayerRelevantEventArgs p || p.Data1 is not string text) return;
        switch (p.EventType)
        {
            case VexilPlayerEventType.AddHp:
                ShowOverHero(text, DefaultStroke);
                break;
            case VexilPlayerEventType.Hurt:
                ShowOverHero(text, p.Data3 is true ? InvincibleStroke : DefaultStroke);
                break;
        }
    }

    private void ShowOverHero(string text, string stroke)
    {
        var head = m_Game.GetPlayerHeadPoint() ?? m_Game.GetPlayer()?.Transform;
        if (head == null) return;
        m_Context.FlyText(1, text, head.Position, stroke);
    }
}
