using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// What the dispatch, accelerator, supply and sign-in screens share: the trusted clock of the profile, texts,
/// sounds and widget lookups that tolerate a missing widget (the panels also run without their layout).
/// </summary>
public static class HomeParts
{
    private static DataCenterComponent Data => CommonUtility.DataCenter;

    /// <summary>The trusted now in Unix seconds, from the profile's clock.</summary>
    public static double Now => Data.Services.Clock.NowSeconds;

    /// <summary>Whole seconds of the trusted now.</summary>
    public static long NowSeconds => (long)Math.Floor(Now);

    /// <summary>The local midnight <paramref name="offDays"/> days after today, on the profile's clock and zone.</summary>
    public static long StartOfDay(int offDays) => Data.GetTimeStampFromToday(offDays);

    /// <summary>Seconds from now to <paramref name="end"/>, truncated toward zero and kept inside the int range.</summary>
    public static int SecondsUntil(double end) => (int)Math.Clamp(Math.Truncate(end - Now), int.MinValue, int.MaxValue);

    public static string L(string? key) => string.IsNullOrEmpty(key) ? string.Empty : CommonUtility.Localize(key);

    public static string L(string key, params object[] args)
    {
        string format = L(key);
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    /// <summary>Two-digit hours:minutes:seconds; negative times show as 0.</summary>
    public static string Clock(int seconds) => CommonUtility.GetTimeString(Math.Max(0, seconds), 2);

    /// <summary>The SDK facade of the running game; null without one.</summary>
    public static SDKComponent? Sdk => CommonUtility.FindService<SDKComponent>();

    /// <summary>The UI manager of the running game; null without one.</summary>
    public static Vexil.Engine.Framework.UIForms.UIComponent? UI => CommonUtility.FindService<Vexil.Engine.Framework.UIForms.UIComponent>();

    public static int ConfigInt(string key, int fallback) =>
        CommonUtility.FindService<Vexil.Engine.Framework.Data.ConfigComponent>()?.GetInt(key, fallback) ?? fallback;

    public static void Sound(int uiSoundId)
    {
        var sound = CommonUtility.FindService<Vexil.Engine.Framework.Sound.SoundComponent>();
        if (sound != null) SoundExtension.PlayUISound(sound, uiSoundId);
    }

    public static void Toast(string text) => CommonUtility.ShowTips(text);

    public static Transform? Child(Transform root, string name) => root.FindChildByName(name);

    public static GameObject? Object(Transform root, string name) => root.FindChildByName(name)?.GameObject;

    public static Text? Text(Transform root, string name) => DialogParts.Text(root, name);

    public static Image? Image(Transform root, string name) => DialogParts.Image(root, name);

    /// <summary>The game button on the named object (added when the layout has none); null without the object.</summary>
    public static CommonButton? Button(Transform root, string name) => DialogParts.Button(root, name);

    public static void SetText(Text? text, string value) => DialogParts.SetText(text, value);

    public static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    /// <summary>Builds a UI item under <paramref name="parent"/>; an empty object of that name when the item is not loaded.</summary>
    public static GameObject MakeItem(string item, Transform parent)
    {
        var layout = CommonUtility.FindService<LoadUIItemComponent>()?.GetUIAsset(item);
        return layout is null ? new GameObject(item, parent) : UILayout.Load(layout, parent);
    }

    /// <summary>Destroys every child of <paramref name="container"/> except <paramref name="keep"/> (a template).</summary>
    public static void Clear(Transform? container, GameObject? keep = null)
    {
        if (container is null) return;
        for (int i = container.ChildCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).GameObject;
            if (child == keep) continue;
            child.Transform.SetParent(null);
            child.World.Destroy(child);
        }
    }
}
