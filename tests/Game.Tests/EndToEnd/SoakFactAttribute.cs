namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// A long test that runs only when asked: with the environment variable VEXIL_SOAK=1 (see README,
/// "dotnet test ... --filter Category=Soak"). Otherwise it is reported as skipped, so the default test run stays short.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SoakFactAttribute : FactAttribute
{
    public const string Variable = "VEXIL_SOAK";

    public SoakFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            Skip = $"soak test: set {Variable}=1 to run it";
    }
}
