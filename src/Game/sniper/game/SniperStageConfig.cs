using System.Numerics;
using System.Text.Json;

namespace VexilGame;

/// <summary>One sniper stage's layout: hero, camera rig, enemies, bystanders and bombs (the stage asset's root).</summary>
public sealed class SniperStageConfigData
{
    public SniperStageBaseData BaseData = new();
    public SniperStagePlayerData PlayerData = new();
    public SniperStageCameraData CameraData = new();
    public List<SniperStageEnemyData> EnemyDataList = new();
    public List<SniperStageNPCData> NPCDataList = new();
    public List<SniperStageBombData> BombDataList = new();

    /// <summary>Parses one stage asset (the JSON form of the records); a malformed text throws <see cref="JsonException"/>.</summary>
    public static SniperStageConfigData Parse(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize<SniperStageConfigData>(utf8, StageConfigJson.Options) ?? throw new JsonException("The sniper stage configuration is null.");

    public static SniperStageConfigData Parse(string json) =>
        JsonSerializer.Deserialize<SniperStageConfigData>(json, StageConfigJson.Options) ?? throw new JsonException("The sniper stage configuration is null.");

    /// <summary>A deep copy (the run keeps its own copy of each loaded asset).</summary>
    public SniperStageConfigData Copy() =>
        JsonSerializer.Deserialize<SniperStageConfigData>(JsonSerializer.SerializeToUtf8Bytes(this, StageConfigJson.Options), StageConfigJson.Options)!;
}

/// <summary>Stage identity; the run identifies a stage by the table id it was loaded under.</summary>
public sealed class SniperStageBaseData
{
    public int StageId;
}

/// <summary>Where the hero stands; also the pivot the search camera turns around.</summary>
public sealed class SniperStagePlayerData
{
    public Vector3 Position;
    public Vector3 Rotation;
}

/// <summary>The camera rig's place and its resting field of view.</summary>
public sealed class SniperStageCameraData
{
    public Vector3 Position;
    public Vector3 Rotation;
    public float FOV;
}

public sealed class SniperStageEnemyData
{
    public int DataId;
    public int AiId;
    public Vector3 Position;
    public Vector3 Rotation;
    public List<Vector3> PatrolPointList = new();
    public List<Vector3> AttackChangePointList = new();
}

public sealed class SniperStageNPCData
{
    public int DataId;
    public int AiId;
    public Vector3 Position;
    public Vector3 Rotation;
    public List<Vector3> PatrolPointList = new();
}

public sealed class SniperStageBombData
{
    public int DataId;
    public Vector3 Position;
    public Vector3 Rotation;
    public float Scale;
    public int BombRange;
    public int Damage;
    public string BombAssetName = string.Empty;
}
