using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// Builds the widgets of the shop screens: nodes placed by their centre against the parent's centre (or a given
/// anchor), images from the atlases, texts in the main font and buttons with a label.
/// </summary>
public static class ShopUi
{
    public static readonly Color PanelColor = Hex("#18233AE8");
    public static readonly Color CellColor = Hex("#2C3D62FF");
    public static readonly Color WindowColor = Hex("#1A2640FF");
    public static readonly Color TitleColor = Hex("#FFE27AFF");

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>A node of the given size whose centre sits at <paramref name="position"/> from the anchor point.</summary>
    public static RectTransform Node(Transform parent, string name, float width, float height, float x, float y, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(anchorX, anchorY);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    /// <summary>A node that fills its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.Stretch();
        return rect;
    }

    /// <summary>An image with a sprite ("Atlas/name") or a plain colour.</summary>
    public static Image Image(RectTransform node, string? sprite, Color color, bool raycast = false)
    {
        var image = node.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        if (sprite != null)
        {
            int slash = sprite.IndexOf('/');
            RewardLook.SetSprite(image, sprite[..slash], sprite[(slash + 1)..]);
            image.Type = ImageType.Sliced;
        }

        return image;
    }

    public static Image Image(Transform parent, string name, string? sprite, Color color, float width, float height, float x, float y) =>
        Image(Node(parent, name, width, height, x, y), sprite, color);

    /// <summary>A text in the main font that shrinks to fit its box.</summary>
    public static Text Label(Transform parent, string name, string value, float size, float width, float height, float x, float y,
        TextAnchor alignment = TextAnchor.MiddleCenter, string color = "#FFFFFFFF", bool outline = true)
    {
        var node = Node(parent, name, width, height, x, y);
        var text = node.GameObject.AddComponent<Text>();
        if (UGuiForm.MainFont != null) text.Font = UGuiForm.MainFont;
        text.TextValue = value;
        text.FontSize = size;
        text.Color = Hex(color);
        text.Alignment = alignment;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 12f;
        text.ResizeTextMaxSize = size;
        text.SupportRichText = true;
        text.RaycastTarget = false;
        if (outline) node.GameObject.AddComponent<Outline>().EffectColor = Hex("#00000099");
        return text;
    }

    /// <summary>A button with a sprite and a centred label; the button component comes last so it knows its images.</summary>
    public static CommonButton Button(Transform parent, string name, string sprite, string label, float width, float height, float x, float y, out Text labelText, float fontSize = 30f)
    {
        var node = Node(parent, name, width, height, x, y);
        Image(node, sprite, Color.White, raycast: true);
        labelText = Label(node.Transform, "Label", label, fontSize, width - 16f, height - 8f, 0f, 0f);
        return node.GameObject.AddComponent<CommonButton>();
    }

    /// <summary>A small red dot at the top right of a node, hidden until the red-dot tree shows it.</summary>
    public static GameObject RedDot(Transform parent, float x, float y)
    {
        var dot = Image(parent, "RedDot", "IconAtlas/icon_glod", Hex("#FF3B30FF"), 26f, 26f, x, y).GameObject;
        dot.SetActive(false);
        return dot;
    }

    /// <summary>A panel backdrop with its title bar at the top.</summary>
    public static Text PanelTitle(Transform panel, float height, string title)
    {
        Image(Fill(panel, "Back"), "UIAtlas/map_cell", PanelColor);
        var bar = Image(panel, "TitleBar", "UIAtlas/bar_back", Hex("#0A0D16CC"), 660f, 54f, 0f, height / 2f - 36f);
        return Label(bar.Transform, "Title", title, 32f, 400f, 50f, 0f, 0f, color: "#FFE27AFF");
    }
}

/// <summary>Coins drawn as one sprite of an atlas ("Atlas/name").</summary>
public sealed class SpriteCoinTemplate : ICoinTemplate
{
    private readonly string m_Sprite;

    public SpriteCoinTemplate(string sprite)
    {
        m_Sprite = sprite;
    }

    public GameObject Spawn(Transform parent) => ShopUi.Image(parent, "Coin", m_Sprite, Color.White, 56f, 56f, 0f, 0f).GameObject;
}
