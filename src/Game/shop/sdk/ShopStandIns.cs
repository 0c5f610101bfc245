using Vexil.Engine.Core;
using VexilGame.StandIns;

namespace VexilGame;

/// <summary>The offer panels of the menu; stand-in that shows nothing.</summary>
public sealed class InPurchasingForm : UGuiForm, ISubPanelForm
{
    public bool IsOpenPanel() => false;
}

/// <summary>Custom events to the publisher's SDK; recorded by the analytics stand-in.</summary>
public static class SDKQuenlitUtility
{
    public static void CustomEvent(string enevtID, Dictionary<string, string> lable, bool isADS)
    {
        EngineCore.Current?.GetService<AnalyticsRecorder>()?.Record("sdk_custom", enevtID, lable);
    }
}

/// <summary>
/// The web-API and SDK start-up calls of the publisher services. The web API is off on the desktop, so
/// each call is only recorded (name and labels) for tests.
/// </summary>
public static class SDKComponentWebApi
{
    private static readonly Dictionary<string, string> s_NoLabels = new();

    public static void APIInit(this SDKComponent sdk) => sdk.Recorder.Record("api", "init", s_NoLabels);

    public static void APIRegister(this SDKComponent sdk) => sdk.Recorder.Record("api", "register", s_NoLabels);

    public static void APILogin(this SDKComponent sdk) => sdk.Recorder.Record("api", "login", s_NoLabels);

    public static void InitSDK(this SDKComponent sdk) => sdk.Recorder.Record("sdk", "init", s_NoLabels);
}
