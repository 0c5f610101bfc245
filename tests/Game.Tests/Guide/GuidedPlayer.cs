using System.Numerics;
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>
/// A brand-new player who only does what the guide shows: taps where its shown step points (read through the
/// guide's shown step), holds fire in a fight while no step is shown, and on the result screen takes the
/// collect button (the one thing the guide leaves to the player). Everything waits on game state, not on time.
/// </summary>
internal sealed class GuidedPlayer
{
    private const int Second = 60;
    private readonly GameRun m_Run;
    private bool m_Holding;
    private int m_NextCollect;
    private int m_HeldSince;
    private const int RepressFrames = 3 * Second;

    public GuidedPlayer(GameRun run) => m_Run = run;

    /// <summary>The ids of the steps followed, in order.</summary>
    public List<int> Followed { get; } = new();

    /// <summary>How many result screens were left by their collect button.</summary>
    public int Collected { get; private set; }

    /// <summary>Frames the player looks at a ready step before tapping (the step shown then is the one tapped).</summary>
    public int ReactionFrames { get; init; } = Second / 2;

    /// <summary>Plays until <paramref name="done"/> holds; false when the frame budget ran out first.</summary>
    public bool PlayUntil(Func<bool> done, int maxFrames)
    {
        var input = m_Run.Host.Core.Input;
        int seenReady = -1;
        m_NextCollect = 0;
        for (int f = 0; f < maxFrames; f++)
        {
            if (done())
            {
                Release();
                return true;
            }
            m_Run.Offers.Enabled = GuideRig.Guide.ShownGuideId == 0;
            if (GuideRig.StepReady())
            {
                Release();
                if (seenReady < 0) seenReady = f;
                if (f - seenReady >= ReactionFrames)
                {
                    Followed.Add(GuideRig.FollowHand(m_Run));
                    seenReady = -1;
                    continue;
                }
            }
            else
            {
                seenReady = -1;
                bool fight = m_Run.Procedure == "ProcedureFight" && GuideRig.Guide.ShownGuideId == 0 && !GameEntry.UI.HasUIForm(UIFormId.FinishForm);
                if (fight != m_Holding)
                {
                    m_Holding = fight;
                    m_HeldSince = f;
                    input.SetPointer(m_Holding, Ground);
                }
                else if (m_Holding && f - m_HeldSince >= RepressFrames)
                {
                    // Like a player, the finger comes up now and then and goes down again (a press made while
                    // the fight was still loading reaches nothing).
                    input.SetPointer(false, Ground);
                    m_Run.Host.Step();
                    input.SetPointer(true, Ground);
                    m_HeldSince = f;
                }
                if (!m_Holding && f >= m_NextCollect && GuideRig.Guide.ShownGuideId == 0 && CollectButton() is { } collect)
                {
                    GuideRig.Tap(m_Run, collect);
                    Collected++;
                    // One tap; the screen takes a moment to close.
                    m_NextCollect = f + Second;
                    continue;
                }
            }
            if (!m_Run.Host.Step()) return done();
        }
        Release();
        return done();
    }

    private static Vector2 Ground => new(Vexil.Engine.Rendering.Camera.ScreenSize.X * 0.5f, Vexil.Engine.Rendering.Camera.ScreenSize.Y * 0.375f);

    private void Release()
    {
        if (!m_Holding) return;
        m_Holding = false;
        m_Run.Host.Core.Input.SetPointer(false, Ground);
        m_Run.Host.Step();
    }

    /// <summary>
    /// The button a player takes on the screens the guide leaves to them: the result screen's collect (or leave)
    /// button, and the revive offer's tap-through, once it shows and takes taps.
    /// </summary>
    private static RectTransform? CollectButton()
    {
        var finish = GameEntry.UI.GetUIForm(UIFormId.FinishForm);
        var revive = finish == null ? GameEntry.UI.GetUIForm(UIFormId.ReviveForm) : null;
        if ((finish ?? revive) is not { } form) return null;
        foreach (var name in finish != null ? new[] { "DepartureBT", "LoseDepartureBT" } : new[] { "BT" })
        {
            var t = form.Transform.FindChildByName(name);
            if (t == null || !t.GameObject.ActiveInHierarchy) continue;
            var rect = t.GameObject.GetComponent<RectTransform>();
            if (rect == null) continue;
            var button = t.GameObject.GetComponent<CommonButton>();
            if (button != null && !button.IsEnabled) continue;
            var hits = new List<RaycastResult>();
            EventSystem.Current?.RaycastAll(GuideRig.Centre(rect), hits);
            if (hits.Count > 0 && hits[0].GameObject == t.GameObject || hits.Count > 0 && hits[0].GameObject.Transform.IsChildOf(t)) return rect;
        }
        return null;
    }
}
