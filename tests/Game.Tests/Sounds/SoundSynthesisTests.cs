/*
 * Tests the path from a line of recipe text to a wav file. The waveform tests call
 * SoundBuild.Synthesise through the helper and measure the result with WavInfo and WavSamples,
 * giving times in seconds. The later tests write recipe files into a ContentFixture, run a
 * ContentCompiler over it and look at its errors, its files in memory or its output folder. The
 * build tool's types come in through the extern alias, which C# requires to stand before the using
 * lines.
 */
extern alias contentbuild;
using System.Buffers.Binary;
using contentbuild::Vexil.ContentBuild;
using contentbuild::Vexil.ContentBuild.Sounds;
using Vexil.Engine.Framework.Sound;
using VexilGame.Tests.Data;

namespace VexilGame.Tests.Sounds;

public class SoundSynthesisTests
{
    /// <summary>
    /// Synthesises one recipe line, in the Sound folder unless another is given. Reported errors
    /// fail the test with their positions, so a caller gets bytes only from a recipe that was
    /// accepted.
    /// </summary>
    private static byte[] Synthesise(string line, SoundFolder? folder = null)
    {
        var errors = new List<string>();
        var bytes = SoundBuild.Synthesise(folder ?? SoundFolder.Sound, line, (f, l, c, p) => errors.Add($"{f}({l},{c}): {p}"));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return bytes!;
    }

    [Fact]
    public void HeaderDescribesMono16BitPcmAt22050AndEveryChunkSizeAddsUp()
    {
        // 0.2 s at 22050 samples per second makes 4410 samples, or 8820 bytes of data; the sizes
        // checked below follow from this.
        var wav = Synthesise("shot kind=gunshot dur=0.2");
        var s = wav.AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // The RIFF size leaves out its own 8 bytes of tag and length. Here the file is 8888 bytes
        // long and the field holds 8880.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), wav[8..16]);
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));       // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));       // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));   // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));       // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data"u8.ToArray(), wav[36..40]);
        int data = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        Assert.Equal(4410 * 2, data);
        // after the samples only the recipe-key chunk follows, and it ends the file exactly
        Assert.Equal("vxsr"u8.ToArray(), wav[(44 + data)..(48 + data)]);
        // 44 bytes of header, the samples, 8 bytes for the key chunk's tag and size, and 16 bytes
        // of key.
        Assert.Equal(44 + data + 8 + 16, wav.Length);

        var info = WavInfo.Parse("shot", wav);
        Assert.Equal(new WavInfo(1, 22050, 16, data), info);
        Assert.Equal(0.2f, info.LengthSeconds, 4);
    }

    [Fact]
    public void TheSameRecipeGivesTheSameBytesAndASettingChangesThem()
    {
        const string line = "burst kind=noise dur=0.3 lowpass=3000 seed=7";
        var a = Synthesise(line);
        Assert.Equal(a, Synthesise(line));
        // Compares the whole file, key chunk included, so the key must not depend on spacing,
        // tabs, the order of the settings or a trailing comment.
        Assert.Equal(a, Synthesise("burst   kind=noise\tseed=7 lowpass=3000 dur=0.3   # same settings, other order"));
        var other = Synthesise("burst kind=noise dur=0.3 lowpass=3000 seed=8");
        // Compares samples only: the key chunk may differ between two recipes even if they sound
        // the same, which would hide a seed that has no effect.
        Assert.NotEqual(WavSamples.Read(a), WavSamples.Read(other));
        // without a seed the name picks the noise, so two unseeded sounds still differ
        Assert.NotEqual(WavSamples.Read(Synthesise("one kind=noise")), WavSamples.Read(Synthesise("two kind=noise")));
    }

    [Fact]
    public void EnvelopeRisesDecaysToTheSustainLevelAndReleasesToSilenceAtTheEnd()
    {
        // The attack runs to 0.1 s, the decay to 0.2 s, the sustain at half level to 0.8 s and the
        // release to 1 s. At 1000 Hz a window of 10 ms holds ten cycles, so its peak follows the
        // envelope and not the phase of the wave.
        var wav = Synthesise("env kind=tone dur=1 freq=1000 attack=0.1 decay=0.1 sustain=0.5 release=0.2 volume=1");
        var x = WavSamples.Read(wav);
        Assert.Equal(22050, x.Length);
        double peak = WavSamples.Peak(x, 0, 1);
        Assert.InRange(peak, 0.94, 0.951);                                      // volume 1 leaves a little headroom
        // The envelope has climbed to a tenth of the peak after 0.01 s of a 0.1 s attack; 0.12
        // leaves a small margin.
        Assert.True(WavSamples.Peak(x, 0, 0.01) < 0.12 * peak);                 // starting the attack
        Assert.InRange(WavSamples.Peak(x, 0.045, 0.055), 0.4 * peak, 0.6 * peak); // half way up
        Assert.InRange(WavSamples.Peak(x, 0.095, 0.105), 0.9 * peak, 1.0 * peak);
        foreach (var t in new[] { 0.3, 0.5, 0.7 })
            Assert.InRange(WavSamples.Peak(x, t, t + 0.01), 0.47 * peak, 0.53 * peak); // sustain
        // At 0.9 s half of the release is done, so the level is half of the sustain level of 0.5,
        // or 0.25.
        Assert.InRange(WavSamples.Peak(x, 0.9, 0.91), 0.22 * peak, 0.28 * peak);  // half way through the release
        // With 5 ms left of a 200 ms release the level is 0.5 * 0.025 = 0.0125, below the limit of
        // 0.02.
        Assert.True(WavSamples.Peak(x, 0.995, 1) < 0.02 * peak);
    }

    /// <summary>
    /// Repeats last (repeat - 1) * gap + dur: 2 * 0.18 + 0.04 = 0.4 s. A pattern step lasts 60 /
    /// bpm / steps seconds, so bpm 120 with 2 steps a beat gives 0.25 s and four steps make 1 s. In
    /// the music case 16 melody steps of 0.3125 s make 5 s; the shorter bass and drums do not
    /// shorten the loop.
    /// </summary>
    [Theory]
    [InlineData("Sound", "a kind=tone dur=0.2", 0.2)]
    [InlineData("Sound", "a kind=click dur=0.04 repeat=3 gap=0.18", 0.4)]
    [InlineData("Sound", "a kind=pattern bpm=120 steps=2 drums=k,.,s,.", 1.0)]
    [InlineData("Sound", "a kind=pattern bpm=100 steps=4 drums=k,k,.,.", 0.6)]
    [InlineData("Music", "a kind=pattern bpm=96 steps=2 melody=A4,_,_,_,_,_,_,_,C5,_,_,_,_,_,_,_ bass=A2,.,.,.,.,.,.,. drums=k,.,h,.", 5.0)]
    public void LengthFollowsTheRecipe(string folder, string line, double seconds)
    {
        var wav = Synthesise(line, SoundFolder.Find(folder));
        Assert.Equal((int)Math.Round(seconds * 22050), WavSamples.Read(wav).Length);
    }

    [Fact]
    public void RepeatsStartAtTheirGapAndRiseByTheirStep()
    {
        // The soundings start at 0, 0.2 and 0.4 s, and the last one ends at 0.5 s. A step of 12
        // semitones doubles the pitch each time: 500, 1000 and 2000 Hz.
        var x = WavSamples.Read(Synthesise("arp kind=tone dur=0.1 freq=500 repeat=3 gap=0.2 step=12 decay=0 sustain=1 release=0.01"));
        Assert.Equal((int)Math.Round(0.5 * 22050), x.Length);
        Assert.True(WavSamples.Peak(x, 0.12, 0.18) < 0.01);   // silence between the first and second sounding
        Assert.True(WavSamples.Peak(x, 0.22, 0.28) > 0.5);
        // zero crossings count the pitch: each repeat an octave above the one before
        int Crossings(double from, double to)
        {
            int n = 0;
            // Counts changes of sign between neighbours. Zero counts as positive, so a sample that
            // is exactly zero does not add a crossing of its own.
            for (int i = (int)(from * 22050) + 1; i < (int)(to * 22050); i++) if ((x[i - 1] < 0) != (x[i] < 0)) n++;
            return n;
        }
        // A tone crosses zero twice a cycle: 500 * 0.06 * 2 = 60, then 120 and 240 for the two
        // octaves above. The window stays clear of the start and the release, and two crossings
        // either way are allowed for where its edges fall.
        Assert.InRange(Crossings(0.02, 0.08), 58, 62);        // 500 Hz over 60 ms
        Assert.InRange(Crossings(0.22, 0.28), 118, 122);
        Assert.InRange(Crossings(0.42, 0.48), 238, 242);
    }

    [Fact]
    public void APatternLoopJoinsItsEndToItsStart()
    {
        // a note held to the end of the loop: its release wraps round over the start, so the seam has no jump
        var x = WavSamples.Read(Synthesise("hum kind=pattern bpm=60 steps=1 wave=sine melody=.,A4 sustain=1 release=0.3 lowpass=3000", SoundFolder.Music));
        // At bpm 60 with one step a beat, the two steps, a rest and then A4, last 1 s each.
        Assert.Equal(2 * 22050, x.Length);
        int maxStep = 0;
        for (int i = 1; i < x.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(x[i] - x[i - 1]));
        // The seam is measured against the largest step inside the loop, with half as much again
        // allowed, so a smooth join passes whatever the loudness of the note.
        Assert.True(Math.Abs(x[0] - x[^1]) <= maxStep * 1.5, $"seam jump {Math.Abs(x[0] - x[^1])}, largest step {maxStep}");
        Assert.True(WavSamples.Peak(x, 0.05, 0.1) > 0.3, "the tail of the last note sounds over the first (rest) step");
        // The 0.3 s release wraps over the start of the loop, so from 0.5 s until the note begins
        // at 1 s nothing may sound.
        Assert.True(WavSamples.Peak(x, 0.5, 0.9) < 0.01, "after the tail the rest is silent");
    }

    [Theory]
    [InlineData("sounds/Sound/a.txt", "ok kind=tone\nbad kind=tone dur=abc\n", "a.txt(2,19): error VXC001: dur: expected a number from 0.005 to 1.5, found 'abc'")]
    [InlineData("sounds/Sound/a.txt", "x kind=bell\n", "a.txt(1,8): error VXC001: kind: 'bell' is not a sound kind")]
    [InlineData("sounds/Sound/a.txt", "x kind=tone loud=1\n", "a.txt(1,13): error VXC001: unknown setting 'loud'")]
    [InlineData("sounds/Sound/a.txt", "x kind=tone loud\n", "a.txt(1,13): error VXC001: expected key=value, found 'loud'")]
    [InlineData("sounds/Sound/a.txt", "x dur=0.1\n", "a.txt(1,1): error VXC001: the sound 'x' has no kind=")]
    [InlineData("sounds/Sound/a.txt", "# two\nx kind=tone\nx kind=click\n", "a.txt(3,1): error VXC001: the sound 'x' is already defined at")]
    [InlineData("sounds/Sound/a.txt", "x kind=tone dur=2\n", "a.txt(1,17): error VXC001: dur: 2 is out of range; expected 0.005 to 1.5")]
    [InlineData("sounds/Sound/a.txt", "x kind=tone dur=1 repeat=3 gap=0.5\n", "a.txt(1,26): error VXC001: the sound lasts 2 s; effects last at most 1.5 s")]
    [InlineData("sounds/Sound/a.txt", "x like=y kind=tone\n", "a.txt(1,8): error VXC001: like: no sound named 'y'")]
    [InlineData("sounds/Sound/a.txt", "a kind=tone dur=x\nb like=a freq=300\n", "a.txt(1,17): error VXC001: dur: expected a number")]
    [InlineData("sounds/Sound/a.txt", "x kind=tone melody=A4\n", "a.txt(1,13): error VXC001: 'melody' is only a setting of kind=pattern")]
    [InlineData("sounds/Sound/a.txt", "x kind=pattern dur=1 drums=k\n", "a.txt(1,16): error VXC001: 'dur' is not a setting of a pattern")]
    [InlineData("sounds/Music/m.txt", "m kind=tone\n", "m.txt(1,8): error VXC001: music loops are made from note patterns")]
    [InlineData("sounds/Music/m.txt", "m kind=pattern bpm=60 melody=A4,H4,_,.\n", "m.txt(1,33): error VXC001: melody: expected a note such as C4")]
    [InlineData("sounds/Music/m.txt", "m kind=pattern bpm=60 melody=A4,_,_,_ drums=k,.,.\n", "m.txt(1,45): error VXC001: drums: its 3 steps do not divide the loop of 4 steps")]
    [InlineData("sounds/Music/m.txt", "m kind=pattern bpm=240 drums=k,.\n", "m.txt(1,20): error VXC001: the loop lasts 0.25 s; music loops last 2 to 30 s")]
    [InlineData("sounds/x.txt", "x kind=tone\n", "x.txt(1,1): error VXC001: recipes belong in a folder named after their table")]
    public void MalformedRecipesFailWithFileLineAndColumn(string file, string text, string expected)
    {
        using var f = ContentFixture.Consistent();
        f.File(file, text);
        var c = new ContentCompiler(f.Root, Path.Combine(f.Root, "..", "out-" + Guid.NewGuid().ToString("N")));
        // With write off the results are read from the compiler's Errors and Files instead of the
        // output folder.
        c.Run(write: false);
        // Exactly one error is allowed, so a mistake that sets off further messages fails the test
        // too.
        var error = Assert.Single(c.Errors);
        Assert.Contains(expected, error);
        Assert.Contains(Path.Combine(f.Root, file), error);
    }

    [Fact]
    public void RecipesBecomeFilesAtTheGamesAssetPaths()
    {
        using var f = ContentFixture.Consistent();
        // Eight steps of 0.25 s make the 2 s that a music loop must last at least. The recipe for
        // hit takes its kind from shot through like and is still a sound of its own, which brings
        // the count below to four.
        f.File("sounds/Music/m.txt", "battle kind=pattern bpm=120 drums=k,h,s,h,k,h,s,h\n")
            .File("sounds/Sound/fx.txt", "shot kind=gunshot\nhit like=shot lowpass=2000\n")
            .File("sounds/UISound/ui.txt", "tap kind=click\n");
        var c = new ContentCompiler(f.Root, Path.Combine(f.Root, "..", "out-" + Guid.NewGuid().ToString("N")));
        c.Run(write: false);
        Assert.Empty(c.Errors);
        foreach (var path in new[] { AssetUtility.GetMusicAsset("battle"), AssetUtility.GetSoundAsset("shot"), AssetUtility.GetSoundAsset("hit"), AssetUtility.GetUISoundAsset("tap") })
            Assert.Equal(1, WavInfo.Parse(path, c.Files[path]).Channels);
        Assert.Equal(4, c.SoundsSynthesised);
        // The validator works on the files in memory and here finds the recipes the fixture's
        // tables need; leaving out hit, as the next test does, gives a problem.
        Assert.Empty(new ContentValidator(c.Files).Run(requireFixedIds: false));
    }

    [Fact]
    public void TheValidatorNamesATableSoundWithoutARecipe()
    {
        using var f = ContentFixture.Consistent();
        // The fixture's Sound table also names hit in row 50002, and no recipe is written for it,
        // so this is the one problem expected.
        f.File("sounds/Sound/fx.txt", "shot kind=gunshot\n");
        var c = new ContentCompiler(f.Root, Path.Combine(f.Root, "..", "out-" + Guid.NewGuid().ToString("N")));
        c.Run(write: false);
        var problems = new ContentValidator(c.Files).Run(requireFixedIds: false);
        Assert.Equal("Sound 50002: AssetName 'hit' has no asset Assets/GameMain/Sounds/hit.wav", Assert.Single(problems));
    }

    [Fact]
    public void ARebuildSynthesisesOnlyTheRecipesThatChanged()
    {
        using var f = ContentFixture.Consistent();
        // One folder serves all the builds in this test, because a rebuild decides what to keep by
        // what the previous build left there.
        var output = Path.Combine(f.Root, "..", "out-" + Guid.NewGuid().ToString("N"));
        // Makes a new compiler for each build, so nothing is carried over in memory and its
        // counters start afresh. Unlike the tests above, it writes to the output folder.
        ContentCompiler Build()
        {
            var c = new ContentCompiler(f.Root, output);
            c.Run();
            Assert.Empty(c.Errors);
            return c;
        }
        try
        {
            f.File("sounds/Sound/fx.txt", "shot kind=gunshot dur=0.3\nhit like=shot lowpass=2000\n")
                .File("sounds/UISound/ui.txt", "tap kind=click\n");
            var first = Build();
            Assert.Equal(3, first.SoundsSynthesised);
            var tapPath = Path.Combine(output, AssetUtility.GetUISoundAsset("tap"));
            // Kept as the reference: the file must have these bytes after the unrelated change,
            // and again after it has been spoilt and repaired.
            var tap = File.ReadAllBytes(tapPath);

            var again = Build();
            Assert.Equal(0, again.SoundsSynthesised);
            // Nothing at all may be written in an unchanged rebuild, which covers the other
            // content as well as the sounds.
            Assert.Equal(0, again.WrittenCount);

            // "hit" copies "shot", so changing "shot" makes both again; "tap" keeps its file
            f.File("sounds/Sound/fx.txt", "shot kind=gunshot dur=0.4\nhit like=shot lowpass=2000\n");
            var changed = Build();
            Assert.Equal(2, changed.SoundsSynthesised);
            Assert.Equal(2, changed.WrittenCount);
            // The length of hit has followed shot from 0.3 to 0.4 s, so the copy was made from the
            // changed recipe and not merely written again.
            Assert.Equal(0.4f, WavInfo.Parse("hit", File.ReadAllBytes(Path.Combine(output, AssetUtility.GetSoundAsset("hit")))).LengthSeconds, 4);
            Assert.Equal(tap, File.ReadAllBytes(tapPath));

            // a file spoilt in the output is made again; a removed recipe's file goes away
            File.WriteAllBytes(tapPath, new byte[10]);
            f.File("sounds/Sound/fx.txt", "shot kind=gunshot dur=0.4\n");
            var repaired = Build();
            // Only tap is made again. The recipe for shot reads as it did in the build before, and
            // hit has no recipe any more, so neither adds to the count.
            Assert.Equal(1, repaired.SoundsSynthesised);
            Assert.Equal(tap, File.ReadAllBytes(tapPath));
            Assert.False(File.Exists(Path.Combine(output, AssetUtility.GetSoundAsset("hit"))));
        }
        finally
        {
            // The folder lies beside the fixture's root and not inside it, so the test deletes it
            // itself, also when an assertion has failed. It may not exist if the first build did
            // not get as far as writing.
            if (Directory.Exists(output)) Directory.Delete(output, true);
        }
    }
}
