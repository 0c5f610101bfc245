/*
 * Carries the results of form opening and closing to event listeners. UIComponent builds the args
 * through the static Create methods, which take a pooled object and fill it, and Clear empties it
 * for its next use. An open request leads to a success or a failure event, or to neither if it was
 * cancelled while loading. The close event is left out at shutdown and after a failed OnOpen.
 */
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.UIForms;

/// <summary>A form asked for with OpenUIForm is open.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<OpenUIFormSuccessEventArgs>.Value;

    public override int Id => EventId;

    public UIForm UIForm { get; private set; } = null!;

    /// <summary>
    /// Copied from the form, whose own SerialId changes when its pooled instance is opened again.
    /// </summary>
    public int SerialId { get; private set; }

    /// <summary>
    /// Time from the OpenUIForm call to the opening, on UIComponent's clock: asked for at 10.0 and
    /// opened at 10.5 gives 0.5.
    /// </summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static OpenUIFormSuccessEventArgs Create(UIForm form, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
        e.UIForm = form;
        e.SerialId = form.SerialId;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Drops the references too, so args lying in the pool don't keep a form or user data alive.
    /// </summary>
    public override void Clear()
    {
        UIForm = null!;
        SerialId = 0;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A form asked for with OpenUIForm could not be opened (missing asset, failing instantiation, no logic …).</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<OpenUIFormFailureEventArgs>.Value;

    public override int Id => EventId;

    /// <summary>
    /// Id that OpenUIForm returned; by now it is no longer listed as loading or open.
    /// </summary>
    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    public string UIGroupName { get; private set; } = string.Empty;

    public bool PauseCoveredUIForm { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static OpenUIFormFailureEventArgs Create(int serialId, string assetName, string groupName, bool pauseCovered, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = assetName;
        e.UIGroupName = groupName;
        e.PauseCoveredUIForm = pauseCovered;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroupName = string.Empty;
        PauseCoveredUIForm = false;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}

/// <summary>A form was closed.</summary>
public sealed class CloseUIFormCompleteEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<CloseUIFormCompleteEventArgs>.Value;

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    public UIGroup? UIGroup { get; private set; }

    /// <summary>
    /// The object given to the close call, not the one given to OpenUIForm.
    /// </summary>
    public object? UserData { get; private set; }

    public static CloseUIFormCompleteEventArgs Create(int serialId, string assetName, UIGroup group, object? userData)
    {
        var e = ReferencePool.Acquire<CloseUIFormCompleteEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = assetName;
        e.UIGroup = group;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroup = null;
        UserData = null;
    }
}
