/*
 * Checks that UILayout turns a JSON template into a tree of widgets and back again without loss,
 * and that it rejects bad templates with a helpful message. The Form template feeds the loading
 * and round-trip tests, and the showcase app supplies a larger tree that was built in code. Round
 * trips compare saved text with text saved again after a reload. Each test creates a UITestRig
 * before it calls Load, because these calls pass neither a parent nor an engine.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;
using Vexil.Preview.Showcase;

namespace Vexil.Engine.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// Object references such as "graphic", "group" and "content" are paths from the form's root,
    /// not from the component that holds them. Music's toggle names its own child Check, which
    /// appears later in the text, so a reference can only be bound once its target has been built.
    /// The template mixes enums, colours, vectors, rich text, an inactive object and non-ASCII text
    /// to cover many kinds of value.
    /// </summary>
    private const string Form = """
{
  "name": "DialogForm",
  "components": [ { "type": "Canvas", "sortingOrder": 3 }, { "type": "CanvasScaler", "match": 1 }, { "type": "CanvasGroup", "alpha": 0.5 } ],
  "children": [
    { "name": "Root", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "children": [
        { "name": "Title", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [400, 60], "anchoredPosition": [0, -20] },
          "components": [ { "type": "Text", "text": "标题 <color=#FFD24A>Title</color>", "fontSize": 36, "alignment": "MiddleCenter" }, { "type": "Outline", "color": "#292929FF", "distance": [2, -2] } ] },
        { "name": "Music", "rect": { "sizeDelta": [60, 60], "anchoredPosition": [-100, 0] },
          "components": [ { "type": "Image", "color": "#FFFFFFFF" }, { "type": "Toggle", "isOn": true, "graphic": "Root/Music/Check", "group": "Root" } ],
          "children": [ { "name": "Check", "rect": { "sizeDelta": [40, 40] }, "components": [ { "type": "Image", "imageType": "Filled", "fillMethod": "Horizontal", "fillAmount": 0.25 } ] } ] },
        { "name": "List", "rect": { "sizeDelta": [300, 300], "anchoredPosition": [0, -300] },
          "components": [ { "type": "ScrollRect", "horizontal": false, "content": "Root/List/Content", "movementType": "Clamped" }, { "type": "RectMask2D" } ],
          "children": [ { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0] },
            "components": [ { "type": "GridLayoutGroup", "cellSize": [90, 90], "spacing": [5, 5], "constraint": "FixedColumnCount", "constraintCount": 3, "padding": [1, 2, 3, 4] },
                            { "type": "ContentSizeFitter", "verticalFit": "PreferredSize" } ] } ] },
        { "name": "Hidden", "active": false, "rect": { "sizeDelta": [10, 10] },
          "components": [ { "type": "Button", "interactable": false }, { "type": "Image", "material": "GreyShader" }, { "type": "LayoutElement", "ignoreLayout": true } ] }
      ],
      "components": [ { "type": "ToggleGroup", "allowSwitchOff": true } ] }
  ]
}
""";

    [Fact]
    public void LoadBuildsTheTreeWithWidgetsAndReferences()
    {
        var rig = new UITestRig();
        var form = UILayout.Load(Form);
        Assert.Equal("DialogForm", form.Name);
        var title = form.Transform.Find<Text>("Root/Title")!;
        Assert.Equal("标题 <color=#FFD24A>Title</color>", title.TextValue);
        Assert.Equal(TextAnchor.MiddleCenter, title.Alignment);
        Assert.NotNull(title.GameObject.GetComponent<Outline>());
        var toggle = form.Transform.FindDeep<Toggle>("Music")!;
        Assert.True(toggle.IsOn);
        // Assert.Same demands the very component in the loaded tree; an equal copy would not do.
        Assert.Same(form.Transform.Find("Root/Music/Check")!.GameObject.GetComponent<Image>(), toggle.Graphic);
        Assert.Same(form.Transform.Find<ToggleGroup>("Root"), toggle.Group);
        var scroll = form.Transform.FindDeep<ScrollRect>("List")!;
        Assert.Same(form.Transform.Find<RectTransform>("Root/List/Content"), scroll.Content);
        Assert.False(form.Transform.Find("Root/Hidden")!.GameObject.ActiveSelf);
        // The template has no grey flag: naming the material "GreyShader" is what sets IsGrey. The
        // image is also found although its object is inactive.
        Assert.True(form.Transform.FindDeep<Image>("Hidden")!.IsGrey);
        Assert.Equal(0.5f, form.GetComponent<CanvasGroup>()!.Alpha);
        // The title sits 20 below the top edge of the 720 x 1440 canvas.
        rig.Frame();
        // Anchor and pivot both lie on the top edge and the offset is -20, so the title's upper
        // edge is at 1440 - 20 = 1420, with Y growing upwards.
        Assert.Equal(1420f, form.Transform.Find<RectTransform>("Root/Title")!.GetScreenBounds().YMax, 2);
    }

    [Fact]
    public void SaveThenLoadGivesTheSameTemplate()
    {
        _ = new UITestRig();
        var first = UILayout.Load(Form);
        string saved = UILayout.Save(first);
        var second = UILayout.Load(saved);
        // The second save is compared with the first, not with Form, since the handwritten text
        // may differ from the saver's output in layout and in which values it spells out.
        Assert.Equal(saved, UILayout.Save(second));
        // The group is written back as a path from the root, the same form in which it was read.
        Assert.Contains("\"group\": \"Root\"", saved);
        Assert.Contains("标题", saved);
        var check = second.Transform.Find<Image>("Root/Music/Check")!;
        Assert.Equal(ImageType.Filled, check.Type);
        Assert.Equal(0.25f, check.FillAmount);
        var grid = second.Transform.Find<GridLayoutGroup>("Root/List/Content")!;
        // The four different numbers would reveal two sides being swapped on the way through.
        Assert.Equal(new RectOffset(1, 2, 3, 4), grid.Padding);
        Assert.Equal(3, grid.ConstraintCount);
    }

    [Fact]
    public void SampleLayoutRoundTripsAndKeepsSpriteReferences()
    {
        var rig = new UITestRig();
        var root = new UISampleApp().Build(rig.Core);
        string saved = UILayout.Save(root);
        // A sprite is saved by atlas and sprite name, which is how Load finds it again.
        Assert.Contains("\"sprite\": \"SampleAtlas/button\"", saved);
        var again = UILayout.Load(saved);
        Assert.Equal(saved, UILayout.Save(again));
        Assert.Equal(12, again.Transform.Find("Panel/List/Viewport/Content")!.ChildCount);
        // A sprite that could not be found would log a warning, so a count of zero shows that
        // every reference was resolved in the reload.
        Assert.Equal(0, rig.Log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Each row pairs a broken template with a part of the message it must produce. Where a name or
    /// path is at fault, the message has to quote it, so that whoever edits the layout can find the
    /// spot. The last row is cut off in the middle and must surface as an EngineException rather
    /// than as the JSON parser's own exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "Nope" } ] }""", "unknown component type 'Nope'")]
    [InlineData("""{ "components": [] }""", "has no name")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Toggle", "graphic": "Missing" } ] }""", "no object at 'Missing'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Image", "color": "purplish" } ] }""", "is not a colour")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Image", "imageType": "Wobbly" } ] }""", "is not a ImageType")]
    [InlineData("""[1, 2]""", "must be a JSON object")]
    [InlineData("""{ "name": """, "not valid JSON")]
    public void BadTemplatesAreRefusedWithAMessage(string json, string message)
    {
        _ = new UITestRig();
        var e = Assert.Throws<EngineException>(() => UILayout.Load(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void MissingSpritesGetThePlaceholderAndOneWarning()
    {
        var rig = new UITestRig();
        // The atlas holds this one sprite only. Image D has to use the same spelling as the
        // recipe, since it is the case that must succeed.
        SpriteFactory.BuildAtlas(rig.Core, "IconAtlas", new[] { new SpriteRecipe("icon_glod", SpriteShape.Circle, 16, 16) });
        const string json = """
            { "name": "A", "children": [
              { "name": "B", "components": [ { "type": "Image", "sprite": "IconAtlas/icon_nope" } ] },
              { "name": "C", "components": [ { "type": "Image", "sprite": "IconAtlas/icon_nope" } ] },
              { "name": "D", "components": [ { "type": "Image", "sprite": "IconAtlas/icon_glod" } ] } ] }
            """;
        var root = UILayout.Load(json);
        Assert.True(root.Transform.Find<Image>("B")!.Sprite!.IsPlaceholder);
        Assert.False(root.Transform.Find<Image>("D")!.Sprite!.IsPlaceholder);
        // B and C ask for the same missing sprite, yet only one warning is logged, so a sprite
        // used in many places does not flood the log.
        Assert.Equal(1, rig.Log.Count(LogLevel.Warning));
        Assert.Contains(rig.Log.Lines, l => l.Message.Contains("icon_nope"));
    }
}
