using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The video path of the revive offer over the widget-less stand-in forms: when the revive form opens, the
/// rewarded video "TheResurrection" is asked for at once (the stand-in has no button to tap); its success
/// makes the form revive when it closes, a failure leaves the countdown to run out and tells the player why
/// in a tip. The outcome is reported under "AdsRevive". An answer that comes after the form closed grants
/// nothing.
/// </summary>
public sealed class ReviveVideoOffer
{
    public const string Placement = "TheResurrection";
    public const string ReportName = "AdsRevive";
    public const string ButtonPosition = "复活界面视频复活按钮";
    public const string NoVideoPosition = "复活按钮展示时无广告";

    private readonly IBattleForms m_Forms;
    private readonly Func<BattleContext?> m_Context;
    private readonly Action<bool> m_SetWatched;
    private int m_Request;

    private ReviveVideoOffer(IBattleForms forms, Func<BattleContext?> context, Action<bool> setWatched)
    {
        m_Forms = forms;
        m_Context = context;
        m_SetWatched = setWatched;
    }

    /// <summary>Listens to <paramref name="forms"/>; <paramref name="setWatched"/> tells the revive form whether the video paid out.</summary>
    public static ReviveVideoOffer Attach(IBattleForms forms, Func<BattleContext?> context, Action<bool> setWatched)
    {
        ArgumentNullException.ThrowIfNull(forms);
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(setWatched);
        var offer = new ReviveVideoOffer(forms, context, setWatched);
        forms.FormOpened += offer.OnFormOpened;
        return offer;
    }

    /// <summary>Requests made so far.</summary>
    public int Requests => m_Request;

    private void OnFormOpened(UIFormId formId, object? userData)
    {
        if (formId != UIFormId.ReviveForm) return;
        var ctx = m_Context();
        if (ctx == null) return;
        m_SetWatched(false);
        int request = ++m_Request;
        var adverts = ctx.Adverts;
        adverts.CustomEvent("ad_button_show", new Dictionary<string, string>(2) { ["ad_type"] = "激励视频", ["ad_postion"] = ButtonPosition }, true);
        if (!adverts.HasRewardedVideo())
            adverts.CustomEvent("adsNot", new Dictionary<string, string>(1) { ["position"] = NoVideoPosition }, false);
        adverts.FB_Ads(Placement, () => OnWatched(ctx, request), reason => OnFailed(ctx, request, reason));
    }

    private bool IsCurrent(int request) => request == m_Request && m_Forms.HasUIForm(UIFormId.ReviveForm);

    private void OnWatched(BattleContext ctx, int request)
    {
        if (!IsCurrent(request))
        {
            Log.Warning("The revive video paid out after the revive offer closed; nothing is granted.");
            return;
        }
        m_SetWatched(true);
        ctx.Adverts.ReportResult(ReportName, true, string.Empty);
    }

    private void OnFailed(BattleContext ctx, int request, string reason)
    {
        ctx.Adverts.ReportResult(ReportName, false, reason ?? string.Empty);
        if (request != m_Request) return;
        Log.Info("The revive video failed: {0}", reason);
        ctx.Event.Fire(this, TipsFormShowMessageEventArgs.Create(ctx.Localize(ctx.Adverts.FailureTipKey(reason ?? string.Empty))));
    }
}
