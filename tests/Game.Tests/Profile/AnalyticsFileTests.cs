/*
 * Checks the recorder that appends each analytics call as a line of JSON to a file and also keeps
 * recent calls in memory. The two stores have separate limits: maxFileBytes makes a full file move
 * to a second one ending in ".1", while maxCalls bounds the list in Calls. Failing writes must not
 * stop the caller or lose the calls in memory. CoreScope captures the log, so tests can count
 * warnings and errors, and each test with a file works in its own temporary folder.
 */
using System.Text.Json;
using Vexil.Engine.Core;

namespace VexilGame.Tests.Profile;

/// <summary>The analytics file of the data folder: capped and rotated, and never a reason for the game to stop.</summary>
public class AnalyticsFileTests
{
    private static readonly Dictionary<string, string> s_Labels = new() { ["coin_num"] = "10", ["coin_type"] = "golds" };

    [Fact]
    public void A_full_file_is_moved_aside_and_the_two_files_stay_within_the_cap()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File(AnalyticsRecorder.DefaultFileName);
        var recorder = new AnalyticsRecorder(path, maxFileBytes: 1000);
        // The number is padded to three digits, so names have one length and "event099" can match
        // just the last call.
        for (int i = 0; i < 100; i++) recorder.Record("custom", "event" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), s_Labels);

        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        // The older file stays within the cap as well, so the move has to happen before the line
        // that would go over it, not after.
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 1000);
        // Only the current file and one older file exist.
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
        // The newest line is the last one of the current file; every line is whole JSON.
        var lines = File.ReadAllLines(path);
        Assert.Contains("event099", lines[^1]);
        // Parse throws on a line that was cut, so this proves that files change between lines and
        // not inside one.
        foreach (var line in lines.Concat(File.ReadAllLines(path + ".1"))) JsonDocument.Parse(line).Dispose();
        // Moving the file does not touch the list in memory, and rotation counts as normal work
        // without a warning.
        Assert.Equal(100, recorder.Calls.Count);
        Assert.Equal(0, scope.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_file_over_the_cap_from_an_earlier_run_is_rotated_at_the_first_line()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File(AnalyticsRecorder.DefaultFileName);
        File.WriteAllText(path, new string('x', 5000) + "\n");
        var recorder = new AnalyticsRecorder(path, maxFileBytes: 1000);
        recorder.Record("custom", "first", s_Labels);
        // 5000 characters and a line end make 5001 bytes: the old file is moved whole, even though
        // it is larger than the cap.
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
        Assert.Contains("first", Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void A_file_that_can_not_be_written_is_one_error_and_the_calls_stay_in_memory()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File(AnalyticsRecorder.DefaultFileName);
        // A folder in the file's place fails the open as a permission error does.
        Directory.CreateDirectory(path);
        var recorder = new AnalyticsRecorder(path);
        recorder.Record("custom", "a", s_Labels);
        recorder.Record("custom", "b", s_Labels);
        recorder.Record("custom", "c", s_Labels);
        Assert.Equal(3, recorder.Calls.Count);
        Assert.True(recorder.IsWriteFailing);
        // Three writes failed but one line was logged; the repeats stay quiet while the failure
        // lasts.
        var error = Assert.Single(scope.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Analytics can not be written to '" + path + "'", error.Message);

        // Once the file can be written again, lines go to it.
        Directory.Delete(path);
        // The next call tries the file again without any reset. The file then holds this line
        // alone: the three earlier calls are not written afterwards.
        recorder.Record("custom", "d", s_Labels);
        Assert.False(recorder.IsWriteFailing);
        Assert.Contains("\"d\"", Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void A_long_session_keeps_only_the_latest_calls_in_memory_and_every_call_in_the_file()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File(AnalyticsRecorder.DefaultFileName);
        // Limits the list in memory only; the file is expected to hold all 1000 lines.
        var recorder = new AnalyticsRecorder(path, maxCalls: 50);
        for (int i = 0; i < 1000; i++) recorder.Record("custom", "event" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture), s_Labels);

        var calls = recorder.Calls;
        Assert.Equal(50, calls.Count);
        // the window holds the newest calls, oldest first
        Assert.Equal(Enumerable.Range(950, 50).Select(i => "event" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture)), calls.Select(c => c.Name));
        Assert.Equal(1000, File.ReadAllLines(path).Length);

        recorder.Clear();
        Assert.Empty(recorder.Calls);
        // The recorder must go on working after Clear, with the window filling from empty.
        recorder.Record("custom", "after", s_Labels);
        Assert.Equal("after", Assert.Single(recorder.Calls).Name);
    }

    [Fact]
    public void The_default_window_is_bounded()
    {
        var recorder = new AnalyticsRecorder();
        // Three windows of calls must leave exactly one window in memory.
        for (int i = 0; i < AnalyticsRecorder.DefaultMaxCalls * 3; i++) recorder.Record("custom", "e", s_Labels);
        Assert.Equal(AnalyticsRecorder.DefaultMaxCalls, recorder.Calls.Count);
        // A window of zero is refused when the recorder is built, not at the first call.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnalyticsRecorder(maxCalls: 0));
    }
}
