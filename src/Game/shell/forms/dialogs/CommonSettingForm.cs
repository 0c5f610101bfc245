/*
 * Lets the player switch music, sound and vibration, and shows either the user id or a quit
 * button. OnInit finds the parts, writes the fixed labels and connects the toggles directly to
 * SettingSwitches, which also supplies the saved states. OnOpen takes the form data, loads those
 * states into the toggles and picks between id and quit button. Both ways out play a sound, fire
 * the secondary form event with false, close the form and then run their own callback.
 */
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The settings dialog: music, sound and vibration switches, the user id or the quit button.</summary>
public sealed class CommonSettingForm : UGuiForm
{
    public const int CloseSoundId = 11001;
    public const int QuitSoundId = 11004;

    /// <summary>Shown in place of the user id while the player has none.</summary>
    public const string NoUserIdKey = "Setting.UUIDNone";

    private Text? m_TextTitle;
    private CommonButton? m_BtnClose;
    private CommonButton? m_BtnQuit;
    private Text? m_TextBtnQuit;
    private Toggle? m_ToggleSound;
    private Toggle? m_ToggleMusic;
    private Toggle? m_ToggleShake;
    private Text? m_TextMusic;
    private Text? m_TextSound;
    private Text? m_ShakeTxt;
    private Text? m_TextUserID;
    /// <summary>
    /// Null until the first OnOpen, hence the null-conditional reads in the click handlers.
    /// </summary>
    private CommonSettingFormData? m_FormData;

    public Toggle? ToggleMusic => m_ToggleMusic;
    public Toggle? ToggleSound => m_ToggleSound;
    public Toggle? ToggleShake => m_ToggleShake;
    public Text? TextUserID => m_TextUserID;
    public CommonButton? BtnQuit => m_BtnQuit;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TextTitle = DialogParts.Text(Transform, "TextTitle");
        m_TextMusic = DialogParts.Text(Transform, "TextMusic");
        m_TextSound = DialogParts.Text(Transform, "TextSound");
        m_ShakeTxt = DialogParts.Text(Transform, "ShakeTxt");
        m_TextBtnQuit = DialogParts.Text(Transform, "TextBtnQuit");
        m_TextUserID = DialogParts.Text(Transform, "TextUserID");
        m_BtnClose = DialogParts.Button(Transform, "BtnClose");
        DialogParts.SetText(DialogParts.Text(Transform, "TextClose"), "X");
        m_BtnQuit = DialogParts.Button(Transform, "BtnQuit");
        m_ToggleSound = DialogParts.Toggle(Transform, "ToggleSound");
        m_ToggleMusic = DialogParts.Toggle(Transform, "ToggleMusic");
        m_ToggleShake = DialogParts.Toggle(Transform, "ToggleShake");

        // Labels are written after base.OnInit has localised the layout, so these keys decide the
        // final text whatever the layout contained.
        DialogParts.SetText(m_TextMusic, CommonUtility.Localize("Setting.Music"));
        DialogParts.SetText(m_TextSound, CommonUtility.Localize("Setting.Sound"));
        DialogParts.SetText(m_ShakeTxt, CommonUtility.Localize("Setting.Shake"));
        DialogParts.SetText(m_TextTitle, CommonUtility.Localize("Setting.Title"));
        DialogParts.SetText(m_TextBtnQuit, CommonUtility.Localize("Menu.QuitButton"));

        // Listeners are attached here and not in OnOpen, so opening the form again does not add a
        // second set. They stay attached on close, as this class does not override OnClose.
        m_ToggleSound?.OnValueChanged.AddListener(SettingSwitches.SetSound);
        m_ToggleMusic?.OnValueChanged.AddListener(SettingSwitches.SetMusic);
        m_BtnClose?.AddListener(OnCloseClick);
        m_BtnQuit?.AddListener(OnQuitClick);
        m_ToggleShake?.OnValueChanged.AddListener(SettingSwitches.SetShake);
        SwitchLook.Attach(m_ToggleMusic);
        SwitchLook.Attach(m_ToggleSound);
        SwitchLook.Attach(m_ToggleShake);
    }

    protected override void OnOpen(object? userData)
    {
        // Must come before base.OnOpen: without a fade, OnOpenComplete runs inside that call and
        // would find the data of the previous open or none. Missing user data gives IsShowUserId
        // false, which means the quit button is shown.
        m_FormData = userData as CommonSettingFormData ?? new CommonSettingFormData();
        base.OnOpen(userData);
        // Showing the saved states must not count as a change (no click sound, no save).
        m_ToggleSound?.SetIsOnWithoutNotify(SettingSwitches.IsSoundOn);
        m_ToggleMusic?.SetIsOnWithoutNotify(SettingSwitches.IsMusicOn);
        m_ToggleShake?.SetIsOnWithoutNotify(SettingSwitches.IsShakeOn);

        if (m_TextUserID != null)
        {
            // Set in both directions on each open, since one instance may be opened first with the
            // id and later without it.
            m_TextUserID.GameObject.SetActive(m_FormData.IsShowUserId);
            if (m_FormData.IsShowUserId)
            {
                // No id before the web API's first registration (never, while the API is off): say so, not an empty field.
                string uid = CommonUtility.FindService<IPublisherAccount>()?.GetUid() ?? string.Empty;
                // A missing account service, an empty id and a blank one are treated alike and
                // show the localised "none" text.
                if (string.IsNullOrWhiteSpace(uid)) uid = CommonUtility.Localize(NoUserIdKey);
                // Label and id are wrapped in separate colours and joined by a space into one text
                // value.
                m_TextUserID.TextValue = CommonUtility.GetColorString(CommonUtility.Localize("Setting.UUID"), "#525775")
                    + " " + CommonUtility.GetColorString(uid, "#7d8cfe");
            }
        }

        // The opposite of the user id's visibility: with IsShowUserId true the id shows and the
        // button is hidden, and with false the reverse.
        m_BtnQuit?.GameObject.SetActive(!m_FormData.IsShowUserId);
    }

    protected override void OnOpenComplete()
    {
        base.OnOpenComplete();
        m_FormData?.OnOpenCompleteAction?.Invoke();
    }

    public void OnCloseClick()
    {
        // Read before Close, then run last, so the callback starts after the event has been fired
        // and the close requested.
        var action = m_FormData?.OnCloseAction;
        CommonUtility.PlayCollectionSound(CloseSoundId);
        CommonUtility.FireSecondaryFormEvent(false);
        Close();
        action?.Invoke();
    }

    /// <summary>
    /// Follows the same order as OnCloseClick with its own sound and OnQuitAction; OnCloseAction is
    /// not run on this path, so work needed for both exits belongs in both callbacks.
    /// </summary>
    public void OnQuitClick()
    {
        var action = m_FormData?.OnQuitAction;
        CommonUtility.PlayCollectionSound(QuitSoundId);
        CommonUtility.FireSecondaryFormEvent(false);
        Close();
        action?.Invoke();
    }
}
