/*
 * Checks the wav files in the content folder beside the test assembly, after the build has filled
 * it. One test goes from the data tables to the files and checks format and length, one reads the
 * samples of the files in the three sound folders, and two hand the files to the sound component
 * and the silent backend. The first two gather their problems in a list and assert at the end, so
 * one run names each bad file.
 */
using Vexil.Engine.Framework.Sound;
using VexilGame.Tests.Data;

namespace VexilGame.Tests.Sounds;

/// <summary>The sounds the build synthesised into this test's content folder from content/sounds.</summary>
public class ShippedSoundTests
{
    private static readonly string s_Root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Reads a data table from the same content folder, so the names checked are those that were
    /// built together with the sounds.
    /// </summary>
    private static List<T> Table<T>(string name) where T : VexilDataRow, new() =>
        DataRowTypes.ReadTable<T>(File.ReadAllBytes(Path.Combine(s_Root, AssetUtility.GetDataTableAsset(name, true))));

    /// <summary>Every asset path the four sound tables name, with whether it is music.</summary>
    private static IEnumerable<(string Table, int Id, string Path, bool Music)> TableSounds() =>
        Table<DRMusic>("Music").Select(r => ("Music", r.Id, AssetUtility.GetMusicAsset(r.AssetName), true))
            .Concat(Table<DRSound>("Sound").Select(r => ("Sound", r.Id, AssetUtility.GetSoundAsset(r.AssetName), false)))
            .Concat(Table<DRUISound>("UISound").Select(r => ("UISound", r.Id, AssetUtility.GetUISoundAsset(r.AssetName), false)))
            .Concat(Table<DRSoundCollection>("SoundCollection").Select(r => ("SoundCollection", r.Id, AssetUtility.GetUISoundAsset(r.AssetName), false)));

    [Fact]
    public void EverySoundThatATableNamesHasASynthesisedFileOfTheRightFormatAndLength()
    {
        var problems = new List<string>();
        int count = 0;
        foreach (var (table, id, path, music) in TableSounds())
        {
            // Counted before the file check, so missing files count too. The total is asserted
            // below because empty tables would otherwise pass without a single check.
            count++;
            var file = Path.Combine(s_Root, path);
            if (!File.Exists(file))
            {
                problems.Add($"{table} {id}: no file {path}");
                continue;
            }
            var info = WavInfo.Parse(path, File.ReadAllBytes(file));
            if (info.Channels != 1 || info.SampleRate != 22050 || info.BitsPerSample != 16) problems.Add($"{path}: {info}");
            // Music must last from 2 to 30 s, both ends allowed; anything else may last 1.5 s at
            // most.
            if (music ? info.LengthSeconds is < 2 or > 30 : info.LengthSeconds > 1.5f) problems.Add($"{path}: lasts {info.LengthSeconds} s");
        }
        Assert.True(count > 300, $"only {count} table sounds");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void NoShippedSoundClipsIsSilentOrClicksAtItsEndsOrItsLoopSeam()
    {
        var problems = new List<string>();
        // Sound effects that their table marks as looping are judged by their seam, as music is,
        // and not by how they start and stop.
        var loops = Table<DRSound>("Sound").Where(r => r.Loop).Select(r => AssetUtility.GetSoundAsset(r.AssetName)).ToHashSet();
        foreach (var folder in new[] { "Assets/GameMain/Music", "Assets/GameMain/Sounds", "Assets/GameMain/UI/UISounds" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(s_Root, folder), "*.wav"))
            {
                // Joined with a forward slash on purpose: it has to equal the asset paths in the
                // loops set, which Path.Combine would break on Windows.
                var logical = folder + "/" + Path.GetFileName(file);
                var x = WavSamples.Read(File.ReadAllBytes(file));
                double peak = WavSamples.Peak(x, 0, x.Length);
                // Peaks are shares of full scale. Synthesis at volume 1 peaks at about 0.95, so
                // more than 0.96 points to clipping.
                if (peak > 0.96) problems.Add($"{logical}: peak {peak:0.000} (clips or nearly)");
                if (peak < 0.1) problems.Add($"{logical}: peak {peak:0.000} (hardly heard)");
                // a one-shot starts and stops at rest; a loop may run through its seam
                bool loop = folder.EndsWith("Music", StringComparison.Ordinal) || loops.Contains(logical);
                // The limit is 5 percent of full scale, about 1638 of 32767, for the first and the
                // last sample alike.
                if (!loop && (Math.Abs(x[0]) > 0.05 * 32767 || Math.Abs(x[^1]) > 0.05 * 32767)) problems.Add($"{logical}: starts at {x[0]}, ends at {x[^1]}");
                if (loop)
                {
                    int largest = 0;
                    // The largest step between neighbouring samples serves as the measure: a jump
                    // from the last sample back to the first is heard as a click only if it stands
                    // out from the steps the sound makes anyway.
                    for (int i = 1; i < x.Length; i++) largest = Math.Max(largest, Math.Abs(x[i] - x[i - 1]));
                    if (Math.Abs(x[0] - x[^1]) > largest) problems.Add($"{logical}: the loop jumps from {x[^1]} to {x[0]} at its seam");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheEnginesSoundComponentLoadsAndPlaysSynthesisedFiles()
    {
        using var f = new GameDataFixture();
        f.Core.ContentDirectory = s_Root;
        var backend = new SilentAudioBackend();
        var sound = f.Root.AddComponent<SoundComponent>();
        sound.AudioBackend = backend;
        sound.AddSoundGroup("Music", 1);
        sound.AddSoundGroup("Sound", 4);
        sound.AddSoundGroup("UISound", 4);
        // Success and failure arrive as events, so both are collected. An empty failure list alone
        // would not prove that the three sounds started.
        var played = new List<int>();
        var failed = new List<string>();
        f.Events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) => played.Add(((PlaySoundSuccessEventArgs)e).SerialId));
        f.Events.Subscribe(PlaySoundFailureEventArgs.EventId, (_, e) => failed.Add(((PlaySoundFailureEventArgs)e).ErrorMessage));

        var loop = PlaySoundParams.Create();
        loop.Loop = true;
        int music = sound.PlaySound(AssetUtility.GetMusicAsset("music_menu"), "Music", 20, loop);
        int shot = sound.PlaySound(AssetUtility.GetSoundAsset("weapon_pistol_shot"), "Sound", 30);
        int tap = sound.PlaySound(AssetUtility.GetUISoundAsset("ui_10001"), "UISound", 30);
        f.Frame(4);
        Assert.Empty(failed);
        // Both sides are sorted, because the order in which the sounds start is not part of the
        // check.
        Assert.Equal(new[] { music, shot, tap }.Order(), played.Order());
        // The tap is left out here: at 0.03 s it lasts less than two frames of a sixtieth of a
        // second and may be over after the four frames run so far.
        Assert.True(sound.IsPlayingSound(music) && sound.IsPlayingSound(shot));

        // With the four frames before, that makes 16 frames or about 0.27 s since the request,
        // just under the shot's 0.28 s. Adding frames here would break the next check.
        f.Frame(12); // 0.2 s: the 0.28 s shot still sounds, the 0.03 s tap is over
        Assert.True(sound.IsPlayingSound(shot));
        Assert.False(sound.IsPlayingSound(tap));
        f.Frame(18); // 0.5 s: the one-shots have ended, the loop goes on
        Assert.False(sound.IsPlayingSound(shot));
        Assert.False(sound.IsPlayingSound(tap));
        Assert.True(sound.IsPlayingSound(music));
    }

    [Fact]
    public void TheSilentBackendTakesEveryShippedSound()
    {
        var backend = new SilentAudioBackend();
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(s_Root, "Assets/GameMain"), "*.wav", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            int clip = backend.LoadClip(Path.GetFileName(file), bytes);
            // The expected length is worked out from the samples themselves at 22050 per second,
            // independently of the backend's own reading of the file.
            Assert.Equal(WavSamples.Read(bytes).Length / 22050f, backend.GetClipLength(clip), 4);
            n++;
        }
        // Without this the test would pass on a folder that holds no wav files, as the loop would
        // never run.
        Assert.True(n > 300);
    }
}
