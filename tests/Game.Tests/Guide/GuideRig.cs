using System.Numerics;
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>The real game with the tutorial guide on, and a player who taps where the guide points.</summary>
internal static class GuideRig
{
    public static GameRun Start(TempDir dir, Action? beforeMenu = null, int? seed = null)
    {
        var run = new GameRun(dir.Path, guide: true, seed: seed);
        if (beforeMenu != null)
        {
            Assert.True(run.RunUntil(() => GameEntry.Test != null && GameEntry.DataCenter != null && GameEntry.Guide is { IsInit: true }, 3000),
                "no profile: " + string.Join(" | ", run.Errors));
            beforeMenu();
        }
        Assert.True(run.RunUntil(() => GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        return run;
    }

    public static GuideComponent Guide => GameEntry.Guide;

    public static GuideForm? Overlay => GameEntry.UI.GetUIForm(UIFormId.GuideForm) as GuideForm;

    public static void Frames(GameRun run, int n) => run.RunUntil(() => false, n);

    public static bool InputOn => EventSystem.Current?.InputEnabled ?? false;

    public static Vector2 Centre(RectTransform rect)
    {
        var b = rect.GetScreenBounds();
        return new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
    }

    /// <summary>A press and a release at a screen point (bottom-left origin), a frame each.</summary>
    public static void TapAt(GameRun run, Vector2 point)
    {
        var input = run.Host.Core.Input;
        input.SetPointer(true, point);
        run.Host.Step();
        input.SetPointer(false, point);
        run.Host.Step();
    }

    public static void Tap(GameRun run, RectTransform rect) => TapAt(run, Centre(rect));

    /// <summary>A point on the screen away from the rectangle (outside any hole around it).</summary>
    public static Vector2 AwayFrom(RectTransform rect)
    {
        var screen = Vexil.Engine.Rendering.Camera.ScreenSize;
        var c = Centre(rect);
        return new Vector2(c.X < screen.X / 2f ? screen.X - 20f : 20f, c.Y < screen.Y / 2f ? screen.Y - 20f : 20f);
    }

    /// <summary>Whether a step is drawn and ready for the player's tap (input on and the hint shown or the mask settled).</summary>
    public static bool StepReady()
    {
        var g = Guide;
        if (g.ShownGuideId == 0 || !InputOn || Overlay is not { } o) return false;
        if (g.ShownType == GuideType.NoHighlight) return o.IsDimButtonShown;
        if (g.ShownType == GuideType.MildGuide) return o.IsMildGuide && o.IsHandShown && (o.Mask is not { } mild || !mild.GameObject.ActiveSelf || !mild.IsRevealPending);
        return o.Mask is { } m && m.GameObject.ActiveSelf && !m.IsRevealPending;
    }

    /// <summary>Runs frames until a step is ready, holding fire (the finger down on open ground) during a fight.</summary>
    public static bool UntilStepReady(GameRun run, int maxFrames)
    {
        var input = run.Host.Core.Input;
        var ground = new Vector2(Vexil.Engine.Rendering.Camera.ScreenSize.X * 0.5f, Vexil.Engine.Rendering.Camera.ScreenSize.Y * 0.375f);
        bool holding = false;
        bool ready = run.RunUntil(() =>
        {
            // The in-run offers are answered for the player only while the guide points at nothing.
            run.Offers.Enabled = Guide.ShownGuideId == 0;
            if (StepReady()) return true;
            bool fight = run.Procedure == "ProcedureFight" && Guide.ShownGuideId == 0;
            if (fight != holding)
            {
                holding = fight;
                input.SetPointer(holding, ground);
            }
            return false;
        }, maxFrames);
        if (holding)
        {
            input.SetPointer(false, ground);
            run.Host.Step();
        }
        return ready;
    }

    /// <summary>Taps where the shown step points: the target of a highlighted or mild step, the screen of a hint.</summary>
    public static int FollowHand(GameRun run)
    {
        var g = Guide;
        int id = g.ShownGuideId;
        var target = g.ShownTarget;
        switch (g.ShownType)
        {
            case GuideType.NoHighlight:
                TapAt(run, Vexil.Engine.Rendering.Camera.ScreenSize * 0.5f);
                break;
            case GuideType.Highlight:
                TapAt(run, target != null ? AwayFrom(target) : Vexil.Engine.Rendering.Camera.ScreenSize * 0.5f);
                break;
            default:
                Assert.NotNull(target);
                Tap(run, target!);
                break;
        }
        return id;
    }
}

/// <summary>A player at the menu who has seen the comic, with the guide switched on and no step running yet.</summary>
internal static class QuietGuide
{
    public static GameRun Start(TempDir dir, Action? beforeMenu = null)
    {
        var run = new GameRun(dir.Path);
        if (beforeMenu != null)
        {
            Assert.True(run.RunUntil(() => GameEntry.Guide is { IsInit: true }, 3000), "no guide: " + string.Join(" | ", run.Errors));
            beforeMenu();
        }
        Assert.True(run.RunUntil(() => GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        GuideRig.Frames(run, 10);
        GameEntry.Test.IsOpenGuide = true;
        return run;
    }

    public static MenuBottomForm Menu => (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;

    public static DataCenterComponent Data => GameEntry.DataCenter;

    public static List<int> Group(int id) => GameEntry.Guide.GroupOf(id);

    public static bool Saved(int id) => Data.AccomplishGuideList.Contains(id);

    public static int Logged(GameRun run, string text) => run.Logs.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));
}
