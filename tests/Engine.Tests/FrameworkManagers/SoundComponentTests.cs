/*
 * Runs a SoundComponent frame by frame against a silent audio backend and checks which voices
 * play, how loud they are and which events arrive. The nested Setup builds two sound groups and
 * three content files, and records success and failure events into lists that fill as frames run.
 * A play request just hands back a serial id, so a test runs frames through Settle, which gives
 * loads, voices and events time to happen, before it asserts. The allocation tests warm up first
 * and then compare byte counts, two of them on the leaner Quiet setup without recorders.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Sound;

namespace Vexil.Engine.Tests.FrameworkManagers;

public class SoundComponentTests
{
    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    internal static byte[] MakeWav(float seconds, int sampleRate = 8000)
    {
        // The product is cut to whole samples: 0.1 s at 8000 Hz gives 800 samples, which take 1600
        // data bytes.
        int samples = (int)(seconds * sampleRate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals go out as raw bytes, where a string would get a length prefix. The RIFF
        // size counts what follows its own field: 36 more header bytes plus two bytes a sample.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The format chunk must be exactly 16 bytes long: PCM, one channel, sample rate, bytes per
        // second, bytes per frame, bits per sample. The casts to short choose the two-byte
        // overload; a plain int would shift each later field.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        // The data chunk's header ends at byte 44, and a new array is already zeroed, which is
        // silence in signed 16-bit PCM.
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    /// <summary>
    /// Owns the fixture and disposes it, so tests hold a Setup in a using declaration.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly ManagerFixture F = new();
        public readonly SoundComponent Sound;
        public readonly SilentAudioBackend Backend = new();
        /// <summary>
        /// Played and Failed grow while frames deliver events, so they say nothing about a request
        /// until frames have run after it.
        /// </summary>
        public readonly List<int> Played;
        public readonly List<(int Serial, PlaySoundErrorCode Code, string Message)> Failed;

        public Setup(int voices = 2, bool avoidSamePriority = false)
        {
            Sound = F.Add<SoundComponent>();
            Sound.AudioBackend = Backend;
            // The "Sound" group has as many voices as the test asks for and full volume. "Music"
            // has one voice at volume 0.5, which is the level its fades aim for.
            Sound.AddSoundGroup("Sound", avoidSamePriority, false, 1f, voices);
            Sound.AddSoundGroup("Music", false, false, 0.5f, 1);
            // At 60 frames a second the long clip lasts 600 frames, more than the tests that rely
            // on it still playing run, while the short one ends after about six.
            F.WriteContent("Sounds/long.wav", MakeWav(10f));
            F.WriteContent("Sounds/short.wav", MakeWav(0.1f));
            // The file exists, so its load succeeds, and the failure comes later when the text is
            // taken for a WAV. That separates SetSoundAssetFailure from LoadAssetFailure.
            F.WriteContent("Sounds/noise.wav", "this is not audio");
            Played = F.Record<PlaySoundSuccessEventArgs, int>(PlaySoundSuccessEventArgs.EventId, e => e.SerialId);
            Failed = F.Record<PlaySoundFailureEventArgs, (int, PlaySoundErrorCode, string)>(PlaySoundFailureEventArgs.EventId, e => (e.SerialId, e.ErrorCode, e.ErrorMessage));
        }

        /// <summary>
        /// Turns a bare name into a content path, "short" into "Sounds/short.wav", and returns the
        /// serial id without running a frame.
        /// </summary>
        public int Play(string name, int priority, string group = "Sound", bool loop = false, float fadeIn = 0f)
        {
            var p = PlaySoundParams.Create();
            p.Priority = priority;
            p.Loop = loop;
            p.FadeInSeconds = fadeIn;
            return Sound.PlaySound($"Sounds/{name}.wav", group, 0, p);
        }

        /// <summary>
        /// Four frames, about 0.07 s, are enough for a load to finish, the voice to start and its
        /// event to arrive, yet fewer than the short clip needs to end.
        /// </summary>
        public void Settle() => F.Frame(4);

        /// <summary>
        /// Single throws unless exactly one playing voice carries the serial, so a test can't go on
        /// with the wrong agent.
        /// </summary>
        public SoundAgent Agent(int serial, string group = "Sound") => Sound.GetSoundGroup(group)!.Agents.Single(a => a.IsPlaying && a.SerialId == serial);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Play_returns_a_serial_id_loads_then_plays_and_ends_with_the_clip()
    {
        using var s = new Setup();
        int a = s.Play("short", 0);
        // Both requests are made before a frame runs, so the second one arrives while the clip is
        // still loading.
        int b = s.Play("short", 0);
        Assert.True(b > a);
        Assert.True(s.Sound.IsLoadingSound(a));
        Assert.False(s.Sound.IsPlayingSound(a));

        s.Settle();
        Assert.Equal(new[] { a, b }, s.Played);
        Assert.True(s.Sound.IsPlayingSound(a));
        Assert.Equal(2, s.Backend.ActiveVoiceCount); // two overlapping voices of one clip

        s.F.Frame(12); // 0.2 s > the 0.1 s clip
        Assert.False(s.Sound.IsPlayingSound(a));
        Assert.Equal(0, s.Backend.ActiveVoiceCount);
    }

    /// <summary>
    /// The voice with the lowest priority, here 1, is the candidate to give way. Priorities 3 and 9
    /// beat it and take its voice. A newcomer of 1 ties, so it takes the voice unless the group
    /// avoids replacing the same priority, and 0 is lower and is refused in either case.
    /// </summary>
    [Theory]
    // voices busy with priorities 5 and 1; a new sound of this priority …
    [InlineData(false, 3, "replaces 1")]
    [InlineData(false, 1, "replaces 1")]
    [InlineData(true, 1, "refused")]
    [InlineData(false, 0, "refused")]
    [InlineData(false, 9, "replaces 1")]
    public void When_every_voice_is_busy_the_lowest_priority_gives_way(bool avoidSamePriority, int priority, string outcome)
    {
        using var s = new Setup(voices: 2, avoidSamePriority);
        int high = s.Play("long", 5);
        int low = s.Play("long", 1);
        s.Settle();

        int next = s.Play("long", priority);
        s.Settle();

        Assert.True(s.Sound.IsPlayingSound(high));
        // Just the word "refused" is compared; other outcome text leads to the replacement checks.
        if (outcome == "refused")
        {
            Assert.True(s.Sound.IsPlayingSound(low));
            Assert.False(s.Sound.IsPlayingSound(next));
            // Single also proves that the two sounds already playing reported no failure, and the
            // serial shows that the refusal belongs to the newcomer.
            var f = Assert.Single(s.Failed);
            Assert.Equal((next, PlaySoundErrorCode.IgnoredDueToLowPriority), (f.Serial, f.Code));
            Assert.Contains("Sounds/long.wav", f.Message);
        }
        else
        {
            Assert.False(s.Sound.IsPlayingSound(low));
            Assert.True(s.Sound.IsPlayingSound(next));
            Assert.Empty(s.Failed);
        }
        // The voice count holds for both outcomes: a replacement stops one voice for the one it
        // starts, and a refusal starts none.
        Assert.Equal(2, s.Backend.ActiveVoiceCount);
    }

    [Fact]
    public void Equal_priorities_replace_the_oldest_voice()
    {
        using var s = new Setup(voices: 2);
        int first = s.Play("long", 2);
        // Settling after each play makes the voices start in different frames, so there is a clear
        // oldest one when the third sound arrives.
        s.Settle();
        int second = s.Play("long", 2);
        s.Settle();
        int third = s.Play("long", 2);
        s.Settle();
        Assert.False(s.Sound.IsPlayingSound(first));
        Assert.True(s.Sound.IsPlayingSound(second) && s.Sound.IsPlayingSound(third));
    }

    /// <summary>
    /// With one voice and equal priorities, avoidSamePriority would normally refuse the newcomer.
    /// Running both values shows that a voice already fading out is given up before that rule
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_voice_fading_out_gives_way_to_the_next_sound_even_of_equal_priority(bool avoidSamePriority)
    {
        using var s = new Setup(voices: 1, avoidSamePriority);
        int old = s.Play("long", 64);
        s.Settle();
        // The fade lasts 60 frames and Settle runs four, so the old sound is gone afterwards
        // because it was replaced and not because its fade ended.
        s.Sound.StopSound(old, 1f);
        int next = s.Play("long", 64);
        s.Settle();

        Assert.False(s.Sound.IsPlayingSound(old));
        Assert.True(s.Sound.IsPlayingSound(next));
        Assert.Empty(s.Failed);
    }

    [Fact]
    public void Fade_in_and_fade_out_move_the_volume_then_stop()
    {
        using var s = new Setup();
        int music = s.Play("long", 0, "Music", loop: true, fadeIn: 1f);
        s.Settle();
        var agent = s.Agent(music, "Music");
        // The fade has run for at most the four settled frames: 4/60 of 0.5 is about 0.03, well
        // under 0.1.
        Assert.InRange(agent.AppliedVolume, 0f, 0.1f);
        s.F.Frame(30);
        Assert.InRange(agent.AppliedVolume, 0.2f, 0.3f); // half way to the group volume 0.5
        // The frames now add up to at least 70, past the 60 of the fade, so the volume must rest
        // exactly at the group's level.
        s.F.Frame(40);
        Assert.Equal(0.5f, agent.AppliedVolume, 3);

        Assert.True(s.Sound.StopSound(music, 1f));
        s.F.Frame(30);
        // A sound still counts as playing while it fades out; after 30 of 60 frames its volume is
        // about 0.25.
        Assert.True(s.Sound.IsPlayingSound(music));
        Assert.InRange(agent.AppliedVolume, 0.2f, 0.3f);
        // This makes 65 frames since the stop, so the fade is over and the voice has been given
        // back.
        s.F.Frame(35);
        Assert.False(s.Sound.IsPlayingSound(music));
        Assert.Equal(0, s.Backend.ActiveVoiceCount);
        // Stopping a serial that is neither loading nor playing returns false and does not throw.
        Assert.False(s.Sound.StopSound(music));
    }

    /// <summary>
    /// No frame runs between a setter and its check, so group changes must reach playing voices at
    /// once. Muting gives 0 and keeps the group's volume, and a volume above 1 is held at 1.
    /// </summary>
    [Fact]
    public void Group_mute_and_volume_apply_to_playing_voices()
    {
        using var s = new Setup();
        int id = s.Play("long", 0);
        s.Settle();
        var group = s.Sound.GetSoundGroup("Sound")!;
        var agent = s.Agent(id);
        Assert.Equal(1f, agent.AppliedVolume);
        group.Mute = true;
        Assert.Equal(0f, agent.AppliedVolume);
        group.Mute = false;
        group.Volume = 0.25f;
        Assert.Equal(0.25f, agent.AppliedVolume);
        group.Volume = 7f;
        Assert.Equal(1f, group.Volume);
    }

    [Fact]
    public void Paused_sounds_hold_their_place_until_resumed()
    {
        using var s = new Setup();
        int id = s.Play("short", 0);
        s.Settle();
        s.Sound.PauseSound(id);
        // Twenty frames are about 0.33 s, over three times the clip's length, so the sound could
        // not still be there had its time gone on. A paused sound still counts as playing.
        s.F.Frame(20);
        Assert.True(s.Sound.IsPlayingSound(id));
        s.Sound.ResumeSound(id);
        s.F.Frame(12);
        Assert.False(s.Sound.IsPlayingSound(id));
    }

    [Fact]
    public void Bad_requests_fail_with_events_naming_the_asset_and_cancelled_loads_report_nothing()
    {
        using var s = new Setup();
        int cancelledToo = s.Play("short", 0);
        // This has to come before the other requests, since it would cancel their loads as well.
        s.Sound.StopAllLoadingSounds();
        int missing = s.Play("missing", 0);
        int noise = s.Play("noise", 0);
        // A group that does not exist causes no exception: the call still returns a serial, and
        // the failure arrives as an event with it.
        int noGroup = s.Sound.PlaySound("Sounds/long.wav", "Voices");
        int cancelled = s.Play("long", 0);
        Assert.True(s.Sound.StopSound(cancelled));
        s.Settle();

        Assert.Contains(s.Failed, f => f.Serial == missing && f.Code == PlaySoundErrorCode.LoadAssetFailure && f.Message.Contains("Sounds/missing.wav"));
        Assert.Contains(s.Failed, f => f.Serial == noise && f.Code == PlaySoundErrorCode.SetSoundAssetFailure && f.Message.Contains("Sounds/noise.wav"));
        Assert.Contains(s.Failed, f => f.Serial == noGroup && f.Code == PlaySoundErrorCode.SoundGroupNotExist && f.Message.Contains("Voices"));
        // Exactly three failures, one for each bad request, means that the two cancelled loads
        // added none.
        Assert.Equal(3, s.Failed.Count);
        Assert.Empty(s.Played);
        Assert.False(s.Sound.IsLoadingSound(cancelled) || s.Sound.IsLoadingSound(cancelledToo));
    }

    /// <summary>
    /// The first sound gets the clip loaded, the second is cancelled before it starts, and the
    /// third asks for another asset. Any state left from the cancelled request would show up as a
    /// wrong serial or a wrong asset name.
    /// </summary>
    [Fact]
    public void A_cancelled_request_is_reused_for_a_later_sound_without_reporting_the_old_one()
    {
        using var s = new Setup();
        int first = s.Play("short", 0);
        s.Settle();
        int cancelled = s.Play("short", 0);
        Assert.True(s.Sound.StopSound(cancelled));
        s.Settle();
        int next = s.Play("long", 0);
        s.Settle();

        Assert.Equal(new[] { first, next }, s.Played);
        Assert.Empty(s.Failed);
        Assert.True(s.Sound.IsPlayingSound(next));
        Assert.False(s.Sound.IsPlayingSound(cancelled) || s.Sound.IsLoadingSound(cancelled));
        Assert.Equal("Sounds/long.wav", s.Agent(next).SoundAssetName);
    }

    [Fact]
    public void Steady_play_of_short_sounds_that_replace_each_other_allocates_nothing()
    {
        using var s = new Setup(voices: 2);
        // The recorder adds to this list inside the measured code. A run adds at most 3 x 120 =
        // 360 entries and Clear keeps the capacity, so the list never grows while bytes are
        // counted.
        s.Played.Capacity = 1024;
        // The path is a constant because the Play helper builds its string on each call, which
        // would itself allocate.
        const string asset = "Sounds/short.wav";
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Three a frame into two voices: every frame some voice gives way.
                for (int k = 0; k < 3; k++) s.Sound.PlaySound(asset, "Sound", 0, PlaySoundParams.Create());
                s.F.Frame(1);
            }
            s.Played.Clear();
        }
        // The warm-up loads the clip and lets pools and buffers reach their working size before
        // the count begins.
        Frames(60);

        long allocated = Allocations.Steady(() => Frames(120));

        Assert.Equal(0, allocated);
        Frames(2);
        // The sounds share one priority and the group lets equals replace each other, so the
        // surplus sounds replace voices and none is refused.
        Assert.Empty(s.Failed);
        Assert.Equal(2, s.Backend.ActiveVoiceCount);
    }

    /// <summary>
    /// The sound sits 5 units along +X from a listener at the origin. With full spatial blend and a
    /// maximum distance of 10, the volume comes to 1 - 5/10 = 0.5, and the pan is positive, on the
    /// sound's side.
    /// </summary>
    [Fact]
    public void Spatial_sounds_fade_with_distance_and_pan_towards_their_side()
    {
        using var s = new Setup();
        var listener = new GameObject(s.F.Core.World, "Listener");
        s.Sound.Listener = listener.Transform;
        var p = new PlaySoundParams { SpatialBlend = 1f, MaxDistance = 10f };
        int id = s.Sound.PlaySound("Sounds/long.wav", "Sound", 0, p, new Vector3(5f, 0f, 0f));
        s.Settle();
        var agent = s.Agent(id);
        Assert.Equal(0.5f, agent.AppliedVolume, 3);
        Assert.Equal(0.5f, s.Backend.GetPan(1)!.Value, 3);
    }

    /// <summary>
    /// The first case has no bytes at all; the second has a valid RIFF/WAVE opening that stops
    /// before the first chunk. The error must name the file passed to Parse.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Wav_parsing_refuses_files_without_format_or_data(byte[] bytes)
    {
        var e = Assert.Throws<EngineException>(() => WavInfo.Parse("x.wav", bytes));
        Assert.Contains("x.wav", e.Message);
    }

    [Fact]
    public void Wav_length_is_bounded_by_the_bytes_present()
    {
        var wav = MakeWav(1f);
        // At 8000 samples a second and two bytes each, a second takes 16000 bytes, so the 4000
        // left after the 44-byte header last 0.25 s.
        var truncated = wav.AsSpan(0, 44 + 4000).ToArray(); // header says 1 s, only 0.25 s present
        Assert.Equal(1f, WavInfo.Parse("a", wav).LengthSeconds, 3);
        Assert.Equal(0.25f, WavInfo.Parse("a", truncated).LengthSeconds, 3);
    }

    [Fact]
    public void A_prepared_sound_loads_without_playing_and_its_first_play_starts_at_the_next_update()
    {
        using var s = new Setup();
        s.Sound.PrepareSound("Sounds/short.wav");
        s.Sound.PrepareSound("Sounds/short.wav"); // one load for both
        // Preparing only asks for the load; the asset counts as present once frames have finished
        // it.
        Assert.False(s.Sound.HasSoundAsset("Sounds/short.wav"));
        s.Settle();
        Assert.True(s.Sound.HasSoundAsset("Sounds/short.wav"));
        Assert.Empty(s.Played);
        Assert.Empty(s.Failed);
        Assert.Equal(0, s.Backend.ActiveVoiceCount);

        int id = s.Play("short", 0);
        // One frame is enough here because the clip is already loaded; the other tests settle for
        // four to cover the load.
        s.F.Frame();
        Assert.True(s.Sound.IsPlayingSound(id));
    }

    [Fact]
    public void A_play_asked_while_its_sound_is_still_being_prepared_waits_for_that_load()
    {
        using var s = new Setup();
        s.Sound.PrepareSound("Sounds/short.wav");
        // No frame has run since PrepareSound, so the play joins a load in progress. It must
        // report loading like an ordinary request and succeed once.
        int id = s.Play("short", 0);
        Assert.True(s.Sound.IsLoadingSound(id));
        s.Settle();
        Assert.Equal(new[] { id }, s.Played);
        Assert.Empty(s.Failed);
    }

    [Theory]
    [InlineData("noise", PlaySoundErrorCode.SetSoundAssetFailure)]
    [InlineData("missing", PlaySoundErrorCode.LoadAssetFailure)]
    public void A_sound_that_failed_to_prepare_reports_its_fault_when_played(string name, PlaySoundErrorCode code)
    {
        using var s = new Setup();
        s.Sound.PrepareSound($"Sounds/{name}.wav");
        s.Settle();
        // A failed preparation raises no event, as no serial exists to report it under. The error
        // comes out when a play asks for that sound.
        Assert.Empty(s.Failed);
        int id = s.Play(name, 0);
        s.Settle();
        var f = Assert.Single(s.Failed);
        Assert.Equal((id, code), (f.Serial, f.Code));
        Assert.Contains($"Sounds/{name}.wav", f.Message);
    }

    /// <summary>A sound component with the clip loaded and no event recorders, for allocation counts.</summary>
    private static (ManagerFixture F, SoundComponent Sound) Quiet(int voices)
    {
        var f = new ManagerFixture();
        var sound = f.Add<SoundComponent>();
        sound.AudioBackend = new SilentAudioBackend();
        sound.AddSoundGroup("Sound", false, false, 1f, voices);
        f.WriteContent("Sounds/long.wav", MakeWav(10f));
        sound.PrepareSound("Sounds/long.wav");
        f.Frame(4);
        // Checked here so that a slow load cannot slip into the caller's byte count.
        Assert.True(sound.HasSoundAsset("Sounds/long.wav"));
        return (f, sound);
    }

    [Fact]
    public void Asking_for_more_sounds_at_once_than_ever_before_allocates_nothing()
    {
        // each try on a fresh component; the least is kept, since parallel tests share the event argument pools
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            // There are 64 voices for 48 sounds, so none is refused or replaced, and more start at
            // once than the fresh component has handled before.
            var (f, sound) = Quiet(voices: 64);
            using var _ = f;
            var ids = new int[48];
            int succeeded = 0;
            // The array, the counter and the handler are made before the first byte reading, so
            // their allocations stay out of the result.
            f.Events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, _) => succeeded++);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < ids.Length; i++) ids[i] = sound.PlaySound("Sounds/long.wav", "Sound");
            f.Frame(2); // the sounds start, and their success events are delivered
            // The reading is taken before the assertions, which allocate themselves. The loop ends
            // early once an attempt reaches zero.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(ids.Length, succeeded);
            Assert.All(ids, id => Assert.True(sound.IsPlayingSound(id)));
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_sound_refused_because_every_voice_is_busy_allocates_nothing_after_its_first_refusal()
    {
        var (f, sound) = Quiet(voices: 1);
        using var _ = f;
        var high = PlaySoundParams.Create();
        high.Priority = 9;
        high.Loop = true; // holds its voice however long the count takes
        sound.PlaySound("Sounds/long.wav", "Sound", 0, high);
        f.Frame(2);
        // Each call makes one refusal: priority 0 cannot take the only voice from priority 9. The
        // two frames let the request be turned down and its failure event be delivered.
        void Refused()
        {
            var low = PlaySoundParams.Create();
            low.Priority = 0;
            sound.PlaySound("Sounds/long.wav", "Sound", 0, low);
            f.Frame(2);
        }
        // The first refusal is allowed to allocate, so it happens outside the measured part.
        Refused();
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 8; i++) Refused(); }));
    }
}
