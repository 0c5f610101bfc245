/*
 * Checks what CustomSettingHelper leaves on disk and hands back when a save is killed, a file is
 * damaged, missing or too large, or the target can't be written. The kill tests run this assembly
 * as a child through SaveChildRun and judge the surviving file with SaveChild.Generation. Most of
 * the damage tests save twice, so the main file holds generation 2 and ".bak" generation 1;
 * reading 1 back then proves that the backup was used. Corrupt builds the damaged bytes, and a
 * CoreScope opened before the load captures the log lines that are asserted.
 */
using System.Diagnostics;
using Vexil.Engine.Core;
using VexilGame.Setting;

namespace VexilGame.Tests.Profile;

public class SaveRobustnessTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper m_Output;

    public SaveRobustnessTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        m_Output = output;
    }

    /// <summary>
    /// Each child loads the file left by the previous kill and continues from its generation plus
    /// one, so generations may only rise from round to round.
    /// </summary>
    [Fact]
    public void KillDuringSaveLeavesOldOrNewProfile()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        string path = dir.File("settings.dat");
        var rnd = new Random(12345);
        var watch = Stopwatch.StartNew();
        int lastConfirmed = 0;
        int kills = 0;
        int midWrite = 0;
        // The time limit is checked only between rounds, so a slow machine does fewer kills; the
        // check after the loop still demands three.
        while (kills < 12 && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            int seen;
            // Disposing the child kills it, so a failed assertion never leaves it saving in the background.
            using (var child = SaveChildRun.Start(path))
            {
                Assert.True(child.WaitForFirstSave(TimeSpan.FromSeconds(10)), "the save child did not start");
                // A delay of 0 to 39 ms after the first reported save spreads the kills over
                // different points of the save loop.
                Thread.Sleep(rnd.Next(0, 40));
                child.Kill();
                // Read after Kill, whose WaitForExit has no timeout and so also waits for the
                // redirected output to end; no later report can arrive.
                seen = child.Confirmed;
            }

            kills++;
            // Only counted, not asserted, because whether a kill lands while the temporary file
            // exists depends on timing.
            if (File.Exists(path + ".tmp")) midWrite++;

            var loaded = new CustomSettingHelper(path);
            Assert.True(loaded.Load(), "load after kill " + kills + " failed");
            int gen = SaveChild.Generation(loaded);
            // Generation gives -1 for mixed values and for a missing "gen", while children number
            // from 1, so anything below 1 means a damaged or empty profile.
            Assert.True(gen >= 1, "kill " + kills + ": the loaded profile is broken or empty");
            // The loaded generation may be ahead of the report: a child killed after saving 58 but
            // before printing it leaves seen at 57 and gen at 58.
            Assert.True(gen >= seen, $"kill {kills}: loaded generation {gen} is older than the confirmed {seen}");
            Assert.True(gen >= lastConfirmed);
            lastConfirmed = Math.Max(gen, seen);
        }

        m_Output.WriteLine($"{kills} kills, {midWrite} left a temporary file behind, last generation {lastConfirmed}");
        Assert.True(kills >= 3, "too few kills in the time allowed");
        // Interrupted saves must never make a load set a file aside, neither here nor in the
        // children, which load the same path at start.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
    }

    /// <summary>
    /// The lambda fails on purpose. Its using disposes the child while the exception unwinds,
    /// before ThrowsAny returns, so the process must be gone at the last check. The pid is held
    /// outside the lambda to outlive it.
    /// </summary>
    [Fact]
    public void TheSaveChildIsKilledWhenTheTestFailsWhileItRuns()
    {
        using var dir = new TempFolder();
        int pid = 0;
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() =>
        {
            using var child = SaveChildRun.Start(dir.File("settings.dat"));
            pid = child.ProcessId;
            Assert.True(child.WaitForFirstSave(TimeSpan.FromSeconds(10)), "the save child did not start");
            Assert.Fail("a failure while the child saves");
        });
        Assert.NotEqual(0, pid);
        Assert.False(IsRunning(pid), "the save child outlived the failed test");
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which counts as not
    /// running; HasExited covers a process that has ended but can still be opened.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    [Fact]
    public void SaveKeepsPreviousFileAsBackup()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.dat");
        var helper = new CustomSettingHelper(path);
        helper.SetInt("gen", 1);
        Assert.True(helper.Save());
        helper.SetInt("gen", 2);
        Assert.True(helper.Save());
        var backup = new CustomSetting();
        // Parses the backup's bytes directly instead of calling Load, so the result can't come
        // from any other file.
        Assert.True(helper.TryParseInto(File.ReadAllBytes(path + ".bak"), backup, out _));
        Assert.Equal(1, backup.GetInt("gen", 0));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Each name selects a case in Corrupt; a name added here without a case there ends in its
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Corruptions => new()
    {
        "truncated", "random", "foreign", "version1", "hugeCount", "hugeLength", "badUtf8", "duplicate", "trailing", "empty", "overlong7bit",
    };

    /// <summary>
    /// Returns the damaged content for one kind, leaving the given array unchanged. Only
    /// "truncated", "random", "version1" and "trailing" depend on the good file; the others are
    /// fixed or built from scratch.
    /// </summary>
    private static byte[] Corrupt(string kind, byte[] good)
    {
        var rnd = new Random(99);
        switch (kind)
        {
            case "truncated": return good[..(good.Length * 2 / 3)];
            case "random": { var b = new byte[good.Length]; rnd.NextBytes(b); return b; }
            case "foreign": return "PK\u0003\u0004 this is a zip, not settings"u8.ToArray();
            // Byte 3 follows the three "GFS" bytes and is the format version, which a valid file
            // has as 0.
            case "version1": { var b = (byte[])good.Clone(); b[3] = 1; return b; }
            // After the header, FF FF FF FF 07 decodes to int.MaxValue entries although two bytes
            // follow, so the count can't be trusted for allocating.
            case "hugeCount": return new byte[] { 0x47, 0x46, 0x53, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x01, 0x41 };
            // One entry whose name claims FF FF FF 7F, that is 268435455 bytes, with a single byte
            // left.
            case "hugeLength": return new byte[] { 0x47, 0x46, 0x53, 0x00, 0x01, 0xFF, 0xFF, 0xFF, 0x7F, 0x41 };
            // XOR with the first key byte cancels out on reading and yields 0xFF, a byte that
            // never occurs in valid UTF-8.
            case "badUtf8": return new byte[] { 0x47, 0x46, 0x53, 0x00, 0x01, 0x01, (byte)(0xFF ^ (byte)EncryptionUtility.Key[0]), 0x00 };
            case "duplicate":
            {
                // The count of 2 and both entries are well formed; only the repeated name "a"
                // makes the file invalid.
                var w = new SettingFileWriter();
                w.WriteBytes("GFS"u8); w.WriteByte(0); w.Write7BitEncodedInt(2);
                w.WriteScrambledString("a"); w.WriteScrambledString("1"); w.WriteScrambledString("a"); w.WriteScrambledString("2");
                return w.ToArray();
            }
            case "trailing": return good.Concat(new byte[] { 1, 2, 3 }).ToArray();
            case "empty": return Array.Empty<byte>();
            // A 32-bit value needs at most five 7-bit groups, and here the fifth byte still
            // announces another.
            case "overlong7bit": return new byte[] { 0x47, 0x46, 0x53, 0x00, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 };
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void BrokenFileIsKeptAsideAndBackupIsUsed(string kind)
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        var writer = new CustomSettingHelper(path);
        writer.SetInt("gen", 1);
        writer.SetString("Setting.Language", "zh-CN");
        Assert.True(writer.Save());
        writer.SetInt("gen", 2);
        Assert.True(writer.Save());
        var good = File.ReadAllBytes(path);
        var broken = Corrupt(kind, good);
        File.WriteAllBytes(path, broken);

        var loader = new CustomSettingHelper(path);
        Assert.True(loader.Load());
        Assert.Equal(1, loader.GetInt("gen", 0));
        Assert.Equal("zh-CN", loader.GetString("Setting.Language"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.dat.broken-*"));
        // The file set aside must hold the damaged bytes exactly, so that nothing of the player's
        // data is lost.
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.Contains(scope.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Load settings failure with exception", StringComparison.Ordinal));

        // The next save writes a fresh main file and leaves the kept file alone.
        loader.SetInt("gen", 3);
        Assert.True(loader.Save());
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.True(new CustomSettingHelper(path).Load());
    }

    /// <summary>
    /// The header check covers three bytes, so the "foreign" message quotes "PK" and the character
    /// 3; the "version1" message quotes the changed version byte.
    /// </summary>
    [Theory]
    [InlineData("foreign", "Header is invalid, need 'GFS', current 'PK\u0003'.")]
    [InlineData("version1", "Deserialize callback '1' is not exist.")]
    [InlineData("overlong7bit", "7 bit encoded int is invalid.")]
    public void FailureMessagesNameTheProblem(string kind, string message)
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        var writer = new CustomSettingHelper(path);
        writer.SetInt("gen", 2);
        // The bytes are taken without saving, so no ".bak" exists and Load has to fail instead of
        // falling back.
        var good = writer.GetFileBytes();
        File.WriteAllBytes(path, Corrupt(kind, good));
        var loader = new CustomSettingHelper(path);
        Assert.False(loader.Load());
        Assert.Equal(0, loader.Count);
        Assert.Contains(scope.Log.Lines, l => l.Level == LogLevel.Error && l.Message == $"Load settings failure with exception '{message}'.");
        Assert.Single(Directory.GetFiles(dir.Path, "settings.dat.broken-*"));
    }

    [Fact]
    public void BrokenFileAndBrokenBackupAreBothKeptAndNothingIsOverwritten()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        File.WriteAllBytes(path + ".bak", new byte[] { 4, 5 });
        var loader = new CustomSettingHelper(path);
        Assert.False(loader.Load());
        var kept = Directory.GetFiles(dir.Path, "*.broken-*").Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, b => b.SequenceEqual(new byte[] { 1, 2, 3 }));
        Assert.Contains(kept, b => b.SequenceEqual(new byte[] { 4, 5 }));
    }

    [Fact]
    public void OversizedFileIsNotReadAndIsKeptAside()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        var writer = new CustomSettingHelper(path);
        writer.SetInt("gen", 1);
        writer.Save();
        writer.SetInt("gen", 2);
        writer.Save();
        // Extends the valid file to one byte past the limit; the using closes it before the load
        // opens it.
        using (var fs = new FileStream(path, FileMode.Open)) fs.SetLength(SafeSettingFile.MaxFileBytes + 1);
        var loader = new CustomSettingHelper(path);
        Assert.True(loader.Load());
        Assert.Equal(1, loader.GetInt("gen", 0));
        Assert.Single(Directory.GetFiles(dir.Path, "settings.dat.broken-*"));
    }

    [Fact]
    public void MissingMainFileFallsBackToBackup()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        var writer = new CustomSettingHelper(path);
        writer.SetInt("gen", 1);
        writer.Save();
        writer.SetInt("gen", 2);
        writer.Save();
        File.Delete(path);
        var loader = new CustomSettingHelper(path);
        Assert.True(loader.Load());
        Assert.Equal(1, loader.GetInt("gen", 0));
    }

    /// <summary>
    /// With neither main file nor backup, Load succeeds with no entries, whereas damaged files
    /// without a usable backup make it return false.
    /// </summary>
    [Fact]
    public void NoFileIsAFirstRun()
    {
        using var dir = new TempFolder();
        var loader = new CustomSettingHelper(dir.File("settings.dat"));
        Assert.True(loader.Load());
        Assert.Equal(0, loader.Count);
    }

    [Fact]
    public void UnwritableFolderFailsTheSaveWithoutThrowing()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        // A regular file stands where the path needs a folder, so the save fails whatever the
        // user's permissions.
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "x");
        var helper = new CustomSettingHelper(Path.Combine(blocker, "settings.dat"));
        helper.SetInt("a", 1);
        Assert.False(helper.Save());
        // A failed save leaves the values in memory.
        Assert.Equal(1, helper.GetInt("a", 0));
        Assert.Contains(scope.Log.Lines, l => l.Message.StartsWith("Save settings failure with exception", StringComparison.Ordinal));
    }
}
