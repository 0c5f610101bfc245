/*
 * Checks which of several active widgets with one name the finder returns, by comparing its answer
 * with centres computed here from the widgets' own screen bounds. The test first brings up the
 * side strip alone to record its button's centre, then opens the popup over it and asks again. The
 * order matters: the strip's recorded centre is what shows that the second answer moved.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame.Tests.EndToEnd;

/// <summary>Which widget a script's <c>tap NAME</c> reaches when several active widgets share the name.</summary>
[Collection("GameEntry")]
public class WidgetFinderTests
{
    /// <summary>
    /// Walks the current world depth first from its roots. An inactive object ends its branch,
    /// since nothing below it can be active in the hierarchy.
    /// </summary>
    private static List<RectTransform> Named(string name)
    {
        var found = new List<RectTransform>();
        void Walk(Transform t)
        {
            if (!t.GameObject.ActiveInHierarchy) return;
            if (t.GameObject.Name == name && t.GameObject.GetComponent<RectTransform>() is { } rt) found.Add(rt);
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var root in EngineCore.RequireCurrent().World.Roots) Walk(root.Transform);
        return found;
    }

    /// <summary>
    /// Scales the middle of the bounds to the 720 by 1440 design space and flips the vertical axis.
    /// A middle at a quarter of the screen's width and height becomes (180, 1080).
    /// </summary>
    private static Vector2 DesignCentre(RectTransform rt)
    {
        var core = EngineCore.RequireCurrent();
        var b = rt.GetScreenBounds();
        return new Vector2((b.X + b.Width * 0.5f) / core.Screen.Width * 720f, (1f - (b.Y + b.Height * 0.5f) / core.Screen.Height) * 1440f);
    }

    [Fact]
    public void A_name_shared_by_a_button_under_a_popup_and_the_popups_own_button_finds_the_popups()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, "until procedure ProcedureMenu 60\nuntil form MenuActivityForm 20\nwait 3\n");
        run.Offers.CloseSignIn = false;
        Assert.True(run.RunUntil(() => GameEntry.UI?.HasUIForm(UIFormId.MenuBottomForm) == true, 4000));
        // A player in chapter 2: the side strip shows its sign-in button.
        run.ChooseChapter(DataTableExtension.GetTable<DRVexilChapter>()!.GetAllDataRows().First(c => c.OderIndex == 2).Id);
        var d = GameEntry.DataCenter;
        d.IsUnlockHeroBT = d.IsUnlockEquipBT = d.IsUnlockShopBT = d.IsUnlockHomeBT = true;
        Assert.True(run.RunScript(), run.Host.ScriptRunner?.Failure);
        // the login queue's daily popup may be up already: first the strip alone
        if (GameEntry.UI.HasUIForm(UIFormId.SignInForm)) GameEntry.UI.CloseUIForm(UIFormId.SignInForm);
        // The condition is never true, so this simply runs 30 steps to let a closed popup go; the
        // false result is expected and ignored.
        run.RunUntil(() => false, 30);
        var strip = run.OpenForm<MenuActivityForm>()!;
        Assert.True(strip.SignInButton!.ActiveInHierarchy, "the strip shows no sign-in button");
        var stripCentre = DesignCentre(strip.SignInButton.GetComponent<RectTransform>()!);
        Assert.True(WidgetFinder.TryFind(run.Host.Core, "SignInBtn", out var alone));
        Assert.Equal(stripCentre, alone);

        GameEntry.UI.OpenUIForm(UIFormId.SignInForm);
        Assert.True(run.RunUntil(() => run.OpenForm<SignInForm>() is { Visible: true }, 120));
        run.RunUntil(() => false, 60);
        var popup = run.OpenForm<SignInForm>()!;
        var all = Named("SignInBtn");
        Assert.True(all.Count >= 2, "the fixture needs the strip's and the popup's buttons both active");
        // Single throws unless exactly one match lies under the popup, so the expected point
        // cannot be ambiguous.
        var popupButton = all.Single(rt => IsUnder(rt.Transform, popup.GameObject.Transform));

        Assert.True(WidgetFinder.TryFind(run.Host.Core, "SignInBtn", out var point));
        Assert.Equal(DesignCentre(popupButton), point);
        Assert.NotEqual(stripCentre, point);
    }

    /// <summary>
    /// Counts an object as under itself, because the climb starts at the object and not at its
    /// parent.
    /// </summary>
    private static bool IsUnder(Transform t, Transform of)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == of) return true;
        return false;
    }
}
