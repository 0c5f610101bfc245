using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Child search and clearing on transforms.</summary>
public static class CustomExtention
{
    /// <summary>The first transform named exactly <paramref name="childName"/> among the transform and its descendants (inactive too), depth first.</summary>
    public static Transform? FindChildByName(this Transform transform, string childName)
    {
        if (transform.GameObject.Name == childName) return transform;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindChildByName(children[i], childName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys every child (at the end of the frame) and detaches them at once.</summary>
    public static void ClearAllChildren(this Transform? transform)
    {
        if (transform == null) return;
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i);
            child.GameObject.World.Destroy(child.GameObject);
            child.SetParent(null, false);
        }
    }
}
