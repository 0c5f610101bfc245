namespace Vexil.Preview;

/// <summary>The desktop host over a preview app; takes the same options as the game's executable.</summary>
public static class Program
{
    public static int Main(string[] args) => Vexil.Desktop.Program.Run(args, () => PreviewApps.Create(Environment.GetEnvironmentVariable));
}
