using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// One script of the suite: its file, what it proves (the first comment line) and the development switches its
/// header names (<c># env NAME=VALUE ...</c>), which the game process gets in its environment.
/// </summary>
internal sealed record SuiteScript(string Name, string File, string Proves, IReadOnlyDictionary<string, string> Environment, IReadOnlyList<string> Days)
{
    public const string EnvPrefix = "# env ";

    /// <summary>A line that ends one day's play: what follows is played by a new start of the game a day later.</summary>
    public const string NextDay = "# next day";

    public static SuiteScript Load(string file)
    {
        string proves = "";
        var env = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in System.IO.File.ReadLines(file))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (!line.StartsWith('#')) break;
            if (line.StartsWith(EnvPrefix, StringComparison.Ordinal))
            {
                foreach (var pair in line[EnvPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    int eq = pair.IndexOf('=', StringComparison.Ordinal);
                    if (eq <= 0) throw new FormatException($"{file}: '{pair}' is not NAME=VALUE");
                    env[pair[..eq]] = pair[(eq + 1)..];
                }
            }
            else if (proves.Length == 0) proves = line.TrimStart('#').Trim();
        }
        var days = new List<string>();
        var day = new StringBuilder();
        foreach (var raw in System.IO.File.ReadLines(file))
        {
            if (raw.Trim() == NextDay)
            {
                days.Add(day.ToString());
                day.Clear();
            }
            else day.AppendLine(raw);
        }
        days.Add(day.ToString());
        return new SuiteScript(Path.GetFileNameWithoutExtension(file), file, proves, env, days);
    }

    /// <summary>The trusted time on the script's last day, a little after its play: when the profile is read again.</summary>
    public DateTimeOffset RestartTime => GameApp.SeededClockStart.AddDays(Days.Count - 1).AddMinutes(40);

    /// <summary>The environment as one key, so runs with the same switches share a baseline.</summary>
    public string EnvironmentKey => string.Join(" ", Environment.Select(p => p.Key + "=" + p.Value));
}

/// <summary>What a game process left: its exit code, output and data folder.</summary>
internal sealed record ChildRun(string Label, int ExitCode, bool TimedOut, string DataDirectory, string Output, string Error, TimeSpan Wall)
{
    /// <summary>The error lines of the game's log, of every day the run played.</summary>
    public List<string> Errors { get; init; } = new();

    /// <summary>The end of the game's own log, for a failure message.</summary>
    public string LogTail(int lines = 12)
    {
        var tail = Log.Count > 0 ? Log.Where(l => !l.Contains(" DEBUG ", StringComparison.Ordinal)).TakeLast(lines) : new[] { "(no log)" };
        return $"{Label}: exit code {ExitCode}{(TimedOut ? " (killed: too slow)" : "")} after {Wall.TotalSeconds:0.0} s; stderr: {Error.Trim()}\n  " + string.Join("\n  ", tail);
    }

    /// <summary>The game's log as the run left it (of its last day, for a script of several days), kept before a restart replaces it.</summary>
    public IReadOnlyList<string> Log { get; init; } = Array.Empty<string>();

    public IReadOnlyList<string> LogLines()
    {
        var log = Path.Combine(DataDirectory, "logs", "vexil.log");
        return System.IO.File.Exists(log) ? System.IO.File.ReadAllLines(log) : Array.Empty<string>();
    }

    public List<string> LogErrors() => LogLines().Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
}

/// <summary>
/// Runs the suite's scripts through the real desktop executable, headless with a fixed seed, each on a fresh data
/// folder, several at once. Each distinct set of switches also gets a baseline run that only reaches the menu, so
/// a test can tell what its script changed in the profile.
/// </summary>
internal static class ScriptSuite
{
    public const int Seed = 7;

    /// <summary>A run may take this long before it is killed (the longest script plays in well under a minute).</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);

    public const string BaselineScript = """
        # Reaches the menu and quits: the profile a script starts from.
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        wait 1
        quit 0
        """;

    private static readonly ConcurrentDictionary<string, Lazy<Task<ChildRun>>> s_Runs = new(StringComparer.Ordinal);
    private static readonly SemaphoreSlim s_Slots = new(Math.Clamp(Environment.ProcessorCount / 3, 2, 6));
    private static readonly Lazy<string> s_Root = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "vexil-e2e-scripts", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return root;
    });

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Vexil.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Vexil.slnx) is not above " + AppContext.BaseDirectory);
    }

    public static string ScriptFolder => Path.Combine(RepoRoot(), "tests", "Game.Tests", "EndToEnd", "Scripts");

    public static IReadOnlyList<SuiteScript> All() =>
        Directory.GetFiles(ScriptFolder, "*.script").OrderBy(f => f, StringComparer.Ordinal).Select(SuiteScript.Load).ToList();

    /// <summary>The desktop executable built in the configuration and framework the tests run in.</summary>
    public static string Executable()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = baseDir.Name;
        string configuration = baseDir.Parent?.Name ?? "Release";
        var dll = Path.Combine(RepoRoot(), "src", "Desktop", "bin", configuration, framework, "Vexil.dll");
        if (!System.IO.File.Exists(dll)) throw new InvalidOperationException(dll + " is not built");
        return dll;
    }

    /// <summary>Starts every script and every baseline at once (bounded by the free slots); later calls reuse them.</summary>
    public static void StartAll()
    {
        foreach (var s in All())
        {
            _ = Run(s);
            _ = Baseline(s);
        }
    }

    public static Task<ChildRun> Run(SuiteScript script) =>
        s_Runs.GetOrAdd("script " + script.Name, key => new Lazy<Task<ChildRun>>(() => Task.Run(() => script.Days.Count == 1 ? Play(key, script.File, script.Environment) : PlayDays(key, script)))).Value;

    /// <summary>
    /// A script of several days: each day's part is a new start of the game on the same data folder, and a time
    /// service of the test's answers the seeded start moved on by that many days.
    /// </summary>
    private static ChildRun PlayDays(string label, SuiteScript script)
    {
        int day = 0;
        using var time = new LocalTimeService(() => GameApp.SeededClockStart.AddDays(Volatile.Read(ref day)));
        string? data = null;
        ChildRun? last = null;
        var errors = new List<string>();
        for (int i = 0; i < script.Days.Count; i++)
        {
            Volatile.Write(ref day, i);
            var file = Path.Combine(s_Root.Value, $"{script.Name}-day{i + 1}-{Guid.NewGuid():N}.script");
            System.IO.File.WriteAllText(file, script.Days[i]);
            last = Play($"{label} day {i + 1}", file, script.Environment, data, "Setting.TimeServiceUrl=" + time.Url);
            data = last.DataDirectory;
            errors.AddRange(last.Errors);
            if (last.ExitCode != 0) break;
        }
        return last! with { Errors = errors };
    }

    public static Task<ChildRun> Baseline(SuiteScript script) =>
        s_Runs.GetOrAdd("baseline " + script.EnvironmentKey, key => new Lazy<Task<ChildRun>>(() => Task.Run(() =>
        {
            var file = Path.Combine(s_Root.Value, "baseline-" + Guid.NewGuid().ToString("N") + ".script");
            System.IO.File.WriteAllText(file, BaselineScript);
            return Play(key, file, script.Environment);
        }))).Value;

    /// <summary>One headless game process on a fresh data folder; waits for a slot first.</summary>
    public static ChildRun Play(string label, string scriptFile, IReadOnlyDictionary<string, string> environment, string? dataDirectory = null, string? setting = null)
    {
        s_Slots.Wait();
        try
        {
            var data = dataDirectory ?? Path.Combine(s_Root.Value, label.Replace(' ', '-').Replace('=', '_') + "-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(data);
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Executable());
            foreach (var a in new[] { "--headless", "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--language", "en", "--data-dir", data, "--script", scriptFile })
                info.ArgumentList.Add(a);
            if (setting != null)
            {
                info.ArgumentList.Add("--set");
                info.ArgumentList.Add(setting);
            }
            // Only the switches the script names: none leaks in from the test process.
            foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("VEXIL_", StringComparison.Ordinal)).ToList()) info.Environment.Remove(name);
            foreach (var (name, value) in environment) info.Environment[name] = value;

            var output = new StringBuilder();
            var error = new StringBuilder();
            var watch = Stopwatch.StartNew();
            using var process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            bool done = process.WaitForExit((int)Limit.TotalMilliseconds);
            if (!done)
            {
                try { process.Kill(true); }
                catch (InvalidOperationException) { }
                process.WaitForExit(10_000);
            }
            else process.WaitForExit();
            lock (output) lock (error)
            {
                var run = new ChildRun(label, done ? process.ExitCode : -1, !done, data, output.ToString(), error.ToString(), watch.Elapsed);
                return run with { Errors = run.LogErrors(), Log = run.LogLines() };
            }
        }
        finally
        {
            s_Slots.Release();
        }
    }
}
