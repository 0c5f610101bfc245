/*
 * Draws a crosshair and a scope out of plain coloured rectangles on a canvas of its own. The
 * constructor builds both groups under one root and hides them; after that ShowCrosshair and
 * ShowScope only switch a group on or off, and Destroy removes everything with the root.
 * SniperStandInForms holds the instance, makes it when the first form opens while a game exists,
 * and switches the groups as the combat and aim forms open and close.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// What the test rig's light forms draw: the crosshair of the combat form (201) and the
/// scope of the aim form (202), a dark surround with a reticle. Made once, in code, from plain rectangles.
/// </summary>
internal sealed class SniperStandInHud
{
    public const int SortingOrder = 50;

    private readonly GameObject m_Root;
    private readonly GameObject m_Crosshair;
    private readonly GameObject m_Scope;

    public SniperStandInHud(World world)
    {
        m_Root = new GameObject(world, "SniperStandInHud");
        m_Root.AddComponent<RectTransform>();
        m_Root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        m_Root.AddComponent<CanvasScaler>();
        m_Crosshair = Group("Crosshair");
        var white = new Color(1f, 1f, 1f, 0.9f);
        var shade = new Color(0f, 0f, 0f, 0.45f);
        // Each stroke is 30 long and centred 34 from the middle, so it runs from 19 to 49 and
        // leaves a gap round the dot. The shade is added before the line and is 4 larger in both
        // directions, which gives a dark rim 2 wide.
        foreach (var (x, y, w, h) in new[] { (-34f, 0f, 30f, 4f), (34f, 0f, 30f, 4f), (0f, -34f, 4f, 30f), (0f, 34f, 4f, 30f) })
        {
            Bar(m_Crosshair, "Shade", x, y, w + 4f, h + 4f, shade);
            Bar(m_Crosshair, "Line", x, y, w, h, white);
        }
        Bar(m_Crosshair, "Dot", 0f, 0f, 6f, 6f, new Color(1f, 0.25f, 0.2f, 0.95f));
        m_Scope = Group("Scope");
        var dark = new Color(0.02f, 0.02f, 0.03f, 0.97f);
        // A bar's centre lies at (620 + 2000) / 2 = 1310 and half its thickness is 1000, so its
        // inner edge falls at 310, half the aperture. Top and bottom are 4000 wide and cover the
        // corners, so left and right need only the aperture's height.
        const float hole = 620f, wide = 2000f;
        // Four dark bars round a square aperture of side `hole` in the middle of the screen.
        Bar(m_Scope, "Top", 0f, (hole + wide) / 2f, wide * 2f, wide, dark);
        Bar(m_Scope, "Bottom", 0f, -(hole + wide) / 2f, wide * 2f, wide, dark);
        Bar(m_Scope, "Left", -(hole + wide) / 2f, 0f, wide, hole, dark);
        Bar(m_Scope, "Right", (hole + wide) / 2f, 0f, wide, hole, dark);
        var reticle = new Color(0.05f, 0.05f, 0.05f, 0.95f);
        Bar(m_Scope, "Horizontal", 0f, 0f, hole, 2f, reticle);
        Bar(m_Scope, "Vertical", 0f, 0f, 2f, hole, reticle);
        // The ticks shrink outwards: at 40, 80 and 120 from the centre they are 20, 16 and 12
        // long.
        for (int i = 1; i <= 3; i++)
        {
            Bar(m_Scope, "TickDown" + i, 0f, -40f * i, 24f - 4f * i, 3f, reticle);
            Bar(m_Scope, "TickRight" + i, 40f * i, 0f, 3f, 24f - 4f * i, reticle);
        }
        Bar(m_Scope, "Centre", 0f, 0f, 5f, 5f, new Color(0.9f, 0.1f, 0.1f, 1f));
        // Both groups start hidden, since the form that causes this object to be made may be
        // neither the combat form nor the aim form.
        m_Crosshair.SetActive(false);
        m_Scope.SetActive(false);
    }

    public bool CrosshairShown => m_Crosshair.ActiveSelf;
    public bool ScopeShown => m_Scope.ActiveSelf;

    public void ShowCrosshair(bool on) => m_Crosshair.SetActive(on);

    public void ShowScope(bool on) => m_Scope.SetActive(on);

    /// <summary>
    /// Destroying the root takes both groups along. The check lets this be called again, or after
    /// the root has already been destroyed some other way.
    /// </summary>
    public void Destroy()
    {
        if (!m_Root.IsDestroyed) m_Root.World.Destroy(m_Root);
    }

    private GameObject Group(string name)
    {
        var go = new GameObject(m_Root.World, name, m_Root.Transform);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    private static void Bar(GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var go = new GameObject(parent.World, name, parent.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        var image = go.AddComponent<Image>();
        image.Color = color;
        // The bars are only drawn; as raycast targets they could catch touches meant for what lies
        // beneath, and the scope's bars cover nearly the whole screen.
        image.RaycastTarget = false;
    }
}
