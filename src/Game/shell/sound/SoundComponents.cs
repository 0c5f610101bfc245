using Vexil.Engine.Effects;
using Vexil.Engine.Animation;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Plays one world sound by table id when its object starts.</summary>
public sealed class GamePlaySound : Component
{
    public int m_SoundId;

    protected override void Start()
    {
        if (m_SoundId != 0) GameEntry.Sound.PlaySound(m_SoundId, null);
    }
}

/// <summary>Sounds, an emitter switch and a child animation triggered by the animation events of a UI object.</summary>
public sealed class UI_PlayerSound : Component
{
    public bool IsInpShow;
    public int SoundID1;
    public int SoundID2;
    public int SoundID3;
    public int SoundID4;
    public Animator? ChildAnimation;
    public ParticleEmitter? Effect1;

    /// <summary>Particles a second while the effect plays.</summary>
    public const float Effect1Rate = 40f;

    public void PlaySound1() => Play(SoundID1);

    public void PlaySound2() => Play(SoundID2);

    public void PlaySound3() => Play(SoundID3);

    public void PlaySound4() => Play(SoundID4);

    private void Play(int id)
    {
        if (!IsInpShow) CommonUtility.PlayUISound(id);
    }

    public void PlayEffect1()
    {
        if (Effect1 != null) Effect1.RateOverTime = Effect1Rate;
    }

    public void StopEffect1()
    {
        if (Effect1 != null) Effect1.RateOverTime = 0f;
    }

    public void PlayChildAnimation() => ChildAnimation?.SetTrigger("Play");

    public void StopChildAnimation() => ChildAnimation?.SetTrigger("Stop");
}
