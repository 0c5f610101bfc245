/*
 * Kills a process in the middle of merging equipment and checks what its profile on disk holds.
 * CompoundChild.Run is the loop inside the child; the test starts it through SaveChildRun, waits
 * for its first save, sleeps a random moment, kills it and loads the same folder with a fresh
 * setting. The folder is kept between rounds, so each child carries on from whatever the last kill
 * left. The merge counts the child prints are the lower bound for what the disk must show.
 */
using System.Globalization;
using Vexil.Engine.Core;
using VexilGame.Setting;
using VexilGame.Tests.Profile;

namespace VexilGame.Tests.Menus.Hero
{
    /// <summary>
    /// The child side: a profile in the given data folder that merges equipment in a loop until it is killed.
    /// Each round gains three level-2 items of one kind (the first worn as main weapon) in one save, then merges
    /// them; every finished merge is reported on standard output with the number of merges in the profile.
    /// </summary>
    internal static class CompoundChild
    {
        public const string FileVariable = "VEXIL_COMPOUND_CHILD_DIR";
        public const int Deploy = 30100;
        public const int Next = 31100;
        /// <summary>
        /// Passed to Compound as the fragments a merge gives back; the test relies on it to tie the
        /// fragment total to the number of merges.
        /// </summary>
        public const int Returned = 4;

        public static void Run(string folder)
        {
            var core = new EngineCore { DataDirectory = folder };
            var setting = CustomSettingHelper.InDataDirectory(core);
            setting.Load();
            var main = new GameObject(core.World, "Main");
            var data = main.AddComponent<DataCenterComponent>();
            data.Setup(new ProfileServices(setting, new ManualGameClock(1_700_000_000, TimeZoneInfo.Utc), new FakeProfileTables(),
                new SDKComponent(new AnalyticsRecorder()), new QueuedProfileEvents()));
            data.Load();
            while (true)
            {
                // A child killed between the gain and the merge leaves three quality 1 items; the
                // next child finds them here and merges them instead of gaining more.
                var inputs = data.EquipInfoList.Where(e => e.Quality == 1).ToList();
                if (inputs.Count == 0)
                {
                    // The batch stores the three items and the worn list together; without it a
                    // kill could leave one or two inputs, which the test rejects.
                    using (var batch = data.BeginBatch())
                    {
                        for (int i = 0; i < EquipCompoundRules.Slots; i++)
                        {
                            var item = new EquipInfo { EquipId = data.GetEquipIDFollow(), EquipDeployId = Deploy, Quality = 1, EquipType = 1, Level = 2 };
                            data.AddEquip(item, "test", "test");
                            inputs.Add(item);
                        }

                        // Wearing an input makes each merge of a fresh group move the main slot
                        // too, so the test can catch a slot left pointing at a removed item.
                        data.WearEquipList = new List<int> { inputs[0].EquipId, 0, 0, 0, 0, 0 };
                        batch.Commit();
                    }
                }

                if (EquipCompoundRules.Compound(data, inputs, Next, Returned, "W") is null) throw new EngineException("the merge was refused");
                // Printed only after Compound has returned, so the number claims that these merges
                // are already saved.
                Console.Out.WriteLine(data.EquipInfoList.Count(e => e.Quality == 2).ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }
    }

    /// <summary>A merge killed at any moment leaves the profile before it or after it: never both inputs and result, never a repeated id.</summary>
    public class CompoundKillTests
    {
        /// <summary>
        /// A missing or empty key gives an empty list, while text that does not parse fails the
        /// test with that text shown.
        /// </summary>
        private static List<T> Read<T>(CustomSettingHelper setting, string key)
        {
            string text = setting.GetString(key, string.Empty);
            if (string.IsNullOrEmpty(text)) return new List<T>();
            Assert.True(GameJsonHelper.TryToObject<List<T>>(text, out var list), key + " does not read: " + text);
            return list ?? new List<T>();
        }

        private readonly Xunit.Abstractions.ITestOutputHelper m_Output;

        public CompoundKillTests(Xunit.Abstractions.ITestOutputHelper output)
        {
            m_Output = output;
        }

        [Fact]
        public void A_merge_killed_midway_leaves_the_inputs_or_the_result_never_both_and_no_repeated_id()
        {
            using var dir = new TempFolder();
            var rnd = new Random(4242);
            int kills = 0, lastMerges = 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The time limit is checked only between rounds, so a round under way is finished.
            while (kills < 10 && watch.Elapsed < TimeSpan.FromSeconds(40))
            {
                int confirmed;
                using (var child = SaveChildRun.Start(dir.Path, CompoundChild.FileVariable))
                {
                    Assert.True(child.WaitForFirstSave(TimeSpan.FromSeconds(20)), "the merge child did not start");
                    // The delay is 0 to 59 ms; the fixed seed repeats the delays, but not the
                    // exact point the child has reached.
                    Thread.Sleep(rnd.Next(0, 60));
                    child.Kill();
                    confirmed = child.Confirmed;
                }

                kills++;
                var setting = CustomSettingHelper.InDataDirectory(new EngineCore { DataDirectory = dir.Path });
                Assert.True(setting.Load(), "kill " + kills + ": the profile does not load");
                var items = Read<EquipInfo>(setting, DataCenterKey.EquipInfoList);
                var debris = Read<EquipDebrisInfo>(setting, DataCenterKey.EquipDebrisInfoS);
                var worn = Read<int>(setting, DataCenterKey.WearEquipList);
                if (worn.Count == 0) worn.Add(0);
                int counter = setting.GetInt(DataCenterKey.EquipIDFollow, 100);

                int inputs = items.Count(e => e.Quality == 1);
                int merges = items.Count(e => e.Quality == 2);
                string state = $"kill {kills}: {inputs} inputs, {merges} merges, counter {counter}, ids {string.Join(",", items.Select(e => e.EquipId))}";
                Assert.True(inputs is 0 or EquipCompoundRules.Slots, state);
                // More merges than confirmed is fine, since the child can die after saving and
                // before printing. Fewer than in the last round would mean a saved merge was lost.
                Assert.True(merges >= confirmed && merges >= lastMerges, state + ", confirmed " + confirmed);
                Assert.Equal(items.Count, items.Select(e => e.EquipId).Distinct().Count());
                Assert.All(items, e => Assert.True(e.EquipId <= counter, state)); // the next id drawn is new
                int returned = debris.Where(d => d.EquipDeployId == CompoundChild.Deploy && d.Quality == 1).Sum(d => d.Amount);
                // With 7 merges the fragments must total 28; any other sum means a merge was
                // stored in part.
                Assert.True(returned == merges * CompoundChild.Returned, state + ", returned " + returned);
                Assert.True(worn[0] == 0 || items.Any(e => e.EquipId == worn[0]), state + ", main weapon " + worn[0]);
                lastMerges = merges;
            }

            m_Output.WriteLine($"{kills} kills, {lastMerges} merges");
            // These two checks keep the test from passing when hardly anything was killed or
            // merged.
            Assert.True(kills >= 3, "too few kills in the time allowed");
            Assert.True(lastMerges > 0, "no merge finished");
        }
    }
}
