using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>One line of the mission list: how many enemies of one table id are down out of the stage's count.</summary>
public sealed class SniperCombatBuffFormMissionItemInfo
{
    public int EnemyDataId;
    public int ProgressNum;
    public int MaxNum;

    /// <summary>All of this kind are down (the mask goes, the complete flag shows).</summary>
    public bool IsComplete => ProgressNum >= MaxNum;

    /// <summary>"{done}/{total}".</summary>
    public string ProgressText => ProgressNum.ToString(CultureInfo.InvariantCulture) + "/" + MaxNum.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The mission list's records: one per distinct enemy id of the stage, in order of first appearance, counting the
/// enemies of that id that are down.
/// </summary>
public sealed class SniperCombatBuffFormMissionBar
{
    private readonly List<SniperCombatBuffFormMissionItemInfo> m_InfoList = new();

    public IReadOnlyList<SniperCombatBuffFormMissionItemInfo> InfoList => m_InfoList;

    public void PrepareData(SniperStageConfigData? config)
    {
        m_InfoList.Clear();
        if (config?.EnemyDataList == null) return;
        foreach (var enemy in config.EnemyDataList)
        {
            var info = Find(enemy.DataId);
            if (info == null) m_InfoList.Add(info = new SniperCombatBuffFormMissionItemInfo { EnemyDataId = enemy.DataId });
            info.MaxNum++;
        }
    }

    /// <summary>One more enemy of the id is down; an id without a line is ignored. Returns the line changed.</summary>
    public SniperCombatBuffFormMissionItemInfo? UpdateData(int enemyDataId)
    {
        var info = Find(enemyDataId);
        if (info != null) info.ProgressNum++;
        return info;
    }

    private SniperCombatBuffFormMissionItemInfo? Find(int id)
    {
        for (int i = 0; i < m_InfoList.Count; i++)
            if (m_InfoList[i].EnemyDataId == id) return m_InfoList[i];
        return null;
    }
}

/// <summary>Looks of the hold-breath and rocket buttons.</summary>
public static class SniperButtonLook
{
    public const int Advert = 1;
    public const int Normal = 2;
    public const int InUse = 3;
}

/// <summary>The rocket bar's images: how many rockets it can show, and how many of them are lit.</summary>
public static class SniperRocketBar
{
    public const int MaxRockets = 3;

    /// <summary>
    /// The number of lit rocket images for a rocket count: at most the bar's maximum and the images it has (a larger
    /// count is logged, not thrown: the HUD must not break the run over a table value), at least 0.
    /// </summary>
    public static int LitCount(int restBulletNum, int imageCount)
    {
        int cap = Math.Min(MaxRockets, Math.Max(0, imageCount));
        if (restBulletNum > cap) Log.Warning("The rocket bar shows {0} of {1} rockets.", cap, restBulletNum);
        return Math.Clamp(restBulletNum, 0, cap);
    }
}

/// <summary>
/// The status bars' game logic: the rifle reload (two seconds after the magazine runs empty, one at a time) and
/// the rifle/rocket switch with the rocket button's looks (free once per stage, then by a rewarded video).
/// </summary>
public sealed class SniperCombatBuffLogic
{
    public const float ReloadSeconds = 2f;
    public const string RocketPlacement = "SniperRPG";

    private readonly SniperGame m_Game;
    private Action? m_ReloadDone;
    private bool m_AdvertPending;

    public SniperCombatBuffLogic(SniperGame game) => m_Game = game;

    /// <summary>A rifle reload is running.</summary>
    public bool IsFullBullet { get; private set; }

    public int RocketLook { get; private set; } = SniperButtonLook.Normal;
    public int BreathLook { get; private set; } = SniperButtonLook.Normal;

    /// <summary>Reloads started (each plays the hero's reload clip).</summary>
    public int ReloadCount { get; private set; }

    /// <summary>The tip key the player was last shown (a failed video), or empty.</summary>
    public string LastTipKey { get; private set; } = string.Empty;

    /// <summary>Rocket videos that failed (each shows its tip once).</summary>
    public int FailureCount { get; private set; }

    /// <summary>Something on the bars changed (the form redraws).</summary>
    public event Action? Changed;

    /// <summary>A new stage's actors are shown: the launcher is free again.</summary>
    public void OnStageReset()
    {
        RocketLook = SniperButtonLook.Normal;
        Changed?.Invoke();
    }

    public void OnStageSetUp()
    {
        BreathLook = SniperButtonLook.Advert;
        Changed?.Invoke();
    }

    public void OnBreathTimerComplete()
    {
        BreathLook = SniperButtonLook.Advert;
        Changed?.Invoke();
    }

    /// <summary>The breath button: hold breath starts in looks 1 and 2 alike (no advert).</summary>
    public void OnBreathButton()
    {
        if (BreathLook != SniperButtonLook.Advert && BreathLook != SniperButtonLook.Normal) return;
        m_Game.StartHoldBreathTimer();
        BreathLook = SniperButtonLook.InUse;
        Changed?.Invoke();
    }

    /// <summary>The hero fired: the rocket count or the rifle magazine, with the reload or the switch back.</summary>
    public void OnShoot()
    {
        var g = m_Game;
        if (g.CurWeaponId == SniperGame.RocketWeaponId)
        {
            RocketLook = SniperButtonLook.InUse;
            if (g.CurBulletNum <= 0) ChangeSniper();
            Changed?.Invoke();
            return;
        }
        if (g.CurWeaponId != SniperGame.RifleWeaponId || g.CurBulletNum > 0 || IsFullBullet) return;
        IsFullBullet = true;
        ReloadCount++;
        g.Player?.PlayChangeBullet();
        m_ReloadDone ??= ReloadDone;
        g.Context.Delays.DelayExecute(ReloadSeconds, m_ReloadDone);
        Changed?.Invoke();
    }

    private void ReloadDone()
    {
        IsFullBullet = false;
        if (m_Game.CurWeaponId == SniperGame.RifleWeaponId) m_Game.CurBulletNum = m_Game.MaxBulletNum;
        Changed?.Invoke();
    }

    /// <summary>The rocket button in its current look.</summary>
    public void OnRocketButton()
    {
        switch (RocketLook)
        {
            case SniperButtonLook.Normal:
                ChangeRPG();
                break;
            case SniperButtonLook.Advert:
                if (m_AdvertPending) return;
                m_AdvertPending = true;
                m_Game.Context.Adverts.FB_Ads(RocketPlacement, OnRocketAdvertSuccess, OnRocketAdvertFailure);
                break;
        }
    }

    private void OnRocketAdvertSuccess()
    {
        m_AdvertPending = false;
        m_Game.Context.Adverts.ReportResult(RocketPlacement, true, string.Empty);
        ChangeRPG();
    }

    private void OnRocketAdvertFailure(string reason)
    {
        m_AdvertPending = false;
        m_Game.Context.Adverts.ReportResult(RocketPlacement, false, reason ?? string.Empty);
        LastTipKey = m_Game.Context.Adverts.FailureTipKey(reason ?? string.Empty);
        FailureCount++;
        Log.Info("The rocket video failed: {0}", reason ?? string.Empty);
        Changed?.Invoke();
    }

    private void ChangeSniper()
    {
        var g = m_Game;
        g.ChangeWeapon(SniperGame.RifleWeaponId);
        RocketLook = SniperButtonLook.Advert;
        int n = BulletNumber(SniperGame.RifleWeaponId);
        g.MaxBulletNum = n;
        g.CurBulletNum = n;
    }

    private void ChangeRPG()
    {
        var g = m_Game;
        if (g.CurWeaponId == SniperGame.RocketWeaponId) return;
        g.ChangeWeapon(SniperGame.RocketWeaponId);
        RocketLook = SniperButtonLook.InUse;
        int n = BulletNumber(SniperGame.RocketWeaponId);
        g.MaxBulletNum = n;
        g.CurBulletNum = n;
        Changed?.Invoke();
    }

    private int BulletNumber(int weaponId) => m_Game.Context.Row<DRSniperWeapon>(weaponId)?.BulletNumber ?? 0;
}

/// <summary>
/// The off-screen arrow of the aim form: hidden while a living enemy is in front of the camera and inside the
/// screen, else pointing at the first living enemy of the list.
/// </summary>
public static class SniperAimArrow
{
    /// <summary>A projected point (x, y in pixels, z the depth in front of the camera) is on screen.</summary>
    public static bool IsOnScreen(Vector3 screenPoint, Vector2 screenSize) =>
        screenPoint.Z > 0f && screenPoint.X >= 0f && screenPoint.X <= screenSize.X && screenPoint.Y >= 0f && screenPoint.Y <= screenSize.Y;

    public const int Hidden = -1;
    public const int KeepLast = -2;

    /// <summary>
    /// What the arrow does for the enemies' projected points and life flags: <see cref="Hidden"/> when a living one
    /// is on screen, <see cref="KeepLast"/> when none lives, else the index of the first living one (the target).
    /// </summary>
    public static int Decide(ReadOnlySpan<Vector3> screenPoints, ReadOnlySpan<bool> alive, Vector2 screenSize)
    {
        int target = KeepLast;
        for (int i = 0; i < screenPoints.Length && i < alive.Length; i++)
        {
            if (!alive[i]) continue;
            if (IsOnScreen(screenPoints[i], screenSize)) return Hidden;
            if (target == KeepLast) target = i;
        }
        return target;
    }

    /// <summary>
    /// The arrow's turn (degrees about the screen axis; 0 points up) towards a projected point, seen from the arrow's
    /// screen position. A point behind the camera projects mirrored through the centre, so its direction is flipped.
    /// </summary>
    public static float Rotation(Vector3 screenPoint, Vector2 arrowScreenPos)
    {
        var d = new Vector2(screenPoint.X, screenPoint.Y) - arrowScreenPos;
        if (screenPoint.Z <= 0f) d = -d;
        float a = CommonUtility.Axis2Angle(d.X, d.Y, true) - 90f;
        return a <= -180f ? a + 360f : a;
    }
}

/// <summary>
/// The reward lists of the sniper settlement: fixed and bonus rewards of the stages cleared in this run only
/// (the run starts at the first stage; the stage it ended on counts only when it was won).
/// </summary>
public static class SniperSettlementRewards
{
    /// <summary>The last stage id cleared in this run, or 0 for none.</summary>
    public static int LastClearedId(int curStageId, bool curStageWon, IReadOnlyList<DRSniperStage> rows)
    {
        int last = 0;
        foreach (var row in rows)
        {
            if (row.Id < curStageId || (row.Id == curStageId && curStageWon)) last = row.Id;
        }
        return last;
    }

    public static List<RewardItemInfo> Fixed(IReadOnlyList<DRSniperStage> rows, int lastClearedId) => Walk(rows, lastClearedId, false);

    public static List<RewardItemInfo> Bonus(IReadOnlyList<DRSniperStage> rows, int lastClearedId) => Walk(rows, lastClearedId, true);

    private static List<RewardItemInfo> Walk(IReadOnlyList<DRSniperStage> rows, int bound, bool bonus)
    {
        var list = new List<RewardItemInfo>();
        foreach (var row in rows)
        {
            if (row.Id > bound) continue;
            var cell = bonus ? row.AddReward : row.FixedReward;
            if (cell == null || cell.Count == 0) continue;
            list.AddRange(CommonUtility.ParseRewardItemInfo(cell));
        }
        return list;
    }

    /// <summary>Where the first flying bonus cell lands: the first fixed cell, or the container's origin when there is none.</summary>
    public static Vector3 FirstLanding(Vector3? firstCellPosition, Vector3 containerPosition) => firstCellPosition ?? containerPosition;
}

/// <summary>The stage label of the status bars: "Stage {index}/{count}" in the player's language.</summary>
public static class SniperStageLabel
{
    public const string Key = "Sniper.StageProgress";

    /// <summary>The 1-based place of the stage among the table's rows (0 when it has none) and the row count.</summary>
    public static (int Index, int Count) Place(int stageId, IReadOnlyList<DRSniperStage> rows)
    {
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Id == stageId) return (i + 1, rows.Count);
        return (0, rows.Count);
    }

    public static string Text(Func<string, string> localize, int stageId, IReadOnlyList<DRSniperStage> rows)
    {
        var (index, count) = Place(stageId, rows);
        return string.Format(CultureInfo.InvariantCulture, localize(Key), index, count);
    }
}
