/*
 * Checks that the engine log survives restarts and that a log which can't be written never stops
 * the game. The first tests start hosts on a temp data folder, sometimes with something blocking
 * the log's path, and read the log files or a memory sink. The later ones leave the host out and
 * drive Logger and FileLogSink directly, with FullDiskStream and ThrowingSink playing the part of
 * failing outputs.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Hosting;

namespace Vexil.Engine.Tests.Hosting;

public class LogFileTests
{
    /// <summary>
    /// A fresh folder each time, so a log left by another test is never taken for the previous
    /// run's.
    /// </summary>
    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexil-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Returns the host before it is started, with the memory sink already attached, so that errors
    /// logged during Start are caught too. The caller disposes of it.
    /// </summary>
    private static EngineHost Host(string dataDirectory, MemoryLogSink log)
    {
        var host = new EngineHost(new HostOptions { Headless = true, DataDirectory = dataDirectory }, new HeadlessBackend(), null) { LogToConsole = false };
        host.Core.Logger.AddSink(log);
        return host;
    }

    [Fact]
    public void The_previous_runs_log_is_kept_as_log_1()
    {
        var dir = NewFolder();
        // One sink is shared by the three hosts, so it collects the warnings of the whole
        // sequence: the two written below and any that moving the old file would add.
        var log = new MemoryLogSink();
        // Each run is disposed of before the next starts, because the next Start moves this run's
        // log aside.
        using (var first = Host(dir, log))
        {
            first.Start();
            first.Core.Logger.Write(LogLevel.Warning, "first run");
        }
        using (var second = Host(dir, log))
        {
            second.Start();
            second.Core.Logger.Write(LogLevel.Warning, "second run");
        }
        using (var third = Host(dir, log))
        {
            third.Start();
            var path = third.LogFilePath;
            Assert.DoesNotContain("second run", File.ReadAllText(path));
            Assert.Contains("second run", File.ReadAllText(path + ".1"));
            // One old log is kept: the second start moved the first run's log to ".1", and the
            // third start replaced it with the second run's.
            Assert.DoesNotContain("first run", File.ReadAllText(path + ".1"));
        }
        // Keeping the old file never warned.
        Assert.Equal(2, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_data_folder_that_can_not_be_made_falls_back_to_the_console_with_one_error()
    {
        var dir = NewFolder();
        var blocker = Path.Combine(dir, "blocker");
        // A folder can't be created beneath a file, so this fails without any change to
        // permissions.
        File.WriteAllText(blocker, "a file, not a folder");
        var log = new MemoryLogSink();
        using var host = Host(Path.Combine(blocker, "Vexil"), log);
        host.Start();
        // Step returning true shows that the run goes on without its log file.
        Assert.True(host.Step());
        // Counts errors and anything more severe, so a second report of the same failure would
        // break the test.
        var error = Assert.Single(log.Lines, l => l.Level >= LogLevel.Error);
        Assert.StartsWith("The log file '" + host.LogFilePath + "' can not be written", error.Message);
        Assert.EndsWith("the log goes to the console only.", error.Message);
    }

    [Fact]
    public void A_log_file_the_game_may_not_open_does_not_stop_the_start()
    {
        var dir = NewFolder();
        // A folder in the file's place fails the open as a permission error does.
        Directory.CreateDirectory(Path.Combine(dir, "logs", "vexil.log"));
        var log = new MemoryLogSink();
        using var host = Host(dir, log);
        host.Start();
        Assert.True(host.Step());
        Assert.Single(log.Lines, l => l.Level >= LogLevel.Error && l.Message.Contains("can not be written", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LogLevel.Info, 3)] // the buffered lines reach the disk only at exit
    [InlineData(LogLevel.Info, 2000)] // the buffer fills during the run
    [InlineData(LogLevel.Warning, 2000)] // a warning is flushed at once
    public void A_full_disk_never_throws_and_is_reported_once(LogLevel level, int lines)
    {
        var failures = new List<string>();
        var disk = new FullDiskStream();
        // The stream is handed in directly, so no real file is needed, and each failure the sink
        // reports ends up in the list.
        var sink = new FileLogSink("vexil.log", disk) { Failed = failures.Add };
        var logger = new Logger();
        logger.AddSink(sink);
        for (int i = 0; i < lines; i++) logger.Write(level, "line {0} of a long run", i);
        // With three Info lines this is the first time data reaches the stream, so Dispose itself
        // must cope with the failure. The second call must neither throw nor try the write again.
        sink.Dispose();
        sink.Dispose();
        Assert.True(sink.HasFailed);
        // The callback gets the bare message of the exception, and gets it once however many lines
        // followed.
        Assert.Equal("No space left on device", Assert.Single(failures));
        // Once failed, the sink stops touching the file.
        Assert.Equal(1, disk.Attempts);
    }

    [Fact]
    public void A_sink_that_throws_does_not_reach_the_caller()
    {
        var logger = new Logger();
        var memory = new MemoryLogSink();
        // Added ahead of the memory sink, so the line gets there only if the logger carries on
        // after the exception. UnauthorizedAccessException is not an IOException, so catching just
        // that type would not be enough.
        logger.AddSink(new ThrowingSink());
        logger.AddSink(memory);
        logger.Write(LogLevel.Error, "still logged");
        Assert.Single(memory.Lines);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new UnauthorizedAccessException("denied");
    }

    /// <summary>A file on a full disk: every write that reaches it fails.</summary>
    private sealed class FullDiskStream : Stream
    {
        /// <summary>
        /// Counts writes that reach the stream. The span overload of Stream.Write ends up in the
        /// array overload overridden below, so it is counted as well.
        /// </summary>
        public int Attempts { get; private set; }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        /// <summary>
        /// Does nothing and succeeds, so a failure can come only from bytes that are really
        /// written.
        /// </summary>
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            Attempts++;
            throw new IOException("No space left on device");
        }
    }
}
