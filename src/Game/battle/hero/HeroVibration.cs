using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Makes the device vibrate for a number of milliseconds.</summary>
public interface IVibrator
{
    void Vibrate(string ownerName, long milliseconds);
}

/// <summary>The desktop has no vibrator: nothing happens, or one log line when asked for.</summary>
public sealed class DesktopVibrator : IVibrator
{
    public bool LogCalls { get; set; }

    public void Vibrate(string ownerName, long milliseconds)
    {
        if (LogCalls) Log.Info("Vibrate {0} ms ({1})", milliseconds, ownerName);
    }
}

/// <summary>The hero's shot vibration: gated by the setting, stronger for the heavy guns.</summary>
public static class HeroVibration
{
    /// <summary>True when vibration is on (the key's name says the opposite; kept as the settings file has it).</summary>
    public const string SettingKey = "Setting.VibratorMuted";

    /// <summary>Set by the desktop host ("Setting.VibratorLog" asks for a log line per call).</summary>
    public static IVibrator Vibrator { get; set; } = new DesktopVibrator();

    public static int ShotMilliseconds(int weaponType) => (VexilWeaponType)weaponType switch
    {
        VexilWeaponType.Bazooka => 100,
        VexilWeaponType.GatlinGun => 70,
        _ => 30,
    };

    /// <summary>Vibrates unless the setting (default on) is off.</summary>
    public static void StartShake(bool settingOn, string ownerName, long milliseconds, IVibrator? vibrator = null)
    {
        if (!settingOn) return;
        (vibrator ?? Vibrator).Vibrate(ownerName, milliseconds);
    }
}
