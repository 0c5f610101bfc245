using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// The info lines a maintainer compares between two runs of a chapter, one per event, each with its frame:
/// every kill, every stage cleared and the run's result. It watches the run from outside (the enemies'
/// death event, the stage controller's state after each update of the run), so the battle code carries no
/// logging of its own. <see cref="ProcedureFight"/> makes one per chapter run.
/// </summary>
public sealed class BattleRunLog
{
    private readonly ChapterGame m_Game;
    private readonly EventComponent m_Events;
    private bool m_WasInStage;
    private int m_StageInPlay;
    private int m_StageIdInPlay;
    private bool m_Ended;
    private readonly int m_ChapterId;

    public BattleRunLog(ChapterGame game)
    {
        m_Game = game;
        // The run's chapter, kept: a won chapter moves the profile on to the next one before the result is logged.
        m_ChapterId = game.Context.Profile.ChapterId;
        m_Events = game.Context.Event;
        m_Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyEvent);
    }

    private int Kills { get; set; }

    private int StagesCleared { get; set; }

    private static long Frame => EngineCore.Current?.Time.FrameCount ?? 0;

    private int ChapterId => m_ChapterId;

    private string HeroHp => m_Game.GetPlayerData() is { } d ? d.HP + "/" + d.MaxHP : "-";

    private void OnEnemyEvent(object? sender, GameEventArgs e)
    {
        var r = (VexilEnemyRelevantEventArgs)e;
        if (m_Ended || r.EventType != VexilEnemyEventType.EnemyDeath || r.Data1 is not VexilEnemy enemy) return;
        Kills++;
        // The death event comes at the end of the enemy's death sequence, not with the killing shot: an enemy killed
        // just before its stage is cleared is logged after the clear, with the next stage's number.
        Log.Info("Kill {0}: enemy {1} (entity {2}), chapter {3} stage {4}, hero HP {5}, frame {6}",
            Kills, enemy.EnemyData?.m_TypeId ?? 0, enemy.Id, ChapterId, m_Game.CurStageNum, HeroHp, Frame);
    }

    /// <summary>Called after every update of the run: a stage left while the run goes on was cleared.</summary>
    public void Update()
    {
        if (m_Ended) return;
        var stages = m_Game.StageController;
        // The controller is in a stage from the arrival of its enemies until the stage is won or the run is lost;
        // winning may start the next stage at once, so the stage's number is the one seen while in it.
        bool inStage = stages.IsEnteredStage;
        if (inStage)
        {
            m_StageInPlay = stages.CurStageNum;
            m_StageIdInPlay = stages.CurStageId;
        }
        else if (m_WasInStage && !stages.IsGameOver)
        {
            StagesCleared++;
            Log.Info("Stage cleared: chapter {0}, stage {1}/{2} (id {3}), kills {4}, damage {5}, hero HP {6}, frame {7}",
                ChapterId, m_StageInPlay, stages.CurChapterStageNum, m_StageIdInPlay, Kills, m_Game.ChallengeInfo.Damage, HeroHp, Frame);
        }
        m_WasInStage = inStage;
    }

    /// <summary>Logs the result once, when the run is left.</summary>
    public void End()
    {
        if (m_Ended) return;
        m_Ended = true;
        m_Events.Unsubscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyEvent);
        var info = m_Game.ChallengeInfo;
        string result = m_Game.FailureReason.Length > 0 ? "failed (" + m_Game.FailureReason + ")"
            : info.Result ? "victory"
            : info.Reason == "death" ? "defeat"
            : "left";
        Log.Info("Run over: chapter {0} {1}, {2}/{3} stages cleared, kills {4}, damage {5}, hero HP {6}, frame {7}",
            ChapterId, result, StagesCleared, m_Game.StageController.CurChapterStageNum, Kills, info.Damage, HeroHp, Frame);
    }
}
