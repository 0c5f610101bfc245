using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Sound;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;

namespace VexilGame;

/// <summary>The layer coin flights are drawn on (the fly-gold form): where coins go and how screen points map into it.</summary>
public interface IFlyGoldLayer
{
    /// <summary>The parent of the coins.</summary>
    Transform CoinParent { get; }

    /// <summary>A screen point (pixels, origin bottom-left) as a local point of <see cref="CoinParent"/>.</summary>
    Vector3 ScreenToLocal(Vector2 screenPoint);
}

/// <summary>Makes one coin object under a parent (the fly-gold form clones its coin art).</summary>
public interface ICoinTemplate
{
    GameObject Spawn(Transform parent);
}

/// <summary>Where the coin and switch sounds go when registered (tests record them); otherwise they play through the running sound component.</summary>
public interface IUISoundPlayer
{
    /// <summary>A sound-collection row id (the button and coin sounds).</summary>
    void PlayUISound(int soundCollectionId);

    /// <summary>A UI-sound row id, played directly.</summary>
    void PlayUISoundRow(int uiSoundId);
}

/// <summary>Coins made from a preloaded UI item (the "Gold" item by default).</summary>
public sealed class UIItemCoinTemplate : ICoinTemplate
{
    public UIItemCoinTemplate(string itemName)
    {
        ItemName = itemName;
    }

    public string ItemName { get; }

    public GameObject Spawn(Transform parent)
    {
        var layout = CommonUtility.FindService<LoadUIItemComponent>()?.GetUIAsset(ItemName);
        if (layout is null) return new GameObject(parent.GameObject.World, ItemName, parent);
        return Vexil.Engine.UI.UILayout.Load(layout, parent);
    }
}

/// <summary>The open fly-gold form as the coin layer: coins go under its "m_GoldParent" child (or its root).</summary>
internal sealed class FlyGoldFormLayer : IFlyGoldLayer
{
    private FlyGoldFormLayer(Transform parent)
    {
        CoinParent = parent;
    }

    public Transform CoinParent { get; }

    public static FlyGoldFormLayer? Find()
    {
        var ui = World.Current is null ? null : FrameworkComponent.Get<UIComponent>();
        var form = ui?.GetUIForm(UIFormId.FlyGoldForm);
        if (form is null) return null;
        var parent = form.Transform.FindChildByName("m_GoldParent") ?? form.Transform.FindChildByName("Root") ?? form.Transform;
        return new FlyGoldFormLayer(parent);
    }

    public Vector3 ScreenToLocal(Vector2 screenPoint)
    {
        var rect = CoinParent.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>();
        if (rect != null && Vexil.Engine.UI.RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, null, out var local))
            return new Vector3(local, 0f);
        return CoinParent.InverseTransformPoint(new Vector3(screenPoint, 0f));
    }
}

// Coin flights: the amounts are credited once, when granted; the coins only animate.
public static partial class CommonUtility
{
    /// <summary>The gold coin of the fly-gold layer.</summary>
    public static readonly ICoinTemplate GoldCoinTemplate = new UIItemCoinTemplate("Gold");

    private static IFlyGoldLayer? CoinLayer() => FindService<IFlyGoldLayer>() ?? FlyGoldFormLayer.Find();

    public const int BattleCoinValue = 50;
    public const int MaxBattleCoins = 20;
    public const int MaxTicketCoins = 10;
    public const int CoinCollectSoundId = 10908;
    public const int MenuCoinArriveSoundId = 20003;

    /// <summary>How many coins a menu flight shows: gold 10, diamonds 5, refining tickets one each up to 10.</summary>
    public static int GetMenuCoinCount(CurrencyType currencyType, int amount)
    {
        if (amount <= 0) return 0;
        return currencyType switch
        {
            CurrencyType.Gold => 10,
            CurrencyType.Diamond => 5,
            _ => Math.Min(amount, MaxTicketCoins),
        };
    }

    /// <summary>How many coins a battle drop shows: one per 50 gold, at most 20.</summary>
    public static int GetBattleCoinCount(int goldAmount) => goldAmount <= 0 ? 0 : Math.Min(goldAmount / BattleCoinValue, MaxBattleCoins);

    /// <summary>
    /// Battle gold dropped at the world point <paramref name="origin"/>: the run's counter gets exactly
    /// <paramref name="goldAmount"/> at once (one <see cref="FlyGoldAccomplishEventArgs"/>, small drops included),
    /// then coins fly to <paramref name="target"/> for show. <paramref name="parent"/> is not used.
    /// </summary>
    public static void FlyGold(Vector3 origin, Transform target, ICoinTemplate? goldTemplate, Transform? parent, int goldAmount)
    {
        if (goldAmount <= 0) return;
        FireTip(FlyGoldAccomplishEventArgs.Create(goldAmount));
        var layer = CoinLayer();
        int coins = GetBattleCoinCount(goldAmount);
        if (layer is null || coins == 0 || target is null) return;
        goldTemplate ??= GoldCoinTemplate;

        var camera = Camera.Main;
        var screen = camera is null ? Vector3.Zero : camera.WorldToScreenPoint(origin);
        var start = layer.ScreenToLocal(new Vector2(screen.X, screen.Y));
        var coinParent = layer.CoinParent;
        for (int i = 0; i < coins; i++)
        {
            var coin = goldTemplate.Spawn(coinParent);
            var t = coin.Transform;
            var spread = RandomInsideUnitCircle() * 100f;
            t.LocalPosition = new Vector3(start.X + spread.X, start.Y + spread.Y, 0f);
            var end = coinParent.InverseTransformPoint(target.Position);
            t.LocalScale = new Vector3(0.2f);
            t.DOScale(1.1f, 0.3f).SetEase(Ease.OutElastic);
            t.DOLocalMove(new Vector3(end.X, end.Y, 0f), 0.7f).SetEase(Ease.InQuint).OnComplete(() =>
            {
                PlayCollectionSound(CoinCollectSoundId);
                coin.World.Destroy(coin);
            });
        }
    }

    /// <summary>
    /// Menu coins from <paramref name="origin"/> to the counter <paramref name="target"/>: the whole amount is credited
    /// at once with one save; then a capped number of coins fly, and <paramref name="action"/> runs 1.5 s after the
    /// last one set off. A refused credit shows no coins and runs the action at once. Returns whether it was credited.
    /// </summary>
    public static bool UIFlyGold(Transform origin, Transform target, ICoinTemplate? goldTemplate, CurrencyType currencyType, int amount, int source, Action? action)
    {
        if (amount <= 0 || !DataCenter.ChangeCurrency(currencyType, amount, source))
        {
            action?.Invoke();
            return false;
        }

        UIFlyCoins(origin, target, goldTemplate, currencyType, amount, action);
        return true;
    }

    /// <summary>
    /// The coin flight of <see cref="UIFlyGold"/> without the credit, for amounts the profile holds already (the
    /// received-rewards popup). Without the coin layer or either end <paramref name="action"/> runs at once.
    /// </summary>
    public static void UIFlyCoins(Transform? origin, Transform? target, ICoinTemplate? goldTemplate, CurrencyType currencyType, int amount, Action? action)
    {
        var layer = CoinLayer();
        int coins = GetMenuCoinCount(currencyType, amount);
        if (layer is null || origin is null || target is null || coins == 0)
        {
            action?.Invoke();
            return;
        }

        var template = goldTemplate ?? GoldCoinTemplate;

        var coinParent = layer.CoinParent;
        var start = coinParent.InverseTransformPoint(origin.Position);
        var end = coinParent.InverseTransformPoint(target.Position);
        start.Z = 0f;
        end.Z = 0f;
        var sequence = Tweens.Sequence();
        for (int i = 0; i < coins; i++)
        {
            sequence.AppendCallback(() => SpawnMenuCoin(template, coinParent, start, end));
            sequence.AppendInterval(0.1f);
        }

        sequence.AppendInterval(1.5f);
        if (action != null) sequence.AppendCallback(action);
    }

    private static void SpawnMenuCoin(ICoinTemplate template, Transform parent, Vector3 start, Vector3 end)
    {
        // The layer may be gone (scene change); the amount was credited already, so nothing is lost.
        if (parent.GameObject.IsDestroyed) return;
        var coin = template.Spawn(parent);
        var t = coin.Transform;
        t.LocalPosition = start;
        t.LocalScale = Vector3.One;
        var scatter = new Vector3(GameRandom.EffectRange(start.X - 120f, start.X + 120f), GameRandom.EffectRange(start.Y - 120f, start.Y + 120f), 0f);
        float flight = Vector3.Distance(start, end) / 1200f;
        Tweens.Sequence()
            .Append(t.DOLocalMove(scatter, 0.5f))
            .AppendInterval(0.2f)
            .Append(t.DOLocalMove(end, flight).SetEase(Ease.Linear))
            .AppendCallback(() =>
            {
                PlayUISoundRow(MenuCoinArriveSoundId);
                coin.World.Destroy(coin);
            });
    }

    private static Vector2 RandomInsideUnitCircle()
    {
        float angle = GameRandom.EffectRange(0f, MathF.PI * 2f);
        float radius = MathF.Sqrt(GameRandom.EffectRange(0f, 1f));
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }

    /// <summary>The UI sound of a sound-collection row, through the running engine's sound component.</summary>
    internal static void PlayCollectionSound(int id)
    {
        var player = FindService<IUISoundPlayer>();
        if (player != null)
        {
            player.PlayUISound(id);
            return;
        }

        var sound = World.Current is null ? null : FrameworkComponent.Get<SoundComponent>();
        if (sound is null) return;
        var row = Table<DRSoundCollection>()?.GetDataRow(id);
        if (row is null)
        {
            Log.Error("在SoundCollection表中不存在编号为：" + D(id) + "的声音");
            return;
        }

        sound.PlayUISound(row.Music);
    }

    internal static void PlayUISoundRow(int uiSoundId)
    {
        var player = FindService<IUISoundPlayer>();
        if (player != null)
        {
            player.PlayUISoundRow(uiSoundId);
            return;
        }

        var sound = World.Current is null ? null : FrameworkComponent.Get<SoundComponent>();
        sound?.PlayUISound(uiSoundId);
    }
}
