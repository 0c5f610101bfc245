using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.UIForms;

/// <summary>
/// Turns a loaded form asset into a scene object carrying its <see cref="UIFormLogic"/>, places it in a
/// group, and disposes of it when the pool lets it go. The widget toolkit supplies the real one.
/// </summary>
public interface IUIFormHelper
{
    /// <summary>Creates the form's object; it must carry a concrete <see cref="UIFormLogic"/> component.</summary>
    GameObject InstantiateUIForm(object uiFormAsset, string uiFormAssetName);

    /// <summary>Puts an instance (new or pooled) under its group before it opens.</summary>
    void AttachToGroup(GameObject uiFormInstance, UIGroup uiGroup);

    void ReleaseUIForm(object uiFormAsset, GameObject uiFormInstance);
}

/// <summary>
/// Makes an object named after the asset. An asset that is a <see cref="Type"/> of form logic gets that
/// logic added; any other asset must be turned into a form by a real helper.
/// </summary>
public sealed class DefaultUIFormHelper : IUIFormHelper
{
    public GameObject InstantiateUIForm(object uiFormAsset, string uiFormAssetName)
    {
        var go = new GameObject(World.RequireCurrent(), uiFormAssetName);
        if (uiFormAsset is Type t && typeof(UIFormLogic).IsAssignableFrom(t)) go.AddComponent(t);
        return go;
    }

    public void AttachToGroup(GameObject uiFormInstance, UIGroup uiGroup) => uiFormInstance.Transform.SetParent(uiGroup.Root.Transform, false);

    public void ReleaseUIForm(object uiFormAsset, GameObject uiFormInstance) => uiFormInstance.World.Destroy(uiFormInstance);
}

/// <summary>Sits on a group's object; told the group's depth whenever it changes (the toolkit sets canvas order from it).</summary>
public class UIGroupHelperBase : Component
{
    public int Depth { get; private set; }

    public virtual void SetDepth(int depth) => Depth = depth;
}
