using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>What the shop screens share: the profile, its clock, the shop's config and its sounds.</summary>
public static class ShopRules
{
    /// <summary>Click-analytics position of every shop button.</summary>
    public const string ClickPosition = "商城界面";

    internal static DataCenterComponent Data => CommonUtility.DataCenter;

    /// <summary>The profile's trusted now, in Unix seconds.</summary>
    public static double Now => Data.Services.Clock.NowSeconds;

    /// <summary>Plays a row of the UI-sound table.</summary>
    public static void Sound(int id) => CommonUtility.PlayUISoundRow(id);

    /// <summary>The running facade of the outside services; null off the game (tests without it).</summary>
    public static SDKComponent? Sdk => SDKComponent.Current;

    /// <summary>Whether a rewarded video is ready to be shown.</summary>
    public static bool HasVideo => Sdk?.HasRewardedVideo() ?? false;

    /// <summary>
    /// Debits <paramref name="price"/> diamonds and runs <paramref name="grant"/> in one save; nothing is granted when
    /// the debit is refused, and a grant that fails (false or an exception) rolls the debit back. Returns whether it
    /// was bought.
    /// </summary>
    public static bool BuyWithDiamonds(int price, int source, Func<bool> grant)
    {
        var data = Data;
        if (price < 0 || data.GetCurrency(CurrencyType.Diamond) < price) return false;
        using var batch = data.BeginBatch();
        if (!data.ChangeCurrency(CurrencyType.Diamond, -price, source))
        {
            // A refused debit changed nothing.
            batch.Commit();
            return false;
        }

        if (!grant()) return false;
        batch.Commit();
        return true;
    }

    /// <summary>The text of a dictionary key, formatted with the arguments when there are any.</summary>
    public static string L(string key, params object[] args)
    {
        var loc = GameEntry.Localization;
        if (loc is null) return key;
        return args.Length == 0 ? loc.GetString(key) : loc.GetString(key, args);
    }

    /// <summary>Sets a text's value when it is there.</summary>
    public static void SetText(Vexil.Engine.UI.Text? text, string value)
    {
        if (text != null) text.TextValue = value;
    }

    /// <summary>Removes every child of a transform.</summary>
    public static void ClearChildren(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).GameObject;
            child.World.Destroy(child);
        }
    }
}
