using Vexil.Engine.Core;

namespace Vexil.Engine.Tweening;

/// <summary>
/// A timeline of nested tweens and callbacks. Build it before it starts (it starts on the next update of
/// its manager); nested tweens are owned by the sequence and ignore their own auto-kill, pause and
/// time settings. A nested tween's delay is part of its slot on the timeline. Nested tweens capture
/// their start values when the sequence first reaches them. Callbacks fire when the play head crosses
/// their time, forward or (in yoyo loops) backward.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> m_Items = new();
    private double m_LastStart;
    private double m_PrevLocal = -1.0;
    private int m_PrevLoop;

    public int ItemCount => m_Items.Count;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => InsertAt(m_Duration, tween);

    /// <summary>Adds a tween at the same time as the last appended, joined or inserted one.</summary>
    public Sequence Join(Tween tween) => InsertAt(m_LastStart, tween);

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => InsertAt(MathF.Max(0f, atPosition), tween);

    public Sequence AppendInterval(float interval)
    {
        ThrowIfLocked("add to");
        if (interval > 0f) m_Duration += interval;
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        ThrowIfLocked("add to");
        if (interval > 0f) Shift(interval);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(m_Duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ThrowIfLocked("add to");
        if (callback == null) throw new EngineException("A sequence callback must not be null.");
        double at = Math.Max(0.0, atPosition);
        AddItem(new Item { Start = at, Callback = callback });
        if (at > m_Duration) m_Duration = (float)at;
        return this;
    }

    private Sequence InsertAt(double at, Tween tween)
    {
        Validate(tween);
        AddItem(new Item { Start = at, Tween = tween });
        m_LastStart = at;
        double end = at + tween.FullDuration;
        if (end > m_Duration) m_Duration = (float)end;
        return this;
    }

    private void Validate(Tween tween)
    {
        ThrowIfLocked("add to");
        if (tween == null) throw new EngineException("Cannot add a null tween to a sequence.");
        if (tween == this) throw new EngineException("A sequence cannot contain itself.");
        if (!tween.IsActive()) throw new EngineException("Cannot add a killed tween to a sequence.");
        if (tween.m_Parent != null) throw new EngineException("The tween is already nested in a sequence.");
        if (tween.m_Locked) throw new EngineException("Cannot nest a tween that has already started.");
        if (tween.m_Loops < 0) throw new EngineException("A tween with endless loops cannot be nested in a sequence.");
        if (tween.m_Manager != m_Manager) throw new EngineException("A tween of another manager cannot be nested.");
        if (tween.m_SpeedBased) throw new EngineException("A speed-based tween cannot be nested in a sequence.");
        tween.m_Parent = this;
        tween.m_Locked = true;
        tween.m_Playing = true;
    }

    private void Shift(double by)
    {
        for (int i = 0; i < m_Items.Count; i++)
        {
            var it = m_Items[i];
            it.Start += by;
            m_Items[i] = it;
        }
        m_LastStart += by;
        m_Duration += (float)by;
    }

    private void AddItem(Item item)
    {
        // Kept sorted by start time; equal starts keep the order they were added in.
        int i = m_Items.Count;
        while (i > 0 && m_Items[i - 1].Start > item.Start) i--;
        m_Items.Insert(i, item);
    }

    internal override void OnRewound()
    {
        m_PrevLocal = -1.0;
        m_PrevLoop = 0;
    }

    internal override void ApplyAt(int loopIndex, float position, bool callbacks)
    {
        // Finish each loop that was left since the last move, so nothing inside it is skipped.
        int guard = 0;
        while (m_PrevLoop < loopIndex && guard++ < 1000)
        {
            RenderTo(IsBackward(m_PrevLoop) ? 0.0 : m_Duration, callbacks);
            if (m_Killed) return;
            m_PrevLoop++;
            if (m_LoopType != LoopType.Yoyo)
            {
                // Restart: the children go back to their start values without callbacks.
                RenderTo(0.0, false);
                m_PrevLocal = -1.0;
            }
        }
        if (loopIndex < m_PrevLoop) m_PrevLoop = loopIndex;
        double local = IsBackward(loopIndex) ? m_Duration - position : position;
        RenderTo(local, callbacks);
    }

    private bool IsBackward(int loopIndex) => m_LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;

    private void RenderTo(double target, bool callbacks)
    {
        double prev = m_PrevLocal;
        bool forward = target >= prev;
        int n = m_Items.Count;
        for (int k = 0; k < n; k++)
        {
            int i = forward ? k : n - 1 - k;
            var item = m_Items[i];
            if (item.Callback != null)
            {
                bool crossed = forward ? prev < item.Start && item.Start <= target : target <= item.Start && item.Start < prev;
                if (crossed && callbacks) Invoke(item.Callback, "sequence callback");
            }
            else if (item.Tween != null)
            {
                var t = item.Tween;
                if (TweenManager.IsTargetGone(t.m_Target)) continue;
                double local = target - item.Start - t.m_Delay;
                if (!t.m_Started && local <= 0.0) continue;
                double total = t.m_Loops < 0 ? double.PositiveInfinity : (double)t.m_Duration * t.m_Loops;
                if (local < 0.0) local = 0.0;
                if (local > total) local = total;
                if (t.m_Started && t.m_FullPos == local && (t.m_Complete == (local >= total))) continue;
                if (t.m_Complete && local < total) t.m_Complete = false;
                t.Goto(local, callbacks, false);
            }
            if (m_Killed) return;
        }
        m_PrevLocal = target;
    }

    internal override void Reset()
    {
        base.Reset();
        m_Items.Clear();
        m_LastStart = 0.0;
        m_PrevLocal = -1.0;
        m_PrevLoop = 0;
    }

    /// <summary>Nested tweens, for the manager to return them to the pool with the sequence.</summary>
    internal int NestedCount => m_Items.Count;

    internal Tween? NestedAt(int index) => m_Items[index].Tween;

    internal override void ReleaseReferences()
    {
        base.ReleaseReferences();
        m_Items.Clear();
    }
}
