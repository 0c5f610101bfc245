using System.Numerics;
using Vexil.Bench.Battle;
using VexilGame;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// Headless menu frames while the player works it: every tab unlocked and tapped in turn (a page switch every
/// few frames: the old page closes, the new one opens from its cached layout), and the chapter carousel dragged
/// back and forth by a finger (scroll frames: the list moves and clips to its mask every frame).
/// </summary>
public sealed class MenuSwitchScenario : IScenario
{
    public const int FramesPerPage = 6;
    public const float DragPixelsPerFrame = 12f;

    public string Name => "menu-switch";

    public string Description => $"headless: the whole game at the menu, a tab switch every {FramesPerPage} frames through the five pages, and the chapter carousel dragged by a finger; ms and bytes per frame";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        RunSet switching, scrolling;
        var switches = new List<int>();
        try
        {
            switching = Repeat.Runs(s.Repeats, () =>
            {
                using var run = AtMenu(s, "menu-switch");
                var menu = (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;
                int frame = 0, tab = 2, count = 0;
                void Step()
                {
                    if (++frame % FramesPerPage == 0)
                    {
                        tab = (tab + 1) % 5;
                        menu.Tab(tab)!.IsOn = true;
                        count++;
                    }
                    run.Frame();
                }
                for (int i = 0; i < s.Warmup; i++) Step();
                count = 0;
                var st = Measure.Frames(s.Frames, Step);
                if (menu.CurrentPage == ButtonSign.None) throw new InvalidOperationException("no page opened");
                switches.Add(count);
                return st;
            });
            scrolling = Repeat.Runs(s.Repeats, () =>
            {
                using var run = AtMenu(s, "menu-scroll");
                ToChapters(run);
                var page = (StageForm)GameEntry.UI.GetUIForm(UIFormId.StageForm)!;
                float w = run.Core.Screen.Width, y = run.Core.Screen.Height * 0.6f;
                float x = w * 0.5f, dir = -1f;
                void Step()
                {
                    // A finger that sweeps a third of the screen each way and never lifts: the list follows it.
                    x += dir * DragPixelsPerFrame;
                    if (x < w * 0.33f || x > w * 0.67f) dir = -dir;
                    run.Press(new Vector2(x, y));
                    run.Frame();
                }
                for (int i = 0; i < s.Warmup; i++) Step();
                if (page.ScrollView is not { IsDragging: true }) throw new InvalidOperationException("the carousel is not being dragged");
                var st = Measure.Frames(s.Frames, Step);
                run.Lift();
                return st;
            });
        }
        catch (InvalidOperationException e)
        {
            return [BenchRow.Missing(Name, "menu page switches", e.Message)];
        }
        return
        [
            BenchRow.Of(Name, $"menu frames, a page switch every {FramesPerPage}", switching.Frame, "ms/frame", switching.P99,
                note: $"switches in the measured frames, per run: {string.Join("/", switches)}"),
            BenchRow.Of(Name, "menu page-switch allocations", switching.BytesPerFrame, "B/frame"),
            BenchRow.Of(Name, "chapter carousel dragged", scrolling.Frame, "ms/frame", scrolling.P99),
            BenchRow.Of(Name, "carousel drag allocations", scrolling.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0),
        ];
    }

    private static RealFight AtMenu(BenchSettings s, string name)
    {
        var run = new RealFight(s.NewDataDirectory(name), 0);
        if (!run.ReachMenu())
        {
            run.Dispose();
            throw new InvalidOperationException($"the menu never opened (stopped in {run.Procedure})");
        }
        var d = GameEntry.DataCenter;
        d.IsUnlockHeroBT = d.IsUnlockEquipBT = d.IsUnlockShopBT = d.IsUnlockHomeBT = true;
        for (int i = 0; i < 120; i++) run.Frame();
        return run;
    }

    private static void ToChapters(RealFight run)
    {
        if (!run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.StageForm), 600)) throw new InvalidOperationException("no chapter page");
    }
}
