namespace Vexil.Engine.Framework.Resources;

/// <summary>How the game's assets are provided.</summary>
public enum ResourceMode
{
    Unspecified = 0,
    /// <summary>Everything ships with the program.</summary>
    Package,
    /// <summary>Assets may be updated before play.</summary>
    Updatable,
    /// <summary>Assets may be updated while playing.</summary>
    UpdatableWhilePlaying,
}

/// <summary>Why a load failed.</summary>
public enum LoadResourceStatus
{
    Success = 0,
    /// <summary>No file with that asset name exists in the content folder.</summary>
    NotExist,
    /// <summary>The file exists but could not be read.</summary>
    NotReady,
    /// <summary>The bytes could not be turned into the asset (a decoder threw).</summary>
    AssetError,
    /// <summary>The asset name is unusable (empty, absolute, or leaving the content folder).</summary>
    InvalidName,
}

public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);

/// <summary>What to call when an asset load ends; exactly one of the two is called, on the main thread.</summary>
public sealed class LoadAssetCallbacks
{
    public LoadAssetCallbacks(LoadAssetSuccessCallback success, LoadAssetFailureCallback? failure = null)
    {
        Success = success ?? throw new ArgumentNullException(nameof(success));
        Failure = failure;
    }

    public LoadAssetSuccessCallback Success { get; }

    public LoadAssetFailureCallback? Failure { get; }
}
