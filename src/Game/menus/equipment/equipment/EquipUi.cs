/*
 * Stateless factory and formatting helpers for the equipment widgets. Rect creates the object and
 * its placement, Panel adds an image to it, and Button, Mark, RedDot, Backdrop and Grid build on
 * Panel, while Label puts text on a Rect. Taps pass through images and labels unless a builder
 * asks for raycasts. Colours are hex strings resolved by Hex, and numbers are formatted with the
 * invariant culture, so the output does not vary with the device's language.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// Builds the equipment menus' widgets under a form's root: panels, labels, buttons and quality cells, named so
/// that scripts and the guide find them. Positions are anchored-position pixels of the 720 × 1440 design.
/// </summary>
internal static class EquipUi
{
    public const string QualityAtlas = "EquipQuality";
    public const string IconAtlas = "IconAtlas";
    public const string Green = "#28FF45";
    public const string Red = "#FF0000";

    /// <summary>
    /// A string that does not parse gives white instead of an exception, so a mistyped colour shows
    /// up as an untinted widget.
    /// </summary>
    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        // With both anchors on one point, SizeDelta is the actual size and the position is an
        // offset from that point, by default the parent's centre.
        rect.AnchorMin = rect.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 position, string color, Vector2? anchor = null, bool raycast = false)
    {
        var image = Rect(parent, name, size, position, anchor).GameObject.AddComponent<Image>();
        image.Color = Hex(color);
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A full-screen backdrop that catches taps (popups).</summary>
    public static Image Backdrop(Transform parent, string name, string color = "#000000B0")
    {
        // The zero size is only a placeholder, since Stretch then fits the image to the parent.
        // Raycasts are on so that taps do not reach the page behind.
        var image = Panel(parent, name, Vector2.Zero, Vector2.Zero, color, raycast: true);
        image.RectTransform.Stretch();
        return image;
    }

    public static Text Label(Transform parent, string name, string value, float size, Vector2 box, Vector2 position,
        TextAnchor alignment = TextAnchor.MiddleCenter, string color = "#FFFFFF", Vector2? anchor = null)
    {
        var text = Rect(parent, name, box, position, anchor).GameObject.AddComponent<Text>();
        // Without a loaded main font the text component keeps its own default.
        if (UGuiForm.MainFont != null) text.Font = UGuiForm.MainFont;
        text.TextValue = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = Hex(color);
        text.ResizeTextForBestFit = true;
        // Best fit shrinks long text down to 14 at the lowest. A label asked for at 10 gets 10 as
        // both limits, so the minimum cannot exceed the maximum.
        text.ResizeTextMinSize = Math.Min(14f, size);
        text.ResizeTextMaxSize = size;
        // A label inside a button must not take the tap meant for the button's image.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A coloured button with a centred label (child "Label").</summary>
    public static CommonButton Button(Transform parent, string name, string label, Vector2 size, Vector2 position, string color = "#2E8B57", float fontSize = 30f, Vector2? anchor = null)
    {
        var image = Panel(parent, name, size, position, color, anchor, raycast: true);
        RewardLook.SetSprite(image, RewardLook.UIAtlasName, "button_green");
        image.Type = ImageType.Sliced;
        // Set again after the sprite, so the button ends with the requested tint whatever
        // SetSprite did to the colour.
        image.Color = Hex(color);
        // The text box is 16 by 8 smaller than the button: 150 × 70 leaves 134 × 62. LabelOf finds
        // this child by its name, so the two must stay in step.
        Label(image.Transform, "Label", label, fontSize, size - new Vector2(16f, 8f), Vector2.Zero).HorizontalOverflow = HorizontalWrapMode.Overflow;
        return image.GameObject.AddComponent<CommonButton>();
    }

    /// <summary>An image showing one sprite of the equipment atlas (marks, arrows).</summary>
    public static Image Mark(Transform parent, string name, string sprite, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        // White leaves the sprite's own colours unchanged.
        var image = Panel(parent, name, size, position, "#FFFFFF", anchor);
        Sprite(image, QualityAtlas, sprite);
        return image;
    }

    /// <summary>"name×amount" (the dictionary's amount format).</summary>
    public static string Amount(string name, int amount) => string.Format(System.Globalization.CultureInfo.InvariantCulture, L("Equip.Amount"), name, amount);

    /// <summary>
    /// Null when the button has no child of that name, or the child has no text.
    /// </summary>
    public static Text? LabelOf(CommonButton button) => button.Transform.FindChildByName("Label")?.GameObject.GetComponent<Text>();

    /// <summary>A small red dot at the top right of its parent.</summary>
    public static GameObject RedDot(Transform parent, string name = "RedDot")
    {
        // Anchored to the parent's top right corner and moved 6 units inwards on both axes.
        var dot = Panel(parent, name, new Vector2(26f, 26f), new Vector2(-6f, -6f), "#FFFFFF", new Vector2(1f, 1f));
        RewardLook.SetSprite(dot, QualityAtlas, "equip_red");
        // Starts hidden; the caller or the red tag binding turns it on.
        dot.GameObject.SetActive(false);
        return dot.GameObject;
    }

    public static void Sprite(Image? image, string atlas, string sprite)
    {
        if (image == null) return;
        RewardLook.SetSprite(image, atlas, sprite);
    }

    /// <summary>
    /// Frame names count from 0 while qualities count from 1: quality 1 gives "k0", quality 4 gives
    /// "k3".
    /// </summary>
    public static string QualityFrame(int quality) => "k" + (quality - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Number(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A null or empty key gives empty text without a dictionary lookup.
    /// </summary>
    public static string L(string? key) => string.IsNullOrEmpty(key) ? string.Empty : CommonUtility.Localize(key);

    /// <summary>"owned/needed" in green when enough, else red.</summary>
    public static string Cost(string owned, string needed, bool enough) => "<color=" + (enough ? Green : Red) + ">" + owned + "</color>/" + needed;

    public static void Destroy(GameObject go) => go.World.Destroy(go);

    /// <summary>Destroys every child (the parent's layout group places the next children itself).</summary>
    public static void ClearChildren(Transform parent)
    {
        // Runs backwards so that a child leaving the list cannot shift the ones still to be
        // visited.
        for (int i = parent.ChildCount - 1; i >= 0; i--) Destroy(parent.GetChild(i).GameObject);
    }

    /// <summary>A vertical scroll view clipped to its box; returns its content (a grid of cells).</summary>
    public static (ScrollRect Scroll, RectTransform Content) Grid(Transform parent, string name, Vector2 size, Vector2 position, Vector2 cell, Vector2 spacing, int columns)
    {
        // The background takes raycasts so that a drag can also start in the gaps between cells.
        var view = Panel(parent, name, size, position, "#00000040", raycast: true);
        view.GameObject.AddComponent<RectMask2D>();
        var content = Rect(view.Transform, "Content", new Vector2(size.X, size.Y), Vector2.Zero, new Vector2(0.5f, 1f));
        // Anchor and pivot both sit at the top edge, so the content grows downwards as rows are
        // added and the first row stays in place.
        content.Pivot = new Vector2(0.5f, 1f);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        // Only the height adapts: the columns, their gaps and the 24 units of side padding have to
        // fit in size.X.
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.Padding = new RectOffset(12, 12, 12, 12);
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        // The height follows the rows: 12 cells in 5 columns make 3 rows, so cells 100 high with
        // spacing 10 need 300 + 20 + 24 = 344.
        fitter.VerticalFit = FitMode.PreferredSize;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        return (scroll, content);
    }
}
