using System.Globalization;
using System.Numerics;
using Vexil.Bench.Battle;
using VexilGame;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// Headless menu frames while the player works it: every tab unlocked and tapped in turn (a page switch every
/// few frames: the old page closes, the new one opens from its cached layout), and the chapter carousel dragged
/// back and forth by a finger (scroll frames: the list moves and clips to its mask every frame). Then the
/// menus' other scrolling lists, each dragged the same way by a finger that never lifts: the hero list, the
/// equipment bag (filled with pieces enough to scroll) and the shop.
/// </summary>
public sealed class MenuSwitchScenario : IScenario
{
    public const int FramesPerPage = 6;
    public const float DragPixelsPerFrame = 12f;
    /// <summary>Pieces of equipment put in the bag so that its grid is taller than its view.</summary>
    public const int BagPieces = 40;

    public string Name => "menu-switch";

    public string Description => $"headless: the whole game at the menu, a tab switch every {FramesPerPage} frames through the five pages; the chapter carousel, the hero list, the equipment bag and the shop each dragged by a finger that never lifts; ms and bytes per frame";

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
        return new List<BenchRow>
        {
            BenchRow.Of(Name, $"menu frames, a page switch every {FramesPerPage}", switching.Frame, "ms/frame", switching.P99,
                note: $"switches in the measured frames, per run: {string.Join("/", switches)}"),
            BenchRow.Of(Name, "menu page-switch allocations", switching.BytesPerFrame, "B/frame"),
            BenchRow.Of(Name, "chapter carousel dragged", scrolling.Frame, "ms/frame", scrolling.P99),
            BenchRow.Of(Name, "carousel drag allocations", scrolling.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0),
        }
        .Concat(ListDrag(s, "hero list", 0, UIFormId.RoleForm, null))
        .Concat(ListDrag(s, "equipment bag", 1, UIFormId.EquipForm, FillBag))
        .Concat(ListDrag(s, "shop list", 3, UIFormId.ShopForm, null));
    }

    /// <summary>
    /// A page's scrolling list dragged along its axis by a finger that sweeps 30 % of the list's length each way
    /// from its middle and never lifts.
    /// </summary>
    private IEnumerable<BenchRow> ListDrag(BenchSettings s, string list, int tab, UIFormId formId, Action? prepare)
    {
        string axis = "";
        var travel = new List<float>();
        RunSet runs;
        try
        {
            runs = Repeat.Runs(s.Repeats, () =>
            {
                using var run = AtMenu(s, "menu-list");
                prepare?.Invoke();
                var menu = (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;
                menu.Tab(tab)!.IsOn = true;
                if (!run.RunUntil(() => GameEntry.UI.HasUIForm(formId), 600)) throw new InvalidOperationException($"the {list}'s page never opened");
                // the page's opening tweens end before the finger comes down
                for (int i = 0; i < 120; i++) run.Frame();
                var form = GameEntry.UI.GetUIForm(formId)!;
                var scroll = LargestScroll(form) ?? throw new InvalidOperationException($"no scrolling list on the {list}'s page");
                bool vertical = scroll.Vertical && !scroll.Horizontal;
                axis = vertical ? "vertical" : "horizontal";
                var box = scroll.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!.GetScreenBounds();
                var centre = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
                float reach = (vertical ? box.Height : box.Width) * 0.3f, at = 0f, dir = 1f;
                var along = vertical ? Vector2.UnitY : Vector2.UnitX;
                var content = scroll.Content!;
                float low = float.MaxValue, high = float.MinValue;
                void Step()
                {
                    at += dir * DragPixelsPerFrame;
                    if (at > reach || at < -reach) dir = -dir;
                    run.Press(centre + along * at);
                    run.Frame();
                    float p = vertical ? content.AnchoredPosition.Y : content.AnchoredPosition.X;
                    low = MathF.Min(low, p);
                    high = MathF.Max(high, p);
                }
                for (int i = 0; i < s.Warmup; i++) Step();
                if (!scroll.IsDragging) throw new InvalidOperationException($"the {list} is not being dragged");
                low = float.MaxValue;
                high = float.MinValue;
                var st = Measure.Frames(s.Frames, Step);
                run.Lift();
                // a list that did not follow the finger measured nothing
                if (high - low < 1f) throw new InvalidOperationException($"the {list} did not move under the finger");
                travel.Add(high - low);
                return st;
            });
        }
        catch (InvalidOperationException e)
        {
            return [BenchRow.Missing(Name, list + " dragged", e.Message)];
        }
        return
        [
            BenchRow.Of(Name, list + " dragged", runs.Frame, "ms/frame", runs.P99,
                note: string.Create(CultureInfo.InvariantCulture, $"{axis} list, the finger never lifts; the list's content travelled {Measure.Median(travel.Select(t => (double)t)):0} canvas units back and forth")),
            BenchRow.Of(Name, list + " drag allocations", runs.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0),
        ];
    }

    /// <summary>The page's active scrolling list with the largest view.</summary>
    private static Vexil.Engine.UI.ScrollRect? LargestScroll(UGuiForm form)
    {
        var all = new List<Vexil.Engine.UI.ScrollRect>();
        form.GameObject.GetComponentsInChildren(all);
        Vexil.Engine.UI.ScrollRect? best = null;
        float area = 0f;
        foreach (var sr in all)
        {
            if (!sr.GameObject.ActiveInHierarchy || !(sr.Vertical || sr.Horizontal)) continue;
            var b = sr.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!.GetScreenBounds();
            if (b.Width * b.Height > area) (best, area) = (sr, b.Width * b.Height);
        }
        return best;
    }

    /// <summary>Pieces of every kind of equipment in the bag, so that its grid scrolls.</summary>
    private static void FillBag()
    {
        var dc = GameEntry.DataCenter;
        var weapons = DataTableExtension.GetTable<DRVexilWeapon>()?.GetAllDataRows() ?? [];
        if (weapons.Length == 0) throw new InvalidOperationException("no equipment in the tables");
        for (int i = 0; i < BagPieces; i++)
        {
            var row = weapons[i % weapons.Length];
            dc.AddEquip(new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = row.Id, Quality = row.Quality, EquipType = row.WeaponType, Level = 1 }, "bench", "bench");
        }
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
