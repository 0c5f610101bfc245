using Vexil.Engine.Hosting;
using VexilGame;

namespace Vexil.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, () => new GameApp { SplashOnWatchedStart = true });

    /// <summary>Runs the host over the app that <paramref name="createApp"/> makes (the preview tool passes its own).</summary>
    public static int Run(string[] args, Func<IGameApp> createApp)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine("Vexil: a portrait 3D shooter.");
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (options.Seed != null && !options.Headless)
        {
            // The draws repeat, but a window's frame times and loads follow the machine, so the game may not.
            Console.Error.WriteLine("Note: --seed repeats a run frame for frame only with --headless.");
        }

        // The window's multisampling follows the quality level saved by the last run (the default: on).
        IHostBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(QualityLevels.UsesMsaa(QualityLevels.ReadSaved(options.ResolveDataDirectory())));
        using var host = new EngineHost(options, backend, createApp());
        return HostLauncher.Run(host, Console.Error);
    }
}
