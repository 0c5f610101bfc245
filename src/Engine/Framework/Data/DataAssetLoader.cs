using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;

namespace Vexil.Engine.Framework.Data;

/// <summary>
/// The shared road of the data loaders: load the asset, hand it to a parser, give the asset back, and
/// fire exactly one success or failure event (queued). A parser that returns false or throws is a failure.
/// </summary>
internal static class DataAssetLoader
{
    /// <summary>Parses the loaded asset; returns null on success or the failure text.</summary>
    public delegate string? Parser(string assetName, object asset, object? userData);

    public static void Load(object sender, string kind, string assetName, int priority, object? userData, Parser parse,
        Func<string, float, object?, GameEventArgs> success, Func<string, string, object?, GameEventArgs> failure,
        Action<object>? release = null)
    {
        var resource = FrameworkComponent.Get<ResourceComponent>();
        if (resource == null)
        {
            Fire(sender, failure(assetName ?? string.Empty, $"Can not load {kind} '{assetName}': the resource component is missing.", userData));
            return;
        }
        resource.LoadAsset(assetName ?? string.Empty, priority, new LoadAssetCallbacks(
            (name, asset, duration, user) =>
            {
                string? error;
                try
                {
                    error = parse(name, asset, user);
                }
                catch (Exception e)
                {
                    error = $"Can not parse {kind} '{name}' with exception '{e.Message}'.";
                }
                finally
                {
                    try
                    {
                        if (release != null) release(asset);
                        else resource.UnloadAsset(asset);
                    }
                    catch (Exception e)
                    {
                        Log.Warning("Release of {0} asset '{1}' failed: {2}", kind, name, e.Message);
                    }
                }
                Fire(sender, error == null ? success(name, duration, user) : failure(name, error, user));
            },
            (name, status, message, user) => Fire(sender, failure(name, $"Can not load {kind} '{name}' ({status}): {message}", user))),
            userData);
    }

    /// <summary>Queues an event on the event component; without one the event is logged and released.</summary>
    public static void Fire(object? sender, GameEventArgs e)
    {
        var events = FrameworkComponent.Get<EventComponent>();
        if (events != null)
        {
            events.Fire(sender, e);
            return;
        }
        Log.Warning("Event {0} dropped: there is no event component.", e.GetType().Name);
        ReferencePool.Release(e);
    }
}
