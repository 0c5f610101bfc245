namespace Vexil.ContentBuild;

/// <summary>Turns the readable sources under content/ into the runtime asset files.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Vexil.ContentBuild CONTENT_DIR OUTPUT_DIR");
            return 2;
        }
        var source = Path.GetFullPath(args[0]);
        var output = Path.GetFullPath(args[1]);
        // A tree without content builds an empty content folder; the game reports what it misses.
        if (!Directory.Exists(source)) Console.WriteLine($"content: no folder '{source}'");
        var compiler = new ContentCompiler(source, output);
        compiler.Run();
        foreach (var warning in compiler.Warnings) Console.WriteLine(warning);
        foreach (var error in compiler.Errors) Console.Error.WriteLine(error);
        if (compiler.Errors.Count > 0) return 1;
        Console.WriteLine($"content: {compiler.WrittenCount} files written, {compiler.UnchangedCount} unchanged, {compiler.SoundsSynthesised} sounds synthesised -> {output}");
        return 0;
    }
}
