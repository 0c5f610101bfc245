using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.UIForms;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// Plays the in-run offers of a scripted run the way a hurried player does, since a script cannot wait for a
/// form that may or may not open: the talent pick takes the middle talent and skips the double, the special-gun
/// offer is declined, the revive offer is left to run out, and a special-enemy introduction popup is closed as
/// soon as it shows; the menu's login popup of the daily sign-in is closed unclaimed. Tests that drive an offer
/// themselves switch it off.
/// </summary>
internal sealed class OfferPlayer : Component
{
    private TalentForm? m_Talent;
    private ASpecialGunForm? m_Gun;
    private SpecialEnemyIntroduceForm? m_Intro;
    private SignInForm? m_SignIn;
    private EventHandler<GameEventArgs>? m_OnOpened;

    public bool Enabled { get; set; } = true;

    public bool DeclineSpecialGun { get; set; } = true;

    public int TalentPicks { get; private set; }

    /// <summary>Closes the daily sign-in popup of the login queue as soon as it shows (tests of the sign-in turn it off).</summary>
    public bool CloseSignIn { get; set; } = true;

    public static OfferPlayer Attach(EventComponent events)
    {
        var player = events.GameObject.AddComponent<OfferPlayer>();
        player.m_OnOpened = player.OnOpened;
        events.Subscribe(OpenUIFormSuccessEventArgs.EventId, player.m_OnOpened);
        return player;
    }

    private void OnOpened(object? sender, GameEventArgs e)
    {
        var logic = ((OpenUIFormSuccessEventArgs)e).UIForm.Logic;
        if (logic is TalentForm t) m_Talent = t;
        if (logic is ASpecialGunForm g) m_Gun = g;
        if (logic is SpecialEnemyIntroduceForm intro) m_Intro = intro;
        if (logic is SignInForm signIn) m_SignIn = signIn;
    }

    /// <summary>Taps a button the way the pointer does: through its listeners.</summary>
    public static void Tap(CommonButton? button)
    {
        if (button == null || !button.IsEnabled) return;
        foreach (var a in button.OnClick.ToArray()) a();
    }

    protected override void Update()
    {
        if (!Enabled) return;
        if (m_Talent != null)
        {
            if (!m_Talent.Visible) m_Talent = null;
            else if (m_Talent.SelectId == 0 && m_Talent.TalentSelect?.ActiveSelf == true && m_Talent.TalentGroup.Length > 1)
            {
                var slot = m_Talent.TalentGroup[1];
                Tap(slot.GetComponent<CommonButton>());
                if (m_Talent.SelectId != 0) TalentPicks++;
            }
            else if (m_Talent.TalentGet?.ActiveSelf == true)
                Tap(m_Talent.TalentGet.Transform.FindChildByName("Get_Button")?.GameObject.GetComponent<CommonButton>());
        }
        if (m_Gun != null)
        {
            if (!m_Gun.Visible) m_Gun = null;
            else if (DeclineSpecialGun && !m_Gun.IsCounter) m_Gun.OnDecline();
        }
        if (m_Intro?.Popup is { } popup && popup.GameObject.ActiveSelf) popup.OnClose();
        if (m_SignIn != null && (!CloseSignIn || m_SignIn.Visible))
        {
            if (CloseSignIn) m_SignIn.OnCloseClick();
            m_SignIn = null;
        }
    }
}
