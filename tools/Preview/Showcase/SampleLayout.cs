/*
 * Holds the widget showcase's UI tree as a JSON string, which UISampleApp.Build passes to
 * UILayout.Load to get the root canvas. Build first makes the SampleAtlas sprites, since the
 * images here and the inline coin in the rich text refer to them by name. It then looks up nodes
 * by name or path to add what the JSON does not carry: the click counter, the link from slider to
 * ring, the model shown in the preview box and list items 2 to 12. Names and nesting here must
 * therefore change together with those lookups.
 */
namespace Vexil.Preview.Showcase;

/// <summary>The sample's template (the same JSON format forms use).</summary>
internal static class SampleLayout
{
    /// <summary>
    /// Build uses Panel/List/Viewport/Content/Item, its Label child, ClickCount, StartButton,
    /// Progress, Radial and Preview without null checks, so renaming one breaks it. Paths inside
    /// the JSON, such as Panel/Sound/Box/Check, start below the root canvas. The 0.65 is written
    /// out for the slider, its Fill and Handle anchors and the ring's fillAmount; the ring follows
    /// the slider only on a change, so keep the starting values equal. Item is both the first row
    /// and the template for eleven copies: twelve rows of 84, eleven gaps of 10 and 16 of padding
    /// make 1134 units, which the fitter gives Content to scroll.
    /// </summary>
    public const string Json = """
{
  "name": "SampleCanvas",
  "components": [
    { "type": "Canvas", "sortingOrder": 0 },
    { "type": "CanvasScaler", "mode": "ScaleWithScreenSize", "referenceResolution": [720, 1440], "match": 0 }
  ],
  "children": [
    { "name": "Background", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [ { "type": "Image", "color": "#1B2033FF", "raycastTarget": false } ] },
    { "name": "Title", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [-40, 90], "anchoredPosition": [0, -30] },
      "components": [
        { "type": "Text", "text": "维克西尔 界面示例  VEXIL UI", "fontSize": 44, "alignment": "MiddleCenter", "color": "#FFFFFFFF", "bold": true },
        { "type": "Outline", "color": "#0A0C18FF", "distance": [2, -2] } ] },
    { "name": "Rich", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [-60, 120], "anchoredPosition": [0, -125] },
      "components": [
        { "type": "Text", "text": "<color=#FFD24A>金币</color> x <b>1500</b>   <color=red>红色</color> <color=#7D8CFE>蓝色</color> <size=40>大字</size> <sprite name=SampleAtlas/coin> 自动换行的中文文本会在宽度用完时折到下一行。", "fontSize": 28, "alignment": "UpperLeft", "color": "#DDE3FFFF" },
        { "type": "Shadow", "color": "#00000099", "distance": [2, -2] } ] },
    { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, -300], "anchoredPosition": [0, -110] },
      "components": [ { "type": "Image", "sprite": "SampleAtlas/panel", "imageType": "Sliced", "raycastTarget": false } ],
      "children": [
        { "name": "Icons", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [-40, 110], "anchoredPosition": [0, -20] },
          "components": [ { "type": "HorizontalLayoutGroup", "spacing": 8, "childAlignment": "MiddleCenter", "childForceExpandWidth": false, "childForceExpandHeight": false } ],
          "children": [
            { "name": "Coin", "rect": { "sizeDelta": [84, 84] }, "components": [ { "type": "Image", "sprite": "SampleAtlas/coin" } ] },
            { "name": "Star", "rect": { "sizeDelta": [84, 84] }, "components": [ { "type": "Image", "sprite": "SampleAtlas/star" } ] },
            { "name": "Radial", "rect": { "sizeDelta": [84, 84] }, "components": [ { "type": "Image", "sprite": "SampleAtlas/ring", "imageType": "Filled", "fillMethod": "Radial360", "fillOrigin": 2, "fillAmount": 0.65 } ] },
            { "name": "Arrow", "rect": { "sizeDelta": [72, 72] }, "components": [ { "type": "Image", "sprite": "SampleAtlas/arrow", "color": "#7DE0FFFF" } ] },
            { "name": "Badge", "rect": { "sizeDelta": [110, 55] }, "components": [ { "type": "Image", "sprite": "SampleAtlas/badge" } ] },
            { "name": "GreyStar", "rect": { "sizeDelta": [84, 84] }, "components": [ { "type": "Image", "sprite": "SampleAtlas/star", "material": "GreyShader" } ] }
          ] },
        { "name": "StartButton", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [300, 96], "anchoredPosition": [30, -150] },
          "components": [ { "type": "Image", "sprite": "SampleAtlas/button", "imageType": "Sliced" }, { "type": "Button" } ],
          "children": [
            { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Text", "text": "开始  Start", "fontSize": 36, "alignment": "MiddleCenter", "raycastTarget": false }, { "type": "Outline", "color": "#5A2A08FF", "distance": [2, -2] } ] } ] },
        { "name": "ClickCount", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [300, 96], "anchoredPosition": [350, -150] },
          "components": [ { "type": "Text", "text": "点击 0", "fontSize": 32, "alignment": "MiddleLeft", "color": "#FFFFFFFF" } ] },
        { "name": "Sound", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [300, 56], "anchoredPosition": [30, -270] },
          "components": [ { "type": "Toggle", "isOn": true, "graphic": "Panel/Sound/Box/Check" } ],
          "children": [
            { "name": "Box", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "pivot": [0, 0.5], "sizeDelta": [48, 48] },
              "components": [ { "type": "Image", "sprite": "SampleAtlas/box" } ],
              "children": [ { "name": "Check", "rect": { "sizeDelta": [40, 40] }, "components": [ { "type": "Image", "sprite": "SampleAtlas/check", "raycastTarget": false } ] } ] },
            { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-64, 0], "anchoredPosition": [32, 0] },
              "components": [ { "type": "Text", "text": "音效 Sound", "fontSize": 30, "alignment": "MiddleLeft", "raycastTarget": false } ] } ] },
        { "name": "Progress", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [-60, 28], "anchoredPosition": [0, -350] },
          "components": [ { "type": "Image", "color": "#0B0D16FF" }, { "type": "Slider", "value": 0.65, "fillRect": "Panel/Progress/Fill", "handleRect": "Panel/Progress/Handle" } ],
          "children": [
            { "name": "Fill", "rect": { "anchorMin": [0, 0], "anchorMax": [0.65, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Image", "sprite": "SampleAtlas/bar", "imageType": "Sliced", "raycastTarget": false } ] },
            { "name": "Handle", "rect": { "anchorMin": [0.65, 0], "anchorMax": [0.65, 1], "sizeDelta": [44, 20] },
              "components": [ { "type": "Image", "sprite": "SampleAtlas/coin", "raycastTarget": false } ] } ] },
        { "name": "Preview", "rect": { "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "sizeDelta": [250, 250], "anchoredPosition": [-30, -400] },
          "components": [ { "type": "ModelView", "fieldOfView": 35 } ] },
        { "name": "List", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-60, -700], "anchoredPosition": [0, -320] },
          "components": [ { "type": "Image", "color": "#10131EFF" }, { "type": "ScrollRect", "horizontal": false, "vertical": true, "content": "Panel/List/Viewport/Content", "viewport": "Panel/List/Viewport" } ],
          "children": [
            { "name": "Viewport", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-16, -16] },
              "components": [ { "type": "RectMask2D" } ],
              "children": [
                { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0] },
                  "components": [
                    { "type": "VerticalLayoutGroup", "spacing": 10, "padding": [8, 8, 8, 8], "childControlWidth": true, "childControlHeight": false, "childForceExpandHeight": false },
                    { "type": "ContentSizeFitter", "verticalFit": "PreferredSize" } ],
                  "children": [
                    { "name": "Item", "rect": { "sizeDelta": [0, 84] },
                      "components": [ { "type": "Image", "sprite": "SampleAtlas/cell", "imageType": "Sliced" } ],
                      "children": [
                        { "name": "Icon", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "sizeDelta": [60, 60], "anchoredPosition": [46, 0] },
                          "components": [ { "type": "Image", "sprite": "SampleAtlas/star", "raycastTarget": false } ] },
                        { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-110, 0], "anchoredPosition": [45, 0] },
                          "components": [ { "type": "Text", "text": "第 1 项  Item 1  <color=#FFD24A>+10</color>", "fontSize": 30, "alignment": "MiddleLeft", "raycastTarget": false } ] } ] }
                  ] } ] } ] }
      ] }
  ]
}
""";
}
