/*
 * Times one complete load of the shipped content per run, each in an engine core built for that
 * run. Run loads once for the cold figure, stops with a missing row if that load failed, and
 * otherwise repeats the load s.Repeats times for the warm spread. RunOnce adds the components,
 * subscribes counters to the success and failure events, sends the load requests and ticks the
 * core until the counters show that everything arrived. Subscriptions come before requests so that
 * no result is raised unheard, and the stage configurations can be requested only after their id
 * list has loaded.
 */
using System.Diagnostics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Framework.Resources;
using VexilGame;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// In-process: a new engine loads every data table, the configuration, the dictionary and every stage
/// configuration of the shipped content through the framework, frame by frame, until the last success event.
/// The content half of start-up; the first run in the process pays the JIT and is reported apart.
/// </summary>
public sealed class DataLoadScenario : IScenario
{
    public string Name => "data-load";

    public string Description => "in-process: all tables, configuration, dictionary and stage configurations loaded through the framework";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        var first = RunOnce(out int tables, out int stages, out string? failure);
        if (failure != null)
        {
            yield return BenchRow.Missing(Name, "load all content", failure);
            yield break;
        }
        var warm = new List<double>();
        for (int i = 0; i < s.Repeats; i++)
        {
            Measure.Settle();
            warm.Add(RunOnce(out _, out _, out _));
        }
        yield return BenchRow.Of(Name, "first load in the process", first, "ms",
            note: $"{tables} tables, configuration, dictionary, {stages} stage configurations; cold only when no scenario ran before it (--scenario data-load)");
        yield return BenchRow.Of(Name, "load again (warm)", Spread.Of(warm), "ms");
    }

    private static double RunOnce(out int tablesLoaded, out int stagesLoaded, out string? failure)
    {
        // The clock starts before the core is built, so the figure covers creating the components
        // and subscribing as well as the loading itself.
        long t0 = Stopwatch.GetTimestamp();
        var core = new EngineCore();
        var root = new GameObject(core.World, "Framework");
        var events = root.AddComponent<EventComponent>();
        var resources = root.AddComponent<ResourceComponent>();
        var tables = root.AddComponent<DataTableComponent>();
        var config = root.AddComponent<ConfigComponent>();
        config.Helper = new CustomConfigHelper();
        var localization = root.AddComponent<LocalizationComponent>();
        localization.Helper = new BytesLocalizationHelper();
        localization.Language = Language.English;
        var stageConfigs = new GameObject(core.World, "Stages").AddComponent<StageConfigComponent>();

        // These locals are captured by the event handlers below, and the frame loop has no other
        // sign of progress: it compares them with the expected counts after each tick.
        int tableOk = 0, stageOk = 0, failures = 0;
        bool configOk = false, dictionaryOk = false, listOk = false;
        string? firstFailure = null;
        // Keeps the name of the first failure only, because ??= leaves a value that is already
        // set. If a table fails and then the dictionary, the message names the table, while the
        // raised count ends the frame loop.
        void Fail(string what) { failures++; firstFailure ??= what; }
        events.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, _) => tableOk++);
        events.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) => Fail("table " + ((LoadDataTableFailureEventArgs)e).DataTableAssetName));
        events.Subscribe(LoadConfigSuccessEventArgs.EventId, (_, _) => configOk = true);
        events.Subscribe(LoadConfigFailureEventArgs.EventId, (_, _) => Fail("configuration"));
        events.Subscribe(LoadDictionarySuccessEventArgs.EventId, (_, _) => dictionaryOk = true);
        events.Subscribe(LoadDictionaryFailureEventArgs.EventId, (_, _) => Fail("dictionary"));
        events.Subscribe(StageConfigListLoadSuccessEventArgs.EventId, (_, _) => listOk = true);
        events.Subscribe(StageConfigListLoadFailureEventArgs.EventId, (_, _) => Fail("stage list"));
        events.Subscribe(StageConfigLoadSuccessEventArgs.EventId, (_, _) => stageOk++);
        events.Subscribe(StageConfigLoadFailureEventArgs.EventId, (_, e) => Fail("stage " + ((StageConfigLoadFailureEventArgs)e).StageId));

        foreach (var schema in TableSchemas.Loaded)
            tables.LoadDataTable(schema.TableName, AssetUtility.GetDataTableAsset(schema.TableName, true), null);
        config.ReadData(AssetUtility.GetConfigAsset("DefaultConfig", false), 100, null);
        localization.ReadData(AssetUtility.GetDictionaryAsset("Localization", true), 100, null);
        stageConfigs.LoadConfigIdList();

        // The value -1 means that no stage has been requested yet. It must differ from 0, which is
        // a valid count: an empty id list sets 0, equals stageOk at once and lets the loop finish.
        int stageCount = -1;
        for (int frame = 0; frame < 10_000 && failures == 0; frame++)
        {
            core.Tick(1f / 60f);
            // Entered a single time, since stageCount is 0 or more afterwards. Without that second
            // test the stages would be requested again on every later frame.
            if (listOk && stageCount < 0)
            {
                var ids = stageConfigs.GetStageConfigIdList()!;
                stageCount = ids.Count;
                foreach (var id in ids) stageConfigs.LoadStageConfig(id);
            }
            if (tableOk == TableSchemas.Loaded.Count && configOk && dictionaryOk && stageCount >= 0 && stageOk == stageCount) break;
        }
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        tablesLoaded = tableOk;
        stagesLoaded = stageOk;
        // A failure event takes precedence over the frame limit. If the id list never arrived,
        // stageCount is still -1 and differs from stageOk at 0, so that case too is reported as
        // unfinished rather than as success.
        failure = failures > 0 ? "failed to load " + firstFailure
            : tableOk != TableSchemas.Loaded.Count || !configOk || !dictionaryOk || stageOk != stageCount ? "content did not finish loading in 10000 frames" : null;
        return ms;
    }
}
