using System.Numerics;

namespace VexilGame;

/// <summary>The fight settings' shotgun spread override.</summary>
public readonly record struct WeaponRecoilSetting(float RecoilNum, float RecoilDis, float RecoilMin);

/// <summary>Spread, aim offsets and the talent damage terms of one shot.</summary>
public static class WeaponShotRules
{
    /// <summary>Spread of an aimed single shot: none within 3 units, else recoil × 0.2; a rifle adds 0.3 at every range.</summary>
    public static float AimSpread(int weaponType, float distance, float recoil)
    {
        float s = distance < 3f ? 0f : recoil * 0.2f;
        if (weaponType == (int)VexilWeaponType.Rifle) s += 0.3f;
        return s;
    }

    /// <summary>The target plus independent uniform offsets in [−s, s] on every axis; none when s ≤ 0.</summary>
    public static Vector3 ShootOffsetDir1(Vector3 target, float s, IRandomSource random)
    {
        if (s <= 0) return target;
        return target + new Vector3(Offset(s, random), Offset(s, random), Offset(s, random));
    }

    /// <summary>The target plus an offset in [−s, s] on x and [−s/2, s/2] on y and z; none when s ≤ 0.</summary>
    public static Vector3 ShootOffsetDir2(Vector3 target, float s, IRandomSource random)
    {
        if (s <= 0) return target;
        return target + new Vector3(Offset(s, random), Offset(s * 0.5f, random), Offset(s * 0.5f, random));
    }

    private static float Offset(float s, IRandomSource random) => -s + 2f * s * random.Value01();

    /// <summary>
    /// Shotgun spread: the recoil (1.5 when exactly 0), then the level row's distance steps, then the fight
    /// settings, and always 0.5 within 2.5 units.
    /// </summary>
    public static float ShotgunSpread(float distance, float recoil, IReadOnlyList<int> recoilDiss, IReadOnlyList<float> recoilMins, WeaponRecoilSetting setting)
    {
        float s = recoil == 0f ? 1.5f : recoil;
        for (int i = 0; i < recoilDiss.Count; i++)
        {
            if (distance < recoilDiss[i])
            {
                if (i < recoilMins.Count) s = recoilMins[i];
                break;
            }
        }
        if (setting.RecoilNum > 0) s = setting.RecoilNum;
        if (setting.RecoilDis > 0 && distance < setting.RecoilDis) s = setting.RecoilMin;
        if (distance < 2.5f) s = 0.5f;
        return s;
    }

    /// <summary>A critical hit: the roll and the rate both rounded to two decimals (halves to even).</summary>
    public static bool RollCritical(float critsRate, IRandomSource random) =>
        MathF.Round(random.Value01(), 2, MidpointRounding.ToEven) < MathF.Round(critsRate, 2, MidpointRounding.ToEven);

    /// <summary>The full-magazine bonus, truncated toward zero.</summary>
    public static int FullyPrepared(int attack, float fullyPrepared) => (int)(attack * (1 + fullyPrepared * 0.01f));

    /// <summary>Close-combat bonus: F[1] percent of base at distance 0, falling linearly to 0 at F[0].</summary>
    public static int FightBonus(IReadOnlyList<float> f, float distance, int baseAttack)
    {
        if (f.Count < 2 || f[0] <= 0 || distance >= f[0]) return 0;
        return RoundPercent(Dec(f[1]), Dec(f[0]) - Dec(distance), baseAttack, Dec(f[0]));
    }

    /// <summary>
    /// Momentum bonus from the shooting rate; no bonus when the limit equals G[0], which would divide by zero.
    /// </summary>
    public static int MomentumBonus(IReadOnlyList<float> g, float limit, float shootingRate, int baseAttack)
    {
        if (g.Count < 2) return 0;
        decimal span = Dec(limit) - Dec(g[0]);
        if (span == 0m) return 0;
        return RoundPercent(Dec(g[1]), Dec(limit) - (Dec(shootingRate) - Dec(g[0])), baseAttack, span);
    }

    /// <summary>Sustained-fire bonus of the n-th consecutive shot (the first, n = 0, gets none).</summary>
    public static int PushBonus(float pushTheirAttack, int continuousAttackTime, int baseAttack) =>
        RoundPercent(Dec(pushTheirAttack), continuousAttackTime, baseAttack, 1m);

    // The bonuses are percentages of table values: worked out in float, 0.01 and its products are not exact, so a
    // true half such as 2.5 arrives as 2.4999998 and rounds down. Each float is taken as the decimal it was
    // written as (at most seven significant digits) and the terms are multiplied in decimal, so halves stay
    // halves and round away from zero as GetMathRound does.
    private const float DecimalLimit = 1e12f;

    private static decimal Dec(float value) =>
        !float.IsFinite(value) ? 0m : (decimal)Math.Clamp(value, -DecimalLimit, DecimalLimit);

    /// <summary>a × b × c / (100 × divisor) to the nearest integer, halves away from zero; held to the int range.</summary>
    private static int RoundPercent(decimal a, decimal b, decimal c, decimal divisor)
    {
        decimal v;
        try
        {
            v = Math.Round(a * b * c / (100m * divisor), MidpointRounding.AwayFromZero);
        }
        catch (OverflowException)
        {
            // far beyond any int: the sign decides which end
            return Math.Sign(a) * Math.Sign(b) * Math.Sign(c) * Math.Sign(divisor) >= 0 ? int.MaxValue : int.MinValue;
        }
        return v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
    }
}
