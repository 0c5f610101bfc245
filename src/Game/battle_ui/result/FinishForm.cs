using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The result screen (103) that closes every chapter run: turns the run into one list of rewards (the drops of
/// every counted stage plus the gold picked up) and shows the victory or the defeat window with it. It grants
/// nothing itself; the window grants when the player leaves.
/// </summary>
public sealed class FinishForm : UGuiForm
{
    public const string WinWindowName = "FinishWinWindow2";
    public const string LoseWindowName = "FinishLoseWindow";

    /// <summary>The victory title picture (localised atlas).</summary>
    public const string TitleAtlas = "BossUIAtlas";
    public const string TitleSprite = "end";

    private FinishWinWindow2 m_FinishWinWindow = null!;
    private FinishLoseWindow m_FinishLoseWindow = null!;
    private FinishFormData? m_FormData;

    public FinishWinWindow2 WinWindow => m_FinishWinWindow;

    public FinishLoseWindow LoseWindow => m_FinishLoseWindow;

    public FinishFormData? FormData => m_FormData;

    /// <summary>The shop draws the screen makes: a registered <see cref="IShopDraws"/> service (tests), else the game's.</summary>
    public static IShopDraws Draws => CommonUtility.FindService<IShopDraws>() ?? CommonShopDraws.Instance;

    /// <summary>The publisher services of the screen; null when none is registered.</summary>
    public static IFinishScreenServices? Services => CommonUtility.FindService<IFinishScreenServices>();

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_FinishWinWindow = Window<FinishWinWindow2>(WinWindowName);
        m_FinishLoseWindow = Window<FinishLoseWindow>(LoseWindowName);
        m_FinishWinWindow.Init(this);
        m_FinishLoseWindow.Init(this);
    }

    private T Window<T>(string name) where T : Component, new()
    {
        var t = Transform.FindChildByName(name) ?? throw new EngineException("The result form's layout has no " + name + ".");
        return t.GameObject.GetComponent<T>() ?? t.GameObject.AddComponent<T>();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // The overlays that stay over the battle (special-enemy strip, special-gun counter) hide under the result.
        GameEntry.Event.Fire(this, VexilCombatSecondaryOpenOvCloseEventArgs.Create(true));
        m_FinishWinWindow.GameObject.SetActive(false);
        m_FinishLoseWindow.GameObject.SetActive(false);
        if (userData is not FinishFormData data)
        {
            // Nothing to show or grant: the run goes back to the menu rather than wait here.
            Log.Error("The result form needs a FinishFormData; it was opened with {0}.", userData?.GetType().Name ?? "nothing");
            Leave();
            return;
        }

        var services = Services;
        bool cutEquip = GameEntry.DataNode.GetData(Constant.Game.ChapterIsCutEquip, false);
        string eventId = cutEquip ? "CombatCutEquip" : "CombatNotEquip";
        services?.CustomEvent(eventId, new Dictionary<string, string> { [eventId] = string.Empty }, false);
        GameEntry.Sound?.StopMusic();

        m_FormData = data;
        if (!data.IsVictory) data.StageNum = FinishRewards.CountedStages(data);
        var chapter = CommonUtility.ChapterGetStage2(data.ChapterId);
        if (chapter is null) Log.Error("The result form has no chapter row {0}: no drops are drawn.", data.ChapterId);
        var rewards = chapter is null
            ? FinishRewards.BuildRunList(0, data.GoldNum, 0, Draws)
            : FinishRewards.BuildRunList(data.StageNum, data.GoldNum, chapter.StageDropID, Draws);

        m_FinishLoseWindow.GameObject.SetActive(!data.IsVictory);
        m_FinishWinWindow.GameObject.SetActive(data.IsVictory);
        if (data.IsVictory)
        {
            Log.Info("胜利");
            m_FinishWinWindow.SetShow(rewards, data);
        }
        else
        {
            Log.Info("失败");
            m_FinishLoseWindow.SetShow(rewards, data);
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_FinishWinWindow.Hide();
        m_FinishLoseWindow.Hide();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Closes the form and ends the chapter game, so that the procedures return to the menu.</summary>
    internal void Leave()
    {
        GameEntry.UI.CloseUIForm(UIFormId.FinishForm);
        GameEntry.Event.Fire(this, VexilGameEventArgs.Create(VexilGameEventType.ExitGame, ButtonSign.None));
    }

    /// <summary>
    /// The reward cells of a window: the parent cleared, then one cell per reward in <see cref="FinishRewards.SortedForShow"/> order.
    /// </summary>
    internal static void ShowAward(Transform itemParent, IReadOnlyList<RewardItemInfo> rewards)
    {
        itemParent.ClearAllChildren();
        foreach (var reward in FinishRewards.SortedForShow(rewards))
        {
            var cell = NewCell(itemParent);
            cell?.SetShow(reward, false);
        }
    }

    /// <summary>A new active cell from the preloaded template under the parent; null (logged) without the template.</summary>
    internal static FinishItem? NewCell(Transform parent)
    {
        var template = GameEntry.UIAsset?.GetUIAsset(FinishItem.ItemAssetName);
        if (template is null)
        {
            Log.Error("The reward cell template '{0}' is not loaded.", FinishItem.ItemAssetName);
            return null;
        }
        var go = UILayout.Load(template, parent);
        go.SetActive(true);
        return go.AddComponent<FinishItem>();
    }
}
