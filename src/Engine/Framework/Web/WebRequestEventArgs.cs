/*
 * Carries the outcome of a web request to event handlers, with one class for success and one for
 * failure. Create takes an instance from ReferencePool and fills it; Clear returns its fields to
 * their empty state. Both classes carry the serial id, address and caller's user data, so a
 * handler can match an outcome to its request.
 */
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.Web;

/// <summary>A web request got a successful reply.</summary>
public sealed class WebRequestSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<WebRequestSuccessEventArgs>.Value;

    /// <summary>
    /// Null after Clear or when Create got no reply; GetWebResponseBytes then returns an empty
    /// array. Otherwise it hands out this same array, not a copy, so changes made by one reader are
    /// visible to the next.
    /// </summary>
    private byte[]? m_Reply;

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    /// <summary>The reply body.</summary>
    public byte[] GetWebResponseBytes() => m_Reply ?? Array.Empty<byte>();

    public static WebRequestSuccessEventArgs Create(int serialId, string uri, byte[]? reply, object? userData)
    {
        // The instance may have been used before, so every property is assigned here.
        var e = ReferencePool.Acquire<WebRequestSuccessEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = uri;
        e.m_Reply = reply;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        // Dropping the reply and user data keeps a cleared instance from holding them in memory.
        m_Reply = null;
        UserData = null;
    }
}

/// <summary>A web request failed: no connection, an error status, a timeout or a bad address.</summary>
public sealed class WebRequestFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<WebRequestFailureEventArgs>.Value;

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static WebRequestFailureEventArgs Create(int serialId, string uri, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<WebRequestFailureEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = uri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
