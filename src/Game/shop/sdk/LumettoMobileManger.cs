/*
 * Turns the publisher SDK's callbacks into C# events and keeps a small scheduler for delayed
 * actions. A callback enters through SendMessage or one of the public lower-case methods, passes
 * through Raise, RaiseFailed or RaiseReward, and reaches the listeners within the same call.
 * Callback names come in two styles that lead to the same events, so a listener need not know
 * which one was used. The scheduler is separate: AfterFrames and AfterSeconds append to m_Waits,
 * and Update takes out the entries that are due and runs them through m_Due. Neither half takes a
 * lock, so both depend on being used from one thread.
 */
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The receiver of the publisher SDK's callbacks (the root object "LumettoMobile"). The SDK calls it by
/// method name (<see cref="SendMessage"/>, or the named methods); each callback writes a debug line and
/// raises one event, skipped when nobody listens. It also runs the frame waits of the simulated backend.
/// Main thread only.
/// </summary>
public sealed class LumettoMobileManger : Component
{
    public const string ObjectName = "LumettoMobile";

    /// <summary>
    /// An entry is due only when both its frame and its time have been reached. AfterFrames stores
    /// time 0, so there the frame alone decides.
    /// </summary>
    private readonly List<(long DueFrame, double DueTime, Action Run)> m_Waits = new();
    /// <summary>
    /// Scratch list of one Update, kept as a field so that it is not allocated again each frame.
    /// </summary>
    private readonly List<Action> m_Due = new();
    /// <summary>
    /// Counts the calls of Update on this component; DueFrame values are measured against it.
    /// </summary>
    private long m_Frame;

    public event Action<string>? MOnRewardedVideoLoadedEvent;
    public event Action<string, string>? MOnRewardedVideoFailedEvent;
    public event Action<string>? MOnRewardedVideoShownEvent;
    public event Action<string>? MOnRewardedVideoClickedEvent;
    public event Action<string, string, float>? MOnRewardedVideoReceivedRewardEvent;
    public event Action<string>? MOnRewardedVideoClosedEvent;
    public event Action<string>? MOnInterstitialLoadedEvent;
    public event Action<string>? MOnInterstitialFailedEvent;
    public event Action<string>? MOnInterstitialShownEvent;
    public event Action<string>? MOnInterstitialDismissedEvent;
    public event Action<string>? MOnInterstitialClickedEvent;

    /// <summary>The receiver of the current world, or null before the bridge made one.</summary>
    public static LumettoMobileManger? Instance
    {
        get
        {
            var world = World.Current;
            var found = world?.FindComponent<LumettoMobileManger>(includeInactive: true);
            // A receiver that is found but already destroyed counts as absent, so callers get null
            // and not a dead component.
            return found is { IsDestroyed: false } ? found : null;
        }
    }

    /// <summary>Waits still to run.</summary>
    public int PendingWaits => m_Waits.Count;

    /// <summary>Runs <paramref name="run"/> in the update <paramref name="frames"/> frames from now (at least one).</summary>
    public void AfterFrames(int frames, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        // With m_Frame at 10, a request for 2 frames is due at 12, the second update from now; 0
        // or a negative count becomes 1 and is due at 11.
        m_Waits.Add((m_Frame + Math.Max(1, frames), 0d, run));
    }

    /// <summary>Runs <paramref name="run"/> in the first update at least <paramref name="seconds"/> of real time from now.</summary>
    public void AfterSeconds(float seconds, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        // The frame part makes a zero or negative delay wait for a later update too, so an action
        // that schedules itself again can not run twice in one pass.
        m_Waits.Add((m_Frame + 1, Now + Math.Max(0f, seconds), run));
    }

    private double Now => EngineCore.Current?.Time.UnscaledTime ?? 0d;

    protected override void Update()
    {
        m_Frame++;
        if (m_Waits.Count == 0) return;
        m_Due.Clear();
        double now = Now;
        int kept = 0;
        // Splits the list in one pass: due actions go to m_Due, the others slide down over the
        // gaps in their old order. With A, B, C and only B due, C moves to index 1, kept ends at 2
        // and the last slot is cut off below.
        for (int i = 0; i < m_Waits.Count; i++)
        {
            var w = m_Waits[i];
            if (w.DueFrame <= m_Frame && w.DueTime <= now) m_Due.Add(w.Run);
            else m_Waits[kept++] = w;
        }
        m_Waits.RemoveRange(kept, m_Waits.Count - kept);
        // The due entries have left m_Waits by now, and a new wait is added to m_Waits and not to
        // m_Due, so an action may schedule more work without disturbing this loop.
        foreach (var run in m_Due) run();
        m_Due.Clear();
    }

    /// <summary>A callback by method name with its one text argument (or none); false for a name this receiver does not know.</summary>
    public bool SendMessage(string method, string? arg = null)
    {
        // Listeners get an empty text in place of null. The callbacks without a parameter ignore
        // the argument and send their own fixed text.
        string a = arg ?? string.Empty;
        switch (method)
        {
            case nameof(rewardedVideoDidLoadAd): rewardedVideoDidLoadAd(a); return true;
            case nameof(onRewardedVideoLoadSuccess): onRewardedVideoLoadSuccess(); return true;
            case nameof(rewardedVideoDidFailToLoadWithMsg): rewardedVideoDidFailToLoadWithMsg(a); return true;
            case nameof(onRewardedVideoLoadFailure): onRewardedVideoLoadFailure(a); return true;
            case nameof(rewardedVideoDidAppear): rewardedVideoDidAppear(a); return true;
            case nameof(onRewardedVideoStarted): onRewardedVideoStarted(); return true;
            case nameof(rewardedVideoDidReceiveTapEvent): rewardedVideoDidReceiveTapEvent(a); return true;
            case nameof(onRewardedVideoClicked): onRewardedVideoClicked(); return true;
            case nameof(rewardedVideoAdShouldReward): rewardedVideoAdShouldReward(a); return true;
            case nameof(onRewardedVideoCompleted): onRewardedVideoCompleted(); return true;
            case nameof(rewardedVideoDidDisappear): rewardedVideoDidDisappear(a); return true;
            case nameof(onRewardedVideoClosed): onRewardedVideoClosed(); return true;
            // The interstitial callbacks have no methods of their own, so their names exist only
            // as these literals. The name that came in is what gets logged.
            case "interstitialDidLoadAd" or "onInterstitialLoaded": Raise(method, MOnInterstitialLoadedEvent, a); return true;
            case "interstitialDidFailToLoadWithMsg" or "onInterstitialFailed": Raise(method, MOnInterstitialFailedEvent, a); return true;
            case "interstitialDidAppear" or "onInterstitialShown": Raise(method, MOnInterstitialShownEvent, a); return true;
            case "interstitialDidDisappear" or "onInterstitialDismissed": Raise(method, MOnInterstitialDismissedEvent, a); return true;
            case "interstitialDidReceiveTapEvent" or "onInterstitialClicked": Raise(method, MOnInterstitialClickedEvent, a); return true;
            default:
                Log.Warning("The SDK called an unknown receiver method '{0}'.", method);
                return false;
        }
    }

    public void rewardedVideoDidLoadAd(string stateStr) => Raise(nameof(rewardedVideoDidLoadAd), MOnRewardedVideoLoadedEvent, stateStr);
    public void onRewardedVideoLoadSuccess() => Raise(nameof(onRewardedVideoLoadSuccess), MOnRewardedVideoLoadedEvent, "onRewardedVideoLoadSuccess");

    public void rewardedVideoDidFailToLoadWithMsg(string stateStr) => RaiseFailed(nameof(rewardedVideoDidFailToLoadWithMsg), stateStr);
    public void onRewardedVideoLoadFailure(string errorMsg) => RaiseFailed(nameof(onRewardedVideoLoadFailure), errorMsg);

    public void rewardedVideoDidAppear(string stateStr) => Raise(nameof(rewardedVideoDidAppear), MOnRewardedVideoShownEvent, stateStr);
    public void onRewardedVideoStarted() => Raise(nameof(onRewardedVideoStarted), MOnRewardedVideoShownEvent, "Android_onRewardedVideoStarted");

    public void rewardedVideoDidReceiveTapEvent(string stateStr) => Raise(nameof(rewardedVideoDidReceiveTapEvent), MOnRewardedVideoClickedEvent, stateStr);
    public void onRewardedVideoClicked() => Raise(nameof(onRewardedVideoClicked), MOnRewardedVideoClickedEvent, "Android_onRewardedVideoClicked");

    public void rewardedVideoAdShouldReward(string stateStr) => RaiseReward(nameof(rewardedVideoAdShouldReward), stateStr);
    public void onRewardedVideoCompleted() => RaiseReward(nameof(onRewardedVideoCompleted), "Android_onRewardedVideoCompleted");

    public void rewardedVideoDidDisappear(string stateStr) => Raise(nameof(rewardedVideoDidDisappear), MOnRewardedVideoClosedEvent, stateStr);
    public void onRewardedVideoClosed() => Raise(nameof(onRewardedVideoClosed), MOnRewardedVideoClosedEvent, "Android_onRewardedVideoClosed");

    /// <summary>
    /// The caller passes the event's current delegate, null when nobody listens. An exception from
    /// a listener goes back to the caller and the listeners after it are not reached.
    /// </summary>
    private static void Raise(string name, Action<string>? handlers, string text)
    {
        Log.Debug("LumettoMobileManger {0}: {1}", name, text);
        handlers?.Invoke(text);
    }

    /// <summary>
    /// The failure event has a second text, which no callback supplies, so it is sent empty.
    /// </summary>
    private void RaiseFailed(string name, string text)
    {
        Log.Debug("LumettoMobileManger {0}: {1}", name, text);
        MOnRewardedVideoFailedEvent?.Invoke(text, string.Empty);
    }

    /// <summary>
    /// The reward callbacks carry no amount: listeners receive an empty second text and the fixed
    /// amount 1.
    /// </summary>
    private void RaiseReward(string name, string text)
    {
        Log.Debug("LumettoMobileManger {0}: {1}", name, text);
        MOnRewardedVideoReceivedRewardEvent?.Invoke(text, string.Empty, 1f);
    }
}
