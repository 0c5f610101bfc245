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
        if (!Directory.Exists(source))
        {
            Console.Error.WriteLine($"content folder '{source}' does not exist");
            return 2;
        }
        Directory.CreateDirectory(output);
        Console.WriteLine($"content: {source} -> {output}");
        return 0;
    }
}
