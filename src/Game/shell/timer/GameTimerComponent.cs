using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Creates game timers, keeps them in a table and ticks every one once per frame.</summary>
public sealed class GameTimerComponent : Component
{
    private static int s_SerialId;
    private readonly Dictionary<int, GameTimer> m_GameTimerDict = new();
    private readonly List<int> m_DestryedTimerIdList = new();
    private readonly List<GameTimer> m_TickList = new();
    private readonly object m_Lock = new();

    public bool IsRunning { get; set; } = true;

    public int TimerCount => m_GameTimerDict.Count;

    /// <summary>A new idle timer with the next serial id (0, 1, 2 … for the whole run).</summary>
    public GameTimer CreateTimer()
    {
        var timer = new GameTimer(Interlocked.Increment(ref s_SerialId) - 1);
        m_GameTimerDict.Add(timer.Id, timer);
        return timer;
    }

    /// <summary>
    /// A started timer that runs <paramref name="tick"/> at once and then every real-time second until destroyed
    /// (menu countdowns read their time left from the trusted clock on each tick).
    /// </summary>
    public GameTimer StartEverySecond(Action tick)
    {
        var timer = CreateTimer();
        timer.IsUseRealDeltaTime = true;
        timer.Times = -1;
        timer.IntervalTime = 1f;
        timer.OnStartAction = (_, _) => tick();
        timer.OnIntervalAction = (_, _) => tick();
        timer.Start();
        return timer;
    }

    protected override void Update()
    {
        if (!IsRunning) return;
        TickAll(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    /// <summary>One pass over the table: drops finished timers, then ticks the rest.</summary>
    public void TickAll(float deltaTime, float realDeltaTime)
    {
        m_DestryedTimerIdList.Clear();
        foreach (var pair in m_GameTimerDict)
        {
            if (pair.Value.IsDestroyed) m_DestryedTimerIdList.Add(pair.Key);
        }
        foreach (var id in m_DestryedTimerIdList) m_GameTimerDict.Remove(id);

        lock (m_Lock)
        {
            // Timers created by a callback during the pass are first ticked next frame.
            m_TickList.Clear();
            foreach (var t in m_GameTimerDict.Values) m_TickList.Add(t);
            foreach (var timer in m_TickList)
            {
                if (timer.IsDestroyed) continue;
                try
                {
                    timer.Tick(deltaTime, realDeltaTime);
                }
                catch (Exception e)
                {
                    Log.Error("Game timer {0} callback failed: {1}", timer.Id, e);
                }
            }
            m_TickList.Clear();
        }
    }
}
