using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// The combat screen's floating texts: the hero's damage and heal texts over his head (outlines dark, or orange
/// while he is invincible), and the enemies' damage, heal and critical numbers where they were hit, shown
/// <see cref="EnemyTextDelay"/> seconds of game time after their event (critical hits in digit sprites, type 2;
/// the rest plain, type 1). Listens from <see cref="Start"/> to <see cref="Stop"/> (the combat screen's open
/// and close); an enemy text still waiting at the close is dropped.
/// </summary>
public sealed class CombatFlyTextRelay
{
    public const string DefaultStroke = "#292929";
    public const string InvincibleStroke = "#E97942";

    /// <summary>Game seconds between an enemy's text event and its text.</summary>
    public const float EnemyTextDelay = 0.1f;

    private struct PendingText
    {
        public int Type;
        public string Text;
        public Vector3 At;
        public float Remaining;
    }

    private readonly BattleContext m_Context;
    private readonly ChapterGame m_Game;
    private readonly EventHandler<GameEventArgs> m_OnPlayerEvent;
    private readonly EventHandler<GameEventArgs> m_OnEnemyEvent;
    private PendingText[] m_Pending = new PendingText[16];
    private int m_PendingCount;
    private GameObject? m_Ticker;
    private bool m_Listening;

    public CombatFlyTextRelay(BattleContext context, ChapterGame game)
    {
        m_Context = context;
        m_Game = game;
        m_OnPlayerEvent = OnPlayerEvent;
        m_OnEnemyEvent = OnEnemyEvent;
    }

    /// <summary>Enemy texts waiting for their delay.</summary>
    public int PendingCount => m_PendingCount;

    public void Start()
    {
        if (m_Listening) return;
        m_Context.Event.Subscribe(VexilPlayerRelevantEventArgs.EventId, m_OnPlayerEvent);
        m_Context.Event.Subscribe(VexilEnemyRelevantEventArgs.EventId, m_OnEnemyEvent);
        m_Ticker = new GameObject(m_Context.World, "CombatFlyTexts");
        var ticker = m_Ticker.AddComponent<CombatFlyTextTicker>();
        ticker.Relay = this;
        ticker.Clock = m_Context.Time;
        m_Listening = true;
    }

    public void Stop()
    {
        if (!m_Listening) return;
        m_Listening = false;
        if (m_Context.Event.Check(VexilPlayerRelevantEventArgs.EventId, m_OnPlayerEvent))
            m_Context.Event.Unsubscribe(VexilPlayerRelevantEventArgs.EventId, m_OnPlayerEvent);
        if (m_Context.Event.Check(VexilEnemyRelevantEventArgs.EventId, m_OnEnemyEvent))
            m_Context.Event.Unsubscribe(VexilEnemyRelevantEventArgs.EventId, m_OnEnemyEvent);
        if (m_Ticker != null && !m_Ticker.IsDestroyed) m_Ticker.World.Destroy(m_Ticker);
        m_Ticker = null;
        Array.Clear(m_Pending, 0, m_PendingCount);
        m_PendingCount = 0;
    }

    /// <summary>Counts the waiting enemy texts down by game time and shows those that are due, oldest first.</summary>
    public void Tick(float elapseSeconds)
    {
        if (m_PendingCount == 0) return;
        int kept = 0;
        for (int i = 0; i < m_PendingCount; i++)
        {
            var p = m_Pending[i];
            p.Remaining -= elapseSeconds;
            if (p.Remaining > 0f)
            {
                m_Pending[kept++] = p;
                continue;
            }
            m_Context.FlyText(p.Type, p.Text, p.At, DefaultStroke);
        }
        Array.Clear(m_Pending, kept, m_PendingCount - kept);
        m_PendingCount = kept;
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

    private void OnEnemyEvent(object? sender, GameEventArgs e)
    {
        if (e is not VexilEnemyRelevantEventArgs a || a.EventType != VexilEnemyEventType.FlyText) return;
        if (a.Data1 is not Vector3 at || a.Data2 is not string text) return;
        if (m_PendingCount == m_Pending.Length) Array.Resize(ref m_Pending, m_Pending.Length * 2);
        m_Pending[m_PendingCount++] = new PendingText { Type = a.Data3 is true ? 2 : 1, Text = text, At = at, Remaining = EnemyTextDelay };
    }

    private void ShowOverHero(string text, string stroke)
    {
        var head = m_Game.GetPlayerHeadPoint() ?? m_Game.GetPlayer()?.Transform;
        if (head == null) return;
        m_Context.FlyText(1, text, head.Position, stroke);
    }
}

/// <summary>Ticks a <see cref="CombatFlyTextRelay"/> once a frame with the run's game time.</summary>
public sealed class CombatFlyTextTicker : Component
{
    public CombatFlyTextRelay? Relay { get; set; }

    /// <summary>The clock whose scaled frame time counts the delays down (the run's).</summary>
    public TimeState? Clock { get; set; }

    protected override void Update()
    {
        if (Relay != null && Clock != null) Relay.Tick(Clock.DeltaTime);
    }
}
