using Vexil.Engine.Hosting;

namespace Vexil.Engine.Tests.Hosting;

public class HostOptionsTests
{
    [Fact]
    public void Parses_all_options()
    {
        var o = HostOptions.Parse(new[] { "--headless", "--frames", "600", "--data-dir", "d", "--language", "zh-CN", "--script", "s.txt", "--screenshot", "a.png", "--font", "f.ttf" });
        Assert.True(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal("d", o.DataDirectory);
        Assert.Equal("zh-CN", o.Language);
        Assert.Equal("s.txt", o.ScriptFile);
        Assert.Equal("a.png", o.ScreenshotFile);
        Assert.Equal("f.ttf", o.FontFile);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--bogus")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    public void Bad_arguments_are_refused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
    }

    [Fact]
    public void An_empty_data_directory_is_refused_not_taken_for_the_default()
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--data-dir", "", "--headless" }));
        Assert.Equal("--data-dir needs a folder, got an empty value.", e.Message);
        Assert.Throws<ArgumentException>(() => new HostOptions { DataDirectory = "" }.ResolveDataDirectory());
    }

    [Fact]
    public void Data_directory_defaults_to_the_user_data_folder()
    {
        var o = new HostOptions();
        var dir = o.ResolveDataDirectory();
        Assert.EndsWith("Vexil", dir);
        Assert.True(Path.IsPathRooted(dir));
    }
}
