using Vexil.Engine.Core;
using Vexil.Engine.UI;
using static VexilGame.VexilEnemyEnum;

namespace VexilGame;

/// <summary>
/// The introduction of a special-enemy kind: picture, name and description. Filling it pauses the game and
/// records the kind as introduced in the profile (saved at once); closing it resumes the game and runs the
/// callback, which may show the next introduction. The special-gun counter hides while it is shown.
/// </summary>
public sealed class SpecialEnemyPopup : Component
{
    public const string Atlas = "UIAtlas";

    public CommonButton? m_Close;
    public Text? m_Title;
    public Text? m_EnemyName;
    public Text? m_EnemyDescribe;
    public Text? m_TipsClose;
    public Image? m_Icon;
    public Action? m_CallBack;
    public UGuiForm? m_ASpecialGunForm;
    private bool m_Bound;
    private bool m_HoldsPause;
    private BattleContext? m_PauseContext;

    /// <summary>The kind shown last.</summary>
    public ENEMYSMALLTYPE Kind { get; private set; }

    private static readonly Dictionary<ENEMYSMALLTYPE, (string Strip, string Picture, string Name)> s_Kinds = new()
    {
        [ENEMYSMALLTYPE.BoomMonster] = ("icon_mos2", "icon_mo2", "SpecialEnemyPopup.BoomMonster"),
        [ENEMYSMALLTYPE.DoctorMonster] = ("icon_mos3", "icon_mo3", "SpecialEnemyPopup.DoctorMonster"),
        [ENEMYSMALLTYPE.TechnologyMonster] = ("icon_mos1", "icon_mo1", "SpecialEnemyPopup.TechnologyMonster"),
    };

    public static bool IsIntroduced(ENEMYSMALLTYPE kind) => s_Kinds.ContainsKey(kind);

    public static string StripIconOf(ENEMYSMALLTYPE kind) => s_Kinds[kind].Strip;

    public static string PictureOf(ENEMYSMALLTYPE kind) => s_Kinds[kind].Picture;

    public static string NameKeyOf(ENEMYSMALLTYPE kind) => s_Kinds[kind].Name;

    internal static Sprite? Sprite(string name) => CommonUtility.FindService<SpriteAtlasComponent>()?.GetSprite(Atlas, name);

    // Found on first use: the popup may be filled before its first frame.
    private void Bind()
    {
        if (m_Bound) return;
        m_Bound = true;
        var t = Transform;
        m_Close = DialogParts.Button(t, "PopupClose");
        m_Title = DialogParts.Text(t, "PopupTitle");
        m_EnemyName = DialogParts.Text(t, "EnemyName");
        m_EnemyDescribe = DialogParts.Text(t, "EnemyDescribe");
        m_TipsClose = DialogParts.Text(t, "TipsClose");
        m_Icon = DialogParts.Image(t, "PopupIcon");
        DialogParts.SetText(m_Title, CommonUtility.Localize("SpecialEnemyPopup.Title"));
        DialogParts.SetText(m_TipsClose, CommonUtility.Localize("SpecialEnemyPopup.Tips"));
        m_Close?.AddListener(OnClose);
    }

    protected override void Awake() => Bind();

    public void SetShow(ENEMYSMALLTYPE kind, Action? callBack)
    {
        Bind();
        if (!IsIntroduced(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a special-enemy kind");
        m_ASpecialGunForm ??= GameEntry.UI.GetUIForm(UIFormId.ASpecialGunForm) as UGuiForm;
        if (m_ASpecialGunForm != null && !m_ASpecialGunForm.IsDestroyed) m_ASpecialGunForm.CanvasGroup.Alpha = 0f;
        m_CallBack = callBack;
        Kind = kind;
        SetPaused(true);
        var (_, picture, nameKey) = s_Kinds[kind];
        DialogParts.SetText(m_EnemyName, CommonUtility.Localize(nameKey));
        DialogParts.SetText(m_EnemyDescribe, CommonUtility.Localize(nameKey + "Des"));
        var sprite = Sprite(picture);
        if (m_Icon != null && sprite != null) m_Icon.Sprite = sprite;
        var data = GameEntry.DataCenter;
        if (!data.YetShowSpecialEnemyList.Contains((int)kind)) data.AddYetShowSpecialEnemy((int)kind);
    }

    /// <summary>The close button: the game runs again, the popup hides, then the callback runs.</summary>
    public void OnClose()
    {
        if (!GameObject.ActiveSelf) return;
        SetPaused(false);
        GameObject.SetActive(false);
        var callBack = m_CallBack;
        m_CallBack = null;
        callBack?.Invoke();
        if (m_ASpecialGunForm != null && !m_ASpecialGunForm.IsDestroyed && !GameObject.ActiveSelf) m_ASpecialGunForm.CanvasGroup.Alpha = 1f;
    }

    /// <summary>Hides the popup without its callback (the fight is over).</summary>
    internal void Dismiss()
    {
        m_CallBack = null;
        SetPaused(false);
        GameObject.SetActive(false);
    }

    // In a run the popup holds the run's game time beside the pause form and the offers (the game runs again
    // only when all have let go); over the menu there is no run and it pauses the time itself.
    private void SetPaused(bool paused)
    {
        if (paused == m_HoldsPause) return;
        m_HoldsPause = paused;
        if (paused) m_PauseContext = ChapterGame.Of(GameObject.World)?.Context;
        var ctx = m_PauseContext;
        if (!paused) m_PauseContext = null;
        if (ctx != null)
        {
            ctx.HoldPause(this, paused);
            return;
        }
        var time = EngineCore.Current?.Time;
        if (time is null) return;
        if (paused) time.Pause();
        else time.Resume();
    }
}
