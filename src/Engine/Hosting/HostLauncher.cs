using Vexil.Engine.Core;

namespace Vexil.Engine.Hosting;

/// <summary>A command-line value that can not work (a missing folder, a screenshot path that can not be written).</summary>
public sealed class HostStartException : Exception
{
    public HostStartException(string message) : base(message)
    {
    }
}

/// <summary>Checks of the command line's paths that are made before anything runs, so a bad one ends the run at once.</summary>
public static class HostStartChecks
{
    /// <summary>
    /// Throws <see cref="HostStartException"/> when the content folder named on the command line is missing or
    /// empty, or the screenshot path can not take a PNG file. (The default content folder is not checked here: a
    /// game that needs it fails on its first file, with that file's name.)
    /// </summary>
    public static void Check(HostOptions options)
    {
        if (options.ContentDirectory != null) CheckContent(Path.GetFullPath(options.ContentDirectory));
        if (options.ScreenshotFile != null) CheckScreenshotPath(options.ScreenshotFile);
    }

    private static void CheckContent(string dir)
    {
        if (File.Exists(dir)) throw new HostStartException($"Content folder '{dir}' is a file, not a folder.");
        if (!Directory.Exists(dir)) throw new HostStartException($"Content folder '{dir}' does not exist.");
        bool any;
        try
        {
            any = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostStartException($"Content folder '{dir}' can not be read: {e.Message}");
        }
        if (!any) throw new HostStartException($"Content folder '{dir}' is empty: it holds no built game content.");
    }

    /// <summary>The file must be a .png that is not a folder, under a folder that exists or can be made (no file stands in its way).</summary>
    public static void CheckScreenshotPath(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new HostStartException($"Screenshot path '{path}' is not a valid path: {e.Message}");
        }
        if (Directory.Exists(full)) throw new HostStartException($"Screenshot path '{path}' is a folder; name a .png file.");
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            throw new HostStartException($"Screenshot path '{path}' must end in .png.");
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return;
            if (File.Exists(dir)) throw new HostStartException($"Screenshot path '{path}' can not be written: '{dir}' is a file, not a folder.");
        }
    }
}

/// <summary>
/// Starts and runs a host as the executable does: a bad script, a bad path or content that can not start the game
/// ends the run with one line on the error stream (naming the file) and exit code 2, never a stack trace.
/// </summary>
public static class HostLauncher
{
    public const int BadInputExitCode = 2;

    public static int Run(EngineHost host, TextWriter error)
    {
        try
        {
            host.Start();
        }
        catch (ScriptParseException e)
        {
            error.WriteLine($"Script '{host.Options.ScriptFile}': {e.Message}");
            return BadInputExitCode;
        }
        catch (Exception e) when (e is HostStartException or EngineException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine(OneLine(e.Message));
            return BadInputExitCode;
        }
        return host.Run();
    }

    /// <summary>Messages that quote a parser's text may hold line breaks; the console gets one line.</summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
