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

    /// <summary>Logs a call when <paramref name="logCalls"/> says so; by default the setting "Setting.VibratorLog".</summary>
    public DesktopVibrator(Func<bool>? logCalls = null) => m_LogCalls = logCalls ?? ReadLogSetting;

    private static bool ReadLogSetting()
    {
        if (World.Current == null) return false;
        var setting = Vexil.Engine.Framework.FrameworkComponent.Get<Vexil.Engine.Framework.Data.SettingComponent>();
        return setting?.GetBool(HeroVibration.LogSettingKey, false) ?? false;
    }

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

    /// <summary>The device's vibrator; the desktop stand-in unless a host sets another.</summary>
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
