using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Finds the named parts of a form's layout.</summary>
public static class DialogParts
{
    public static Text? Text(Transform root, string name) => root.FindChildByName(name)?.GameObject.GetComponent<Text>();

    public static Toggle? Toggle(Transform root, string name) => root.FindChildByName(name)?.GameObject.GetComponent<Toggle>();

    public static Image? Image(Transform root, string name) => root.FindChildByName(name)?.GameObject.GetComponent<Image>();

    /// <summary>The game button on the named object (added when the layout has none).</summary>
    public static CommonButton? Button(Transform root, string name)
    {
        var t = root.FindChildByName(name);
        if (t is null) return null;
        return t.GameObject.GetComponent<CommonButton>() ?? t.GameObject.AddComponent<CommonButton>();
    }

    public static void SetText(Text? text, string value)
    {
        if (text != null) text.TextValue = value ?? string.Empty;
    }
}
