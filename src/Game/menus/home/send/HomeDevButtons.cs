using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// Development switch (environment variable <see cref="Variable"/> = 1): the bottom menu carries three buttons
/// that open the dispatch board ("DevSendForm"), the supply window ("DevSupply") and the sign-in form
/// ("DevSignIn"), so that scripts reach them before the home page is there. Off in a normal run.
/// </summary>
public sealed class HomeDevButtons : Component
{
    public const string Variable = "VEXIL_DEV_HOME_PANELS";

    private SendSupplyWindow? m_Supply;

    public static bool IsOn => Environment.GetEnvironmentVariable(Variable) == "1";

    public SendSupplyWindow? Supply => m_Supply;

    /// <summary>Puts the buttons on the bottom menu when the switch is on (once); null when it is off.</summary>
    public static HomeDevButtons? Attach(UGuiForm? menu)
    {
        if (!IsOn || menu == null) return null;
        var existing = menu.GameObject.GetComponent<HomeDevButtons>();
        if (existing != null) return existing;
        var dev = menu.GameObject.AddComponent<HomeDevButtons>();
        dev.Build(HomeParts.Child(menu.Transform, "Root") ?? menu.Transform);
        return dev;
    }

    private void Build(Transform root)
    {
        Make(root, "DevSendForm", "Send.EliteSend", 0, () => HomeParts.UI?.OpenUIForm(UIFormId.SendForm));
        Make(root, "DevSupply", "Send.SupplyBag", 1, () =>
        {
            m_Supply ??= SendSupplyWindow.Create(root);
            m_Supply.Transform.SetAsLastSibling();
            m_Supply.Show();
        });
        Make(root, "DevSignIn", "SignIn.SignIn", 2, () => HomeParts.UI?.OpenUIForm(UIFormId.SignInForm));
    }

    private static void Make(Transform root, string name, string key, int slot, Action click)
    {
        var go = new GameObject(name, root);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.SizeDelta = new Vector2(170f, 64f);
        rt.AnchoredPosition = new Vector2(12f, 360f - slot * 76f);
        var image = go.AddComponent<Image>();
        image.Color = new Vexil.Engine.Rendering.Color(0.1f, 0.2f, 0.35f, 0.9f);
        image.RaycastTarget = true;
        var label = new GameObject("Label", go.Transform);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.TextValue = HomeParts.L(key);
        text.FontSize = 26f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 14f;
        text.ResizeTextMaxSize = 26f;
        text.RaycastTarget = false;
        go.AddComponent<CommonButton>().AddListener(click);
    }
}
