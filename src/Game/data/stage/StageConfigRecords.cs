using System.Numerics;

namespace VexilGame;

/// <summary>The stage configuration of one chapter stage (root of a stage asset).</summary>
public sealed class StageConfigBetterInfo
{
    public StageConfigBetterBaseInfo BaseInfo = new();
    public StageConfigBetterPathInfo PathInfo = new();
    public StageConfigBetterPlayerInfo PlayerInfo = new();
    public StageConfigBetterCameraInfo CameraInfo = new();
    public StageConfigBetterEnemyInfo EnemyInfo = new();
}

/// <summary>Identity and sequencing of a stage.</summary>
public sealed class StageConfigBetterBaseInfo
{
    public int StageId;
    public int StageType;
    public int ChapterId;
    public int FixedModeNextStageId;
    public List<int> NextStageIdList = new();
    public bool IsBornStage;
}

/// <summary>The camera path that leads into a stage.</summary>
public sealed class StageConfigBetterPathInfo
{
    public bool IsNeedCameraTransition;
    public int PathId;
}

/// <summary>Where the hero starts and hides.</summary>
public sealed class StageConfigBetterPlayerInfo
{
    public StageConfigBetterPlayerPointInfo InitPointInfo = new();
    public List<StageConfigBetterPlayerPointInfo> MovePointInfoList = new();
}

/// <summary>One pose of the hero.</summary>
public sealed class StageConfigBetterPlayerPointInfo
{
    public Vector3 Position;
    public Vector3 Rotation;
    public float Scale;
    public int Veer;
    public int StandType;
}

/// <summary>Where the camera stands.</summary>
public sealed class StageConfigBetterCameraInfo
{
    public StageConfigBetterCameraPointInfo InitPointInfo = new();
    public List<StageConfigBetterCameraPointInfo> MovePointInfoList = new();
}

/// <summary>One camera pose.</summary>
public sealed class StageConfigBetterCameraPointInfo
{
    public Vector3 Position;
    public Vector3 Rotation;
    public float FOV;
}

/// <summary>The enemy groups of a stage.</summary>
public sealed class StageConfigBetterEnemyInfo
{
    public int FixedModeEnemyGroupId;
    public List<StageConfigBetterEnemyGroupInfo> EnemyGroupInfoList = new();
}

/// <summary>One enemy group of a stage.</summary>
public sealed class StageConfigBetterEnemyGroupInfo
{
    public int GroupId;
    public List<StageConfigBetterSingleEnemyInfo> EnemyInfoList = new();
}

/// <summary>One enemy of a group.</summary>
public sealed class StageConfigBetterSingleEnemyInfo
{
    /// <summary><see cref="CallType"/>: spawned with the group.</summary>
    public const int SpawnWithGroup = 0;

    /// <summary><see cref="CallType"/>: held back and spawned only when another enemy of the group summons it.</summary>
    public const int SpawnWhenCalled = 1;

    /// <summary><see cref="CallType"/>: spawned with the group and able to summon.</summary>
    public const int SpawnAsCaller = 2;

    public int GroupId;
    public int Index;
    public int DataId;
    public int AIId;
    public int CallType;
    public float BornTimePoint;
    public Vector3 Position;
    public Vector3 Rotation;
    public float Scale;
    public Vector3 StopPoint;
    public List<Vector3> PartrolPointList = new();
}

/// <summary>An enemy entry of the older stage form; still filled for each piece of an enemy that splits.</summary>
public sealed class StageConfigEnemyGroupInfo
{
    public string GroupName = string.Empty;
    public int EnemyDataId;
    public int AIId;
    public int CallType;
    public Vector3 BornPos;
    public List<StageConfigEnemyMoveNodeData> MoveNodeDataList = new();
    public int DroppingPropID;
    public Vector3 RotateAngle;
    public Vector3 Scale;
}

/// <summary>One move point of <see cref="StageConfigEnemyGroupInfo"/>.</summary>
public sealed class StageConfigEnemyMoveNodeData
{
    public Vector3 movePosition;
}
