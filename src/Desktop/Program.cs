using Vexil.Engine.Hosting;
using VexilGame;

namespace Vexil.Desktop;

public static class Program
{
    public static int Main(string[] args)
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

        // The window's multisampling follows the quality level saved by the last run (the default: on).
        IHostBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(QualityLevels.UsesMsaa(QualityLevels.ReadSaved(options.ResolveDataDirectory())));
        using var host = new EngineHost(options, backend, GameAppFactory.Create());
        try
        {
            host.Start();
        }
        catch (ScriptParseException e)
        {
            Console.Error.WriteLine($"Script {options.ScriptFile}: {e.Message}");
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        return host.Run();
    }
}
