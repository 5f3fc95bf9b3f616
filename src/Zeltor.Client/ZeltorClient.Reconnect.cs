using Zeltor.Client.Core;
using Zeltor.Protocol;

namespace Zeltor.Client;

// Getting back into the seat the server keeps after a link dropped: a new connection at once, then with growing
// pauses, each one asking to resume with the key of the last login; until the reconnect window closes. With several
// addresses each attempt goes to the next one round the list, so the first goes to another member of the cluster,
// where the key works as well.
public sealed partial class ZeltorClient
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(5);

    private string? _resumeKey;
    private TimeSpan _seatHold;
    // The reconnect window: from when (a timestamp of the config's clock), and how long.
    private long _reconnectStarted;
    private TimeSpan _reconnectWindow;
    private int _reconnectAttempts;

    /// <summary>True from a dropped link until the seat is back (the rooms afresh) or the client gives up.</summary>
    public bool IsReconnecting { get; private set; }

    /// <summary>What is left of the reconnect window, zero when not reconnecting.</summary>
    public TimeSpan ReconnectTimeLeft
    {
        get
        {
            if (!IsReconnecting)
                return TimeSpan.Zero;
            var left = _reconnectWindow - _config.TimeProvider.GetElapsedTime(_reconnectStarted);
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    private bool CanResume => _resumeKey is not null && MySelf is not null && CurrentZone is not null && _config.ReconnectWindow > TimeSpan.Zero;

    internal void SetResumeKey(string key, TimeSpan seatHold)
    {
        _resumeKey = key;
        _seatHold = seatHold;
    }

    private void BeginReconnect(string text)
    {
        var window = _config.ReconnectWindow < _seatHold ? _config.ReconnectWindow : _seatHold;
        IsReconnecting = true;
        _reconnectAttempts = 0;
        _reconnectStarted = _config.TimeProvider.GetTimestamp();
        _reconnectWindow = window;
        Debug($"Link lost ({text}); reconnecting for {window.TotalSeconds:0} s.");
        Raise(ZeltorEvent.ConnectionInterrupted, new EventParams { { EventParam.Message, text }, { EventParam.SecondsLeft, (int)Math.Ceiling(window.TotalSeconds) } });
        Reconnect();
    }

    private void Reconnect()
    {
        var generation = ++_generation;
        // The member the link was on first, which has the seat. Then the others, round the list, any of which takes
        // the seat over from it (or back, once it is gone).
        if (_reconnectAttempts > 0)
            _address = _addresses.After(_address);
        var config = _config.At(_addresses[_address], Transport);
        Debug($"Reconnecting to {_addresses[_address]}.");
        _ = Task.Run(async () =>
        {
            try
            {
                var connection = await ClientConnection.OpenAsync(config, Transport, MessageCatalog.Default, CancellationToken.None).ConfigureAwait(false);
                _inbox.Enqueue(() => OnReconnected(generation, connection));
            }
#pragma warning disable CA1031 // A failed attempt is followed by the next one.
            catch (Exception e)
#pragma warning restore CA1031
            {
                _inbox.Enqueue(() =>
                {
                    Debug("Reconnect attempt failed: " + e.Message);
                    RetryLater(generation);
                });
            }
        });
    }

    private void OnReconnected(int generation, ClientConnection connection)
    {
        if (generation != _generation || !IsReconnecting)
        {
            connection.Close(DisconnectReasons.Manual);
            return;
        }
        _connection = connection;
        connection.Start(
            (message, size) => _inbox.Enqueue(() =>
            {
                connection.Handled(size);
                Dispatch(generation, message);
            }),
            (reason, text, noticed) => _inbox.Enqueue(() => OnClosed(generation, reason, text, noticed)));
        // The rooms go along, with the passwords they were joined with: should the seat's member be gone, the one taking
        // it back seats the user again in them.
        var me = MySelf!;
        connection.Send(new ResumeRequest(CurrentZone!, me.Name, _resumeKey!, [.. RoomManager.Joined.Select(r => new ResumeRoom(r.Id, r.IsSpectator(me), RoomManager.PasswordOf(r.Id)))]));
    }

    private void RetryLater(int generation)
    {
        if (generation != _generation || !IsReconnecting)
            return;
        _connection = null;
        var pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, FirstPause.Ticks << Math.Min(_reconnectAttempts, 16)));
        _reconnectAttempts++;
        if (pause >= ReconnectTimeLeft)
        {
            GiveUp(DisconnectReasons.Unknown, "The connection could not be restored in time.");
            return;
        }
        _ = Task.Delay(pause, _config.TimeProvider).ContinueWith(_ => _inbox.Enqueue(() =>
        {
            if (generation == _generation && IsReconnecting)
                Reconnect();
        }), TaskScheduler.Default);
    }

    // A stalled attempt must not outlast the window.
    private void CheckReconnectDeadline()
    {
        if (IsReconnecting && ReconnectTimeLeft <= TimeSpan.Zero)
            GiveUp(DisconnectReasons.Unknown, "The connection could not be restored in time.");
    }

    /// <summary>The seat is back: the link is live again; the rooms follow afresh.</summary>
    internal void OnResumed(ResumeOkMessage ok)
    {
        if (!IsReconnecting)
            return;
        IsReconnecting = false;
        IsConnected = true;
        CurrentZone = ok.Zone;
        Debug($"Back in the seat after {_reconnectAttempts + 1} attempt(s).");
        if (RoomManager.Resync(ok.Rooms, ok.JoinedRoomIds))
            Raise(ZeltorEvent.ConnectionResumed, []);
    }

    /// <summary>Every joined room has its fresh state: what the player sees is right again.</summary>
    internal void OnResyncDone() => Raise(ZeltorEvent.ConnectionResumed, []);

    /// <summary>The seat is gone: the loss is reported with what ended it (kick, ban, or unknown).</summary>
    internal void OnResumeRefused(string reason, string error)
    {
        if (IsReconnecting)
            GiveUp(reason == DisconnectReasons.Manual ? DisconnectReasons.Unknown : reason, error);
    }

    /// <summary>Stops trying to get back; the connection-lost event follows with reason "manual".</summary>
    public void CancelReconnect()
    {
        if (IsReconnecting)
            GiveUp(DisconnectReasons.Manual, "");
    }

    private void GiveUp(string reason, string text)
    {
        IsReconnecting = false;
        _generation++;
        _connection?.Close(DisconnectReasons.Manual);
        _connection = null;
        ResetState();
        Debug($"Connection lost: {reason} {text}");
        Raise(ZeltorEvent.ConnectionLost, new EventParams { { EventParam.Reason, reason }, { EventParam.Message, text } });
    }
}
