using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>What the failure form shows and does: the button's text, the reason, whether the button needs a video, its action and what running out of time does.</summary>
public sealed class SniperFinishFailureFormData
{
    public string BtnText = string.Empty;
    public string FailureReason = string.Empty;
    public bool IsShowAds;
    public Action? BtnClickCallback;

    /// <summary>What the end of the countdown does (the run ends on the settlement); the button's action when unset.</summary>
    public Action? TimeOutCallback;

    /// <summary>The run, for its video service and texts.</summary>
    public SniperGame? Game;
}

/// <summary>What the settlement grants and does when it is left.</summary>
public sealed class SniperFinishVictoryFormData
{
    public Action? BtnClickCallback;

    /// <summary>The run, for its stage and outcome (which stages were cleared) and its video service.</summary>
    public SniperGame? Game;
}

/// <summary>
/// The sniper forms of a real run, opened and closed through the form manager the fight procedure hands in;
/// without one (a run built without it) through the run's form service.
/// </summary>
public sealed class SniperForms : ISniperForms
{
    private readonly Func<SniperGame?>? m_Game;
    private readonly Action<UIFormId, object?>? m_Open;
    private readonly Action<UIFormId>? m_Close;
    private readonly Func<UIFormId, bool>? m_Has;

    public SniperForms(Func<SniperGame?> game) => m_Game = game;

    public SniperForms(Action<UIFormId, object?> open, Action<UIFormId> close, Func<UIFormId, bool> has)
    {
        m_Open = open;
        m_Close = close;
        m_Has = has;
    }

    public void Open(UIFormId formId, object? userData)
    {
        if (m_Open != null)
        {
            // The form manager opens a single-instance form that is open or loading only once.
            m_Open(formId, userData);
            return;
        }
        m_Game?.Invoke()?.Context.Forms.OpenUIForm(formId, userData);
    }

    public void Close(UIFormId formId)
    {
        if (m_Close != null) m_Close(formId);
        else m_Game?.Invoke()?.Context.Forms.CloseUIForm(formId);
    }

    public bool Has(UIFormId formId) => m_Has != null ? m_Has(formId) : m_Game?.Invoke()?.Context.Forms.HasUIForm(formId) == true;
}

/// <summary>Small lookups the sniper forms share.</summary>
internal static class SniperFormParts
{
    public static Transform? Find(Transform root, string name) => root.FindChildByName(name);

    public static GameObject? Go(Transform root, string name) => root.FindChildByName(name)?.GameObject;

    public static Text? Text(Transform root, string name) => root.FindChildByName(name)?.GameObject.GetComponent<Text>();

    public static Image? Image(Transform root, string name) => root.FindChildByName(name)?.GameObject.GetComponent<Image>();

    public static CommonButton? Button(Transform root, string name)
    {
        var t = root.FindChildByName(name);
        if (t == null) return null;
        return t.GameObject.GetComponent<CommonButton>() ?? t.GameObject.AddComponent<CommonButton>();
    }

    /// <summary>Shows the localised tip of a video failure (never the raw reason).</summary>
    public static void ShowTip(SniperGame? game, string tipKey)
    {
        if (string.IsNullOrEmpty(tipKey)) return;
        CommonUtility.ShowTips(game != null ? game.Context.Localize(tipKey) : tipKey);
    }
}
