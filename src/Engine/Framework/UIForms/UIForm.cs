using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.UIForms;

/// <summary>The form manager's record on a form instance: serial id, asset, group, depth and logic.</summary>
public sealed class UIForm : Component
{
    internal UIFormStatus Status;
    internal bool Paused;
    internal bool Covered;
    internal bool CloseRequested;
    internal object? CloseUserData;
    internal UIFormInstance? Instance;

    public int SerialId { get; internal set; }

    public string UIFormAssetName { get; internal set; } = string.Empty;

    public UIGroup UIGroup { get; internal set; } = null!;

    /// <summary>1 for the bottom form of the group, up to the number of forms for the top one.</summary>
    public int DepthInUIGroup { get; internal set; }

    public bool PauseCoveredUIForm { get; internal set; }

    public UIFormLogic Logic { get; internal set; } = null!;

    /// <summary>The asset object this instance was made from.</summary>
    public object? Handle => Instance?.Asset;

    public override string ToString() => $"[UIForm {SerialId} '{UIFormAssetName}']";
}

internal enum UIFormStatus
{
    Opening,
    Open,
    Closing,
    Closed,
}

/// <summary>A pooled scene object made from a form asset.</summary>
internal sealed class UIFormInstance
{
    public UIFormInstance(string assetName, object asset, GameObject gameObject, UIForm form)
    {
        AssetName = assetName;
        Asset = asset;
        GameObject = gameObject;
        Form = form;
    }

    public readonly string AssetName;
    public readonly object Asset;
    public readonly GameObject GameObject;
    public readonly UIForm Form;
    public bool InUse;
    public double LastUseTime;
}
