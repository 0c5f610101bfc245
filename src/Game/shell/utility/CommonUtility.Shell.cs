using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.Tweening;

namespace VexilGame;

public static partial class CommonUtility
{
    private static (Action? Open, Action? Progress)? s_PendingLoading;
    private static EventComponent? s_LoadingEvents;

    /// <summary>Runs the action once after <paramref name="time"/> seconds of real time; kill the tween to cancel.</summary>
    public static Tween DelayExecute(float time, Action? action)
    {
        float value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, time).SetUpdate(true);
        tween.OnComplete(() => action?.Invoke());
        return tween;
    }

    /// <summary>The trusted current time in Unix seconds.</summary>
    public static double GetNowTimeStamp() => GameEntry.TimeStamp.GetNowTimeStampSeconds();

    /// <summary>The local midnight that starts the day <paramref name="offDays"/> days after today.</summary>
    public static double GetTimeStampFromToday(int offDays) => GameEntry.TimeStamp.GetTimeStampFromToday(offDays);

    /// <summary>
    /// Plays the loading form's opening. When the form is not open yet it is opened, and the opening starts
    /// as soon as the form is up.
    /// </summary>
    public static void OpenLoading(Action? openComplete, Action? progressComplete)
    {
        var ui = GameEntry.UI;
        if (ui.GetUIForm(UIFormId.LoadingForm) is LoadingForm form)
        {
            s_PendingLoading = null;
            form.LoadingOpen(openComplete, progressComplete);
            return;
        }
        s_PendingLoading = (openComplete, progressComplete);
        if (s_LoadingEvents != GameEntry.Event)
        {
            s_LoadingEvents?.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnLoadingFormOpened);
            s_LoadingEvents = GameEntry.Event;
            s_LoadingEvents.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnLoadingFormOpened);
        }
        if (!ui.HasUIForm(UIFormId.LoadingForm)) ui.OpenUIForm(UIFormId.LoadingForm);
    }

    private static void OnLoadingFormOpened(object? sender, Vexil.Engine.Framework.Events.GameEventArgs e)
    {
        var args = (OpenUIFormSuccessEventArgs)e;
        if (args.UIForm.Logic is not LoadingForm form || s_PendingLoading is not { } pending) return;
        s_PendingLoading = null;
        form.LoadingOpen(pending.Open, pending.Progress);
    }

    /// <summary>Plays the loading form's closing when it is open; otherwise calls back at once.</summary>
    public static void CloseLoading(Action? callback)
    {
        s_PendingLoading = null;
        if (GameEntry.UI.GetUIForm(UIFormId.LoadingForm) is LoadingForm form) form.LoadingClose(callback);
        else callback?.Invoke();
    }
}
