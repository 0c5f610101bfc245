using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Makes the device vibrate for a number of milliseconds.</summary>
public interface IVibrator
{
    void Vibrate(string ownerName, long milliseconds);
}

/// <summary>The desktop has no vibrator: nothing happens, or one log line when the setting asks for it.</summary>
public sealed class DesktopVibrator : IVibrator
{
    private readonly Func<bool> m_LogCalls;

    /// <summary>
    /// Logs a call when <paramref name="logCalls"/> says so (the game's reads the setting "Setting.VibratorLog");
    /// never when null.
    /// </summary>
    public DesktopVibrator(Func<bool>? logCalls = null) => m_LogCalls = logCalls ?? (() => false);

    public void Vibrate(string ownerName, long milliseconds)
    {
        if (m_LogCalls()) Log.Info("Vibrate {0} ms ({1})", milliseconds, ownerName);
    }
}

/// <summary>The hero's shot vibration: gated by the setting, stronger for the heavy guns.</summary>
public static class HeroVibration
{
    /// <summary>True when vibration is on (the key's name says the opposite; kept as the settings file has it).</summary>
    public const string SettingKey = "Setting.VibratorMuted";

    /// <summary>On the desktop, true asks for one log line per vibration.</summary>
    public const string LogSettingKey = "Setting.VibratorLog";

    public static int ShotMilliseconds(int weaponType) => (VexilWeaponType)weaponType switch
    {
        VexilWeaponType.Bazooka => 100,
        VexilWeaponType.GatlinGun => 70,
        _ => 30,
    };

    /// <summary>Vibrates <paramref name="vibrator"/> (nothing without one) unless the setting (default on) is off.</summary>
    public static void StartShake(bool settingOn, string ownerName, long milliseconds, IVibrator? vibrator)
    {
        if (!settingOn) return;
        vibrator?.Vibrate(ownerName, milliseconds);
    }
}
