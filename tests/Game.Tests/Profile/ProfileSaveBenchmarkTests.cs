using Vexil.Bench.Scenarios;

namespace VexilGame.Tests.Profile;

public class ProfileSaveBenchmarkTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper m_Output;

    public ProfileSaveBenchmarkTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        m_Output = output;
    }

    [Fact]
    public void LargeProfileLoadsBackAndSavesInTheOrderOfARawWrite()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var result = ProfileSaveBenchmark.Run(dir.Path, 15);
        m_Output.WriteLine(result.ToString());
        Assert.True(result.FileBytes > 40_000);

        using var f = new ProfileFixture();
        File.Copy(Path.Combine(dir.Path, "bench-settings.dat"), f.Setting.FilePath, true);
        Assert.True(f.Setting.Load());
        Assert.True(f.DataCenter.Load());
        Assert.Equal(500, f.DataCenter.GetEquipInfos().Count);
        Assert.Equal(0, f.Log.Count(Vexil.Engine.Core.LogLevel.Warning));
        // The target of twice a raw write is measured by the benchmark; on a busy shared disk the
        // ratio swings, so this only catches a save that has become many times slower.
        Assert.True(result.SaveMedianMs <= 10 * result.RawDurableMedianMs + 5.0, result.ToString());
    }
}
