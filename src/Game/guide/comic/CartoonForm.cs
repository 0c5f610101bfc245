using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The story comic of the very first start (124): panels fade in one after another on two pages with localised
/// captions while the music is silent; a tap hurries the current panel. At the end the first tutorial group
/// starts and the profile remembers the comic was seen.
/// </summary>
public sealed class CartoonForm : UGuiForm
{
    public const float PanelSeconds = 2.5f;
    public const float HurriedSeconds = 0.3f;
    public const float FadePerSecond = 2f;
    public const int FirstPagePanels = 3;
    public const int CaptionCount = 11;
    public const string MusicGroup = "Music";

    private GameObject? Cartoon1Parent, Cartoon2Parent;
    private readonly List<CanvasGroup> CartoonGroup = new();
    private Button? BT;
    public int Index;
    public bool On_Off;
    public float PassTime;
    public float StayTime = PanelSeconds;
    private bool m_MusicWasMuted;
    private bool m_HoldsMute;

    public int PanelCount => CartoonGroup.Count;

    public IReadOnlyList<CanvasGroup> Panels => CartoonGroup;

    public bool FirstPageShown => Cartoon1Parent?.ActiveSelf ?? false;

    public bool SecondPageShown => Cartoon2Parent?.ActiveSelf ?? false;

    public Button? HurryButton => BT;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        Cartoon1Parent = Transform.FindChildByName("Cartoon1Parent")?.GameObject;
        Cartoon2Parent = Transform.FindChildByName("Cartoon2Parent")?.GameObject;
        CartoonGroup.Clear();
        for (int i = 1; ; i++)
        {
            var panel = Transform.FindChildByName("Panel" + i)?.GameObject.GetComponent<CanvasGroup>();
            if (panel == null) break;
            CartoonGroup.Add(panel);
        }
        BT = Transform.FindChildByName("BT")?.GameObject.GetComponent<Button>();
        BT?.OnClick.AddListener(Hurry);
        for (int i = 1; i <= CaptionCount; i++)
        {
            var text = Transform.FindChildByName("text" + i)?.GameObject.GetComponent<Text>();
            if (text != null) text.TextValue = CommonUtility.Localize("Cartoon.text" + i);
        }
    }

    /// <summary>The current panel ends 0.3 s after it started (at the next frame when it already lasted longer).</summary>
    public void Hurry() => StayTime = HurriedSeconds;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.SDK?.SetUserGuideByStep("1_story_start");
        // The music is silenced for the comic only: the player's saved mute setting is neither read over nor written.
        var music = GameEntry.Sound?.GetSoundGroup(MusicGroup);
        m_MusicWasMuted = music?.Mute ?? false;
        if (music != null)
        {
            music.Mute = true;
            m_HoldsMute = true;
        }
        Index = 0;
        Cartoon1Parent?.SetActive(true);
        Cartoon2Parent?.SetActive(false);
        foreach (var panel in CartoonGroup)
        {
            panel.GameObject.SetActive(false);
            panel.Alpha = 0f;
        }
        if (CartoonGroup.Count > 0) CartoonGroup[0].GameObject.SetActive(true);
        On_Off = true;
        PassTime = 0f;
        StayTime = PanelSeconds;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        RestoreMusic();
        On_Off = false;
        base.OnClose(isShutdown, userData);
    }

    private void RestoreMusic()
    {
        if (!m_HoldsMute) return;
        m_HoldsMute = false;
        var music = GameEntry.Sound?.GetSoundGroup(MusicGroup);
        if (music != null) music.Mute = m_MusicWasMuted;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        // Real time: the comic plays on while the game clock is paused or slowed.
        Advance(realElapsed);
    }

    /// <summary>One frame of the comic of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (!On_Off || CartoonGroup.Count == 0) return;
        PassTime += dt;
        var current = CartoonGroup[Index];
        current.Alpha = Math.Clamp(current.Alpha + FadePerSecond * dt, 0f, 1f);
        if (PassTime <= StayTime) return;
        current.Alpha = 1f;
        PassTime = 0f;
        StayTime = PanelSeconds;
        Index++;
        if (Index < CartoonGroup.Count) CartoonGroup[Index].GameObject.SetActive(true);
        else
        {
            On_Off = false;
            RestoreMusic();
            GameEntry.Guide?.TriggerGuideGroup(100);
            GameEntry.DataCenter.IsPlayCartoon = true;
            GameEntry.SDK?.APIOtherEvent(104);
            Close();
        }
        if (Index > FirstPagePanels - 1)
        {
            Cartoon1Parent?.SetActive(false);
            Cartoon2Parent?.SetActive(true);
        }
    }
}
