/*
 * Compares saving a large game profile with writing the same bytes straight to a file.
 * BuildLargeProfile fills a settings helper with generated records, and Run saves it, takes its
 * bytes and times three kinds of write through TimeEach: the helper's save, a raw write flushed to
 * disk and a raw write without that flush. The medians go into the result record, whose Ratio sets
 * the save against the flushed write.
 */
using System.Diagnostics;
using System.Globalization;
using VexilGame;
using VexilGame.Setting;
using VexilGame.Sniper;

namespace Vexil.Bench.Scenarios;

/// <summary>Timings of one profile save against a raw write of the same bytes.</summary>
public sealed record ProfileSaveBenchmarkResult(
    int FileBytes,
    double SaveMedianMs,
    double RawDurableMedianMs,
    double RawPlainMedianMs)
{
    /// <summary>Save time over the time of writing the same bytes with the same flush to disk.</summary>
    public double Ratio => RawDurableMedianMs > 0 ? SaveMedianMs / RawDurableMedianMs : double.PositiveInfinity;

    /// <summary>
    /// The invariant culture keeps a point as the decimal separator on every machine, so a ratio of
    /// 1.5 prints as x1.50.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "profile save: {0} bytes, save {1:F3} ms, raw write+flush {2:F3} ms (x{3:F2}), raw write without flush {4:F3} ms",
        FileBytes, SaveMedianMs, RawDurableMedianMs, Ratio, RawPlainMedianMs);
}

/// <summary>Builds a large profile and times saving it (the profile-save scenario; the game tests run it too).</summary>
public static class ProfileSaveBenchmark
{
    /// <summary>A settings helper holding a full profile: 500 equipment records and every other list full.</summary>
    public static CustomSettingHelper BuildLargeProfile(string filePath)
    {
        var s = new CustomSettingHelper(filePath);
        // The fixed seed gives the same sequence of values on each call, so profiles stay
        // comparable between runs. The draws share one generator, so adding one in an early list
        // shifts the values of the lists after it.
        var rnd = new Random(1);
        var equips = new List<EquipInfo>();
        // The upper bound of Next is exclusive: EquipDeployId runs from 2001 to 2060, Quality and
        // EquipType from 1 to 6, Level from 1 to 80.
        for (int i = 0; i < 500; i++)
            equips.Add(new EquipInfo { EquipId = 100 + i, EquipDeployId = 2001 + rnd.Next(60), Quality = 1 + rnd.Next(6), EquipType = 1 + rnd.Next(6), Level = 1 + rnd.Next(80) });
        s.SetString(DataCenterKey.EquipInfoList, GameJsonHelper.Write(equips));
        var debris = new List<EquipDebrisInfo>();
        // Integer division gives each deploy id two records of different quality: i = 0 and i = 1
        // both yield 2001, with qualities 1 and 2.
        for (int i = 0; i < 120; i++) debris.Add(new EquipDebrisInfo { EquipDeployId = 2001 + i / 2, Quality = 1 + i % 6, Amount = rnd.Next(1, 999), EquipType = 1 + i % 6 });
        s.SetString(DataCenterKey.EquipDebrisInfoS, GameJsonHelper.Write(debris));
        var heroes = new List<PlayerInfo>();
        var locked = new List<PlayerInfo>();
        for (int i = 0; i < 30; i++)
        {
            heroes.Add(new PlayerInfo { playerId = 10300 + i * 100, level = 1 + i, bigSkillLevel = 1 + i % 5, bigSkillFragmentNum = i, currentUpgradeDebris = rnd.Next(500), SkinID = i % 3 == 0 ? 0 : 7000 + i });
            // Starting at 20300 keeps these ids apart from the unlocked heroes, which run from
            // 10300 to 13200.
            locked.Add(new PlayerInfo { playerId = 20300 + i * 100, level = 1, bigSkillLevel = 1, currentUpgradeDebris = rnd.Next(100) });
        }

        s.SetString(DataCenterKey.UnlockedPlayerInfoList, GameJsonHelper.Write(heroes));
        s.SetString(DataCenterKey.NotUnlockedPlayerInfoList, GameJsonHelper.Write(locked));
        var skins = new List<SkinInfo>();
        for (int i = 0; i < 40; i++)
        {
            var props = new Dictionary<int, bool>();
            // Steps of ten leave room for six keys per skin without overlap: skin 0 takes 1000 to
            // 1005 and skin 1 takes 1010 to 1015.
            for (int k = 0; k < 6; k++) props[1000 + i * 10 + k] = k % 2 == 0;
            // There are 40 skins for 30 heroes, so the remainder wraps round and skins 30 to 39
            // belong to the same heroes as skins 0 to 9.
            skins.Add(new SkinInfo { SkinID = 7000 + i, HeroID = 10300 + (i % 30) * 100, PrppertyDic = props });
        }

        s.SetString(DataCenterKey.SkinInfoList, GameJsonHelper.Write(skins));
        s.SetString(DataCenterKey.GeneDebrisInfoList, GameJsonHelper.Write(new List<GeneDebrisInfo>
        {
            new() { DebrisType = GeneDebrisType.Attack, Amount = 100 },
            new() { DebrisType = GeneDebrisType.Defense, Amount = 100 },
            new() { DebrisType = GeneDebrisType.Auxiliary, Amount = 100 },
        }));
        var chapters = new List<ChapterInfo>();
        for (int i = 0; i < 30; i++) chapters.Add(new ChapterInfo { ChapterID = 1001 + i, ProgressNumber = 10, IsPass = true });
        s.SetString(DataCenterKey.UnlockedChapterInfoList, GameJsonHelper.Write(chapters));
        var research = new List<ResearchInfo>();
        for (int i = 0; i < 90; i++) research.Add(new ResearchInfo { Id = 5001 + i, NextId = 5002 + i, IsUnLock = true, Level = i % 10, MaxLevel = 10, Type = 1 + i % 3, ResearchEndTime = 1_700_000_000 + i });
        s.SetString(DataCenterKey.TechnologyResearchData, GameJsonHelper.Write(research));
        var tasks = new List<SendTaskInfo>();
        for (int i = 0; i < 12; i++) tasks.Add(new SendTaskInfo { TaskID = 301 + i, TaskPlan = 1 + i % 4, FinishTime = 1_700_000_000 + i * 60 });
        s.SetString(DataCenterKey.NowSendTaskList, GameJsonHelper.Write(tasks));
        var cards = new List<AcceleratorInfo>();
        for (int i = 0; i < 12; i++) cards.Add(new AcceleratorInfo { Id = 9001 + i, Type = 9 + i % 2, Amount = 5 + i });
        s.SetString(DataCenterKey.AcceleratorList, GameJsonHelper.Write(cards));
        var sniper = new List<SniperStageRewardReceiveInfo>();
        for (int i = 0; i < 60; i++) sniper.Add(new SniperStageRewardReceiveInfo { StageId = 1001 + i, State = 1 + i % 3 });
        s.SetString(DataCenterKey.SniperStageRewardReceiveInfo, GameJsonHelper.Write(sniper));
        var guide = new List<int>();
        for (int i = 0; i < 100; i++) guide.Add(i + 1);
        s.SetString(DataCenterKey.AccomplishGuideList, GameJsonHelper.Write(guide));
        s.SetString(DataCenterKey.YetShowSpecialEnemyList, GameJsonHelper.Write(guide.GetRange(0, 20)));
        s.SetString(DataCenterKey.SubsequentReward, "[0,1,2,0,1,2,0]");
        s.SetString(DataCenterKey.ShowEquipList, "[2001,2002,2003,2004,2005,2006]");
        s.SetString(DataCenterKey.ShopEquipBuyList, "[2001,2003]");
        // These are the EquipId values of the first six equipment records built above, so the worn
        // list points at pieces that exist in the profile.
        s.SetString(DataCenterKey.WearEquipList, "[100,101,102,103,104,105]");
        foreach (var type in Enum.GetValues<CurrencyType>()) s.SetInt(DataCenterComponent.CurrencyKey(type), 123456);
        // The remaining plain keys: flags, counters and times.
        foreach (var field in typeof(DataCenterKey).GetFields())
        {
            // Reading with a null target works for static and constant fields, and the cast needs
            // them to be strings. A public field of another type in DataCenterKey would make this
            // throw.
            var key = (string)field.GetValue(null)!;
            // Keys that already have a value are skipped, so this loop has to come after the lists
            // above or it would fill their keys with plain numbers first. Keys containing a brace
            // are left out too.
            if (key.Contains('{') || s.HasSetting(key)) continue;
            s.SetString(key, (1_700_000_000 + key.Length).ToString(CultureInfo.InvariantCulture));
        }

        s.SetString("Setting.Language", "ChineseSimplified");
        s.SetFloat("Setting.MusicVolume", 0.8f);
        return s;
    }

    /// <summary>Times <paramref name="iterations"/> saves of a large profile and raw writes of the same bytes, in a folder of the caller.</summary>
    public static ProfileSaveBenchmarkResult Run(string folder, int iterations = 40)
    {
        Directory.CreateDirectory(folder);
        var helper = BuildLargeProfile(Path.Combine(folder, "bench-settings.dat"));
        helper.Save();
        // Taken once, after a save, so that both raw kinds write the same array.
        var bytes = helper.GetFileBytes();
        string rawPath = Path.Combine(folder, "bench-raw.dat");
        // Each kind is timed in its own run so that one kind's unflushed data is not paid by another's flush.
        var save = TimeEach(iterations, i =>
        {
            // A new number on each pass means that the helper is never asked to save an unchanged
            // profile.
            helper.SetInt("bench.iteration", i);
            helper.Save();
        });
        var rawDurable = TimeEach(iterations, _ =>
        {
            // A buffer size of 1 turns off the stream's own buffering. The stream is opened and
            // disposed inside the timed action, so creating and closing the file count as part of
            // the write.
            using var stream = new FileStream(rawPath, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            stream.Write(bytes);
            // Passing true asks the system to write its cached data to the disk as well, which is
            // what separates this kind from the plain write below.
            stream.Flush(true);
        });
        var rawPlain = TimeEach(iterations, _ => File.WriteAllBytes(rawPath, bytes));
        return new ProfileSaveBenchmarkResult(bytes.Length, Median(save), Median(rawDurable), Median(rawPlain));
    }

    private static double[] TimeEach(int iterations, Action<int> action)
    {
        // One untimed call with index -1 takes the first-use costs, such as JIT compilation, out
        // of the figures. With 40 iterations the action therefore runs 41 times.
        action(-1);
        var times = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action(i);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        return times;
    }

    private static double Median(double[] values)
    {
        // Sorting a copy leaves the caller's array in the order in which the times were taken.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // For an even count this is the upper of the two middle values, not their mean: 40 times
        // give index 20, the 21st smallest. At least one value is required, since an empty array
        // has no index 0.
        return sorted[sorted.Length / 2];
    }
}
