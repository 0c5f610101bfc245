using System.Diagnostics;

namespace Vexil.Bench.Scenarios;

/// <summary>Finding built programs of the repository and running them as child processes.</summary>
public static class ChildProcess
{
    /// <summary>The repository root: the nearest folder above the bench holding Vexil.slnx.</summary>
    public static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vexil.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>A built assembly of another project, in the configuration and framework the bench runs in.</summary>
    public static string? FindBuilt(string projectFolder, string assembly, out string why)
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        string framework = baseDir.Name;
        string configuration = baseDir.Parent?.Name ?? "Release";
        var root = RepoRoot();
        if (root == null)
        {
            why = "the repository (Vexil.slnx) is not above the bench's folder";
            return null;
        }
        string dll = Path.Combine(root, projectFolder, "bin", configuration, framework, assembly);
        why = File.Exists(dll) ? "" : $"{dll} is not built";
        return File.Exists(dll) ? dll : null;
    }

    public static string Dotnet() =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Runs to the end; returns the exit code, the output, the error output and the wall time from start to exit.</summary>
    public static (int Code, string Output, string Error, double WallMs) Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        long t0 = Stopwatch.GetTimestamp();
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, output.Result, "timed out after " + timeout, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        process.WaitForExit();
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (process.ExitCode, output.Result, error.Result, wall);
    }

    public static string LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
}
