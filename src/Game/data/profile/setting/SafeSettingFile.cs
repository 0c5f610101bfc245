using System.Globalization;

namespace VexilGame.Setting;

/// <summary>
/// One file written so that a crash never leaves it half written: the bytes go to a temporary file in
/// the same folder, are flushed to the disk, then replace the file, whose previous content is kept as a
/// backup. A file that cannot be read is renamed aside, never overwritten.
/// </summary>
public sealed class SafeSettingFile
{
    public SafeSettingFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        BackupPath = Path + ".bak";
        TempPath = Path + ".tmp";
    }

    public string Path { get; }

    public string BackupPath { get; }

    public string TempPath { get; }

    /// <summary>When false, the temporary file is not forced to the disk before it replaces the file (tests and benchmarks only).</summary>
    public bool FlushToDisk { get; set; } = true;

    public void Write(ReadOnlySpan<byte> bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(FlushToDisk);
        }

        if (File.Exists(Path))
        {
            // The old file becomes the backup; the path always names a complete file or, for an instant, none
            // while the backup holds the old one.
            File.Replace(TempPath, Path, BackupPath, ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(TempPath, Path, overwrite: true);
        }
    }

    /// <summary>Largest file taken as a settings file; anything bigger is not one of ours.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The file's bytes, or null when there is no file; a file above <see cref="MaxFileBytes"/> fails as unreadable.</summary>
    public static byte[]? ReadIfExists(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (info.Length > MaxFileBytes) throw new SettingFileException("The settings file is too large to be one.");
        return File.ReadAllBytes(path);
    }

    /// <summary>Renames a file (or a folder standing where the file belongs) aside under a name that nothing else has; returns the new path.</summary>
    public static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + ".broken-" + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = path + ".broken-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target, overwrite: false);
        return target;
    }
}
