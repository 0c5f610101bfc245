using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// What the three offer panels share: the shade behind the panel (on while shown), the close button, the
/// close action of the request that opened it, and the buy button. Only a shown panel listens for the
/// obtained event, so only a shown panel grants.
/// </summary>
public abstract class OfferPanel : Component
{
    /// <summary>Run when the player closes the panel (the continuation of the login popups); not when the offer is obtained.</summary>
    public Action? m_ActivationEvent;

    protected GameObject? m_BG;
    protected CommonButton? m_Close;
    private bool m_Started;
    private bool m_Subscribed;

    /// <summary>The first part of the names of the panel's close and buy buttons.</summary>
    protected abstract string Prefix { get; }

    /// <summary>The offer this panel sells.</summary>
    public abstract InPBuyType BuyType { get; }

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>The trusted now, Unix seconds.</summary>
    protected static double Now => CommonUtility.GetNowTimeStamp();

    protected static DataCenterComponent Data => GameEntry.DataCenter;

    protected T? Find<T>(string name) where T : Component => GameObject.Transform.FindChildByName(name)?.GameObject.GetComponent<T>();

    protected GameObject? FindObject(string name) => GameObject.Transform.FindChildByName(name)?.GameObject;

    protected CommonButton? Button(string name)
    {
        var go = FindObject(name);
        if (go == null) return null;
        return go.GetComponent<CommonButton>() ?? go.AddComponent<CommonButton>();
    }

    protected void SetText(string name, string value)
    {
        var text = Find<Text>(name);
        if (text != null) text.TextValue = value;
    }

    protected static string L(string key) => CommonUtility.Localize(key);

    protected static void PlaySound(int id) => SoundExtension.PlayUISound(GameEntry.Sound, id);

    protected static void OtherEvent(int id) => GameEntry.SDK?.APIOtherEvent(id);

    protected static void Analytics(string name) => AnalyticsCatalogue.ScreenEvent(GameEntry.SDK, name);

    /// <summary>Shows the panel with the close action of its request.</summary>
    public void Show(Action? activationEvent)
    {
        m_ActivationEvent = activationEvent;
        if (!m_Started)
        {
            m_Started = true;
            m_BG = FindObject("BG");
            m_Close = Button(Prefix + "Close");
            m_Close?.AddListener(OnCloseClick);
            OnFirstShown();
        }

        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        m_BG?.SetActive(true);
        if (!m_Subscribed)
        {
            m_Subscribed = true;
            GameEntry.Event.Subscribe(VexilInPBuySucceedEventArgs.EventId, OnBuySucceedEvent);
        }

        OnShown();
    }

    /// <summary>Hides the panel without running its close action.</summary>
    public void Hide()
    {
        m_BG?.SetActive(false);
        Unsubscribe();
        if (!GameObject.IsDestroyed) GameObject.SetActive(false);
    }

    private void Unsubscribe()
    {
        if (!m_Subscribed) return;
        m_Subscribed = false;
        GameEntry.Event?.Unsubscribe(VexilInPBuySucceedEventArgs.EventId, OnBuySucceedEvent);
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>The close button: its sound, hide, then the close action.</summary>
    public void OnCloseClick()
    {
        PlaySound(CloseSound);
        Hide();
        OnClosedByHand();
        var action = m_ActivationEvent;
        m_ActivationEvent = null;
        action?.Invoke();
    }

    protected abstract int CloseSound { get; }

    protected virtual void OnClosedByHand()
    {
    }

    protected abstract void OnFirstShown();

    protected abstract void OnShown();

    private void OnBuySucceedEvent(object? sender, Vexil.Engine.Framework.Events.GameEventArgs e)
    {
        var args = (VexilInPBuySucceedEventArgs)e;
        if (args.MyInPBuyType != BuyType || !IsShown) return;
        OnBuySucceed();
    }

    /// <summary>The offer of this panel was obtained.</summary>
    protected abstract void OnBuySucceed();

    /// <summary>
    /// The buy button. No payment service exists: only with the development switch on does a tap obtain the offer
    /// (by firing the obtained event); with it off the button is grey and a tap obtains nothing.
    /// </summary>
    protected void BindBuyButton(CommonButton? button)
    {
        if (button == null) return;
        button.AddListener(OnBuyClick);
        RefreshBuyButton(button);
    }

    protected static bool PurchaseSwitchOn => GameEntry.Test?.OfferPurchaseOn == true;

    protected static void RefreshBuyButton(CommonButton? button) => button?.SetEnabledAndGrey(PurchaseSwitchOn);

    public void OnBuyClick()
    {
        if (!PurchaseSwitchOn)
        {
            Log.Info("No payment service: the {0} offer is not obtained.", BuyType);
            return;
        }

        GameEntry.Event.Fire(this, VexilInPBuySucceedEventArgs.Create(BuyType));
    }
}
