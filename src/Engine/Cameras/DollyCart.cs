using Vexil.Engine.Core;

namespace Vexil.Engine.Cameras;

/// <summary>Units of <see cref="DollyCart.Position"/>.</summary>
public enum PathPositionUnits
{
    /// <summary>World distance along the path.</summary>
    Distance = 0,
    /// <summary>Path units: one per segment.</summary>
    PathUnits = 1,
    /// <summary>0 at the start, 1 at the end.</summary>
    Normalized = 2,
}

/// <summary>
/// Moves its object along a <see cref="SmoothPath"/> at <see cref="Speed"/> (units per second of game time;
/// negative runs backwards). On an open path the position stops at the ends; on a looped one it wraps.
/// Without a path the cart leaves its object where it is.
/// </summary>
public sealed class DollyCart : Component
{
    public SmoothPath? Path { get; set; }

    public float Speed { get; set; }

    public float Position { get; set; }

    public PathPositionUnits PositionUnits { get; set; } = PathPositionUnits.Distance;

    /// <summary>Turns the object to look along the path.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The cart's position as a distance along the path.</summary>
    public float DistanceOnPath => Path == null ? 0f : ToDistance(Path, Position);

    protected override void Update() => Step(EngineCore.RequireCurrent().Time.DeltaTime);

    /// <summary>Advances the cart by <paramref name="deltaSeconds"/> and places its object.</summary>
    public void Step(float deltaSeconds)
    {
        var path = Path;
        if (path == null) return;
        if (Speed != 0f && deltaSeconds > 0f) Position = Standardize(path, Position + Speed * deltaSeconds);
        Place(path);
    }

    /// <summary>Places the object at the current position without moving the cart.</summary>
    public void Place()
    {
        if (Path != null) Place(Path);
    }

    private void Place(SmoothPath path)
    {
        float d = ToDistance(path, Position);
        Transform.Position = path.EvaluatePositionAtDistance(d);
        if (UpdateRotation && path.SegmentCount > 0) Transform.Rotation = path.EvaluateOrientationAtDistance(d);
    }

    private float Standardize(SmoothPath path, float position) => PositionUnits switch
    {
        PathPositionUnits.Distance => path.StandardizeDistance(position),
        PathPositionUnits.PathUnits => path.StandardizeUnit(position),
        _ => path.Looped ? (position % 1f + 1f) % 1f : Math.Clamp(position, 0f, 1f),
    };

    private float ToDistance(SmoothPath path, float position) => PositionUnits switch
    {
        PathPositionUnits.Distance => path.StandardizeDistance(position),
        PathPositionUnits.PathUnits => path.UnitToDistance(position),
        _ => path.StandardizeDistance(position * path.PathLength),
    };
}
