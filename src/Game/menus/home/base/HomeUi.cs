using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Copies of layout templates for the lists of the home and activity forms.</summary>
internal static class HomeUi
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, string> s_Json = new();

    /// <summary>An active copy of the template under the parent (the template's layout is written once).</summary>
    public static GameObject Clone(GameObject template, Transform parent)
    {
        var json = s_Json.GetValue(template, t => UILayout.Save(t));
        var go = UILayout.Load(json, parent);
        go.SetActive(true);
        return go;
    }

    /// <summary>Destroys every child of the container except the template (detached at once, gone at the frame's end).</summary>
    public static void ClearChildren(Transform container, GameObject? keep)
    {
        for (int i = container.ChildCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).GameObject;
            if (child == keep) continue;
            child.World.Destroy(child);
            child.Transform.SetParent(null, false);
        }
    }
}
