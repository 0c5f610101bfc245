namespace VexilGame;

/// <summary>
/// The bullet table's <c>Type</c> values that change what a bullet does; any other value is a plain bullet.
/// </summary>
public enum VexilBulletType
{
    /// <summary>Explodes on contact and damages everything within the row's <c>ScopeOfDamage</c>.</summary>
    Explosive = 3,

    /// <summary>Grows to 2.5 times its size over its first 1.5 seconds.</summary>
    Growing = 4,

    /// <summary>Freezes what it hits for the freezing-bullets talent's value in seconds.</summary>
    Freezing = 5,

    /// <summary>Sticks to the enemy it hits and is removed a moment later.</summary>
    Sticking = 6,
}
