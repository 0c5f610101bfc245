using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Framework.Procedures;
using Vexil.Engine.Framework.Resources;
using ProcedureOwner = Vexil.Engine.Framework.Fsm.IFsm<Vexil.Engine.Framework.Procedures.ProcedureComponent>;

namespace VexilGame;

/// <summary>
/// The entrance: asks for the trusted time, shows the cover, fixes language, variant, quality and sound
/// settings and prepares resources; moves on once both the time and the resources are there.
/// </summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    private bool m_IsGetWorldTimeStamp;
    private bool m_IsResInitComplete;
    private int m_ShownRetry = int.MinValue;

    /// <summary>
    /// The quality level of this run (see <see cref="QualityLevels"/>). The desktop window took its multisampling
    /// from the same saved level when it opened, before the game started; a change applies at the next start.
    /// </summary>
    public static int AppliedQualityLevel { get; private set; } = -1;

    public bool IsResInitComplete => m_IsResInitComplete;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_IsGetWorldTimeStamp = false;
        m_IsResInitComplete = false;
        m_ShownRetry = int.MinValue;
        GameEntry.TimeStamp.RequestWorldTimeStamp();
        GameEntry.HomeCover.ShowHomeCover();
        InitLanguageSettings();
        InitCurrentVariant();
        InitQualitySettings();
        InitSoundSettings();
        InitResources();
    }

    private static void InitLanguageSettings()
    {
        var b = GameEntry.Base;
        if (b.EditorResourceMode && b.EditorLanguage != Language.Unspecified) return;
        var language = GameEntry.Localization.SystemLanguage;
        if (language != Language.ChineseSimplified && language != Language.ChineseTraditional && language != Language.English && language != Language.Korean)
            language = Language.English;
        GameEntry.Setting.SetString(Constant.Setting.Language, language.ToString());
        GameEntry.Setting.Save();
        GameEntry.Localization.Language = language;
        Log.Info("Init language settings complete, current language is '{0}'.", language.ToString());
    }

    private static void InitCurrentVariant()
    {
        if (GameEntry.Base.EditorResourceMode) return;
        string variant = GameEntry.Localization.Language switch
        {
            Language.ChineseSimplified => Constant.Variant.ChineseSimplified,
            Language.ChineseTraditional => Constant.Variant.ChineseTraditional,
            Language.English => Constant.Variant.English,
            Language.Korean => Constant.Variant.Korean,
            _ => Constant.Variant.Default,
        };
        GameEntry.Resource.SetCurrentVariant(variant);
        Log.Info("Init current variant complete.");
    }

    private static void InitQualitySettings()
    {
        var setting = GameEntry.Setting;
        if (!setting.HasSetting(Constant.Setting.QualityLevel))
        {
            // The settings file keeps the level, so the next start opens its window the same way.
            setting.SetInt(Constant.Setting.QualityLevel, QualityLevels.Default);
            setting.Save();
        }
        AppliedQualityLevel = setting.GetInt(Constant.Setting.QualityLevel, QualityLevels.Default);
        Log.Info("Init quality settings complete: level {0}, multisampling {1}.", AppliedQualityLevel, QualityLevels.UsesMsaa(AppliedQualityLevel) ? "on" : "off");
    }

    private static void InitSoundSettings()
    {
        foreach (var group in new[] { "Music", "Sound", "UISound" })
        {
            GameEntry.Sound.Mute(group, GameEntry.Setting.GetBool(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, group), false));
            GameEntry.Sound.SetVolume(group, GameEntry.Setting.GetFloat(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, group), 1f));
        }
        Log.Info("Init sound settings complete.");
    }

    private void InitResources()
    {
        if (GameEntry.Base.EditorResourceMode || GameEntry.Resource.ResourceMode != ResourceMode.Package)
        {
            m_IsResInitComplete = true;
            return;
        }
        GameEntry.Resource.InitResources(() => m_IsResInitComplete = true,
            error => GameEntry.HomeCover.ShowError("Can not prepare the game's resources: " + error));
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        var time = GameEntry.TimeStamp;
        m_IsGetWorldTimeStamp = time.IsGetWorldTimeStamp;
        if (!m_IsGetWorldTimeStamp)
        {
            // From the first request on the cover says what it waits for; the text changes at most once a
            // second (the seconds to the next try), so it is only rebuilt then.
            int retry = time.IsRequesting || time.FailedAttempts == 0 ? -1 : (int)MathF.Ceiling(MathF.Max(0f, time.RetryIn));
            if (retry != m_ShownRetry)
            {
                m_ShownRetry = retry;
                var texts = GameEntry.HomeCover.Texts;
                GameEntry.HomeCover.SetStatus(retry < 0 ? texts.Get(CoverTexts.ConnectingKey) : texts.Get(CoverTexts.ConnectingRetryKey, retry));
            }
        }
        else if (m_ShownRetry != int.MinValue)
        {
            m_ShownRetry = int.MinValue;
            GameEntry.HomeCover.SetStatus(null);
        }
        if (m_IsGetWorldTimeStamp && m_IsResInitComplete)
        {
            GameEntry.HomeCover.SetStatus(null);
            ChangeState<ProcedureSplash>(procedureOwner);
        }
    }
}

/// <summary>Passes straight on to the preload.</summary>
public sealed class ProcedureSplash : ProcedureBase
{
    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedurePreload>(procedureOwner);
    }
}
