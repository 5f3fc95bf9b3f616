using System.Security.Cryptography;
using Brivolt.Rules;
using Zeltor.Protocol;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Game;

// Solo play: a room that has had one player for the wait asks the host for a bot, unless that player's bot is in (or
// on its way to) another room or the server has as many as it may. The bot that comes claims the seat with the ticket
// of the request (so nobody can pose as the called bot), and gives the seat up as soon as a person joins, or asks to
// join a full room, and when it is the last player left.
internal sealed partial class GameExtension
{
    private ITimer? _soloTimer;
    private string? _soloTicket;
    private ServerUser? _standIn;
    // The player the room's request or bot is for, while it holds its place in the solo seats.
    private ServerUser? _soloFor;

    /// <summary>Runs after every join and leave, once the room's counts are up to date.</summary>
    private void ReviewSoloSeat()
    {
        if (!_soloPlay)
            return;
        if (_standIn is { } standIn)
        {
            if (!_room.IsMember(standIn))
                _standIn = null;
            else if (_room.UserCount != 2)
            {
                // A person came in beside the bot, or the bot is the last player: the seat is no longer needed.
                _standIn = null;
                _room.Leave(standIn);
                return;
            }
        }

        var alone = _room.UserCount == 1 && _standIn is null;
        if (alone && _soloTimer is null)
            _soloTimer = _time.CreateTimer(_ => _room.Post(OnSoloWaitOver), null, _options.SoloPlayWait, Timeout.InfiniteTimeSpan);
        // An open request keeps its timer: it ends the request if no bot took the seat by then.
        else if (!alone && _soloTicket is null)
            StopSoloTimer();
        if (_room.UserCount == 0 || (_standIn is null && _room.UserCount > 2))
            _soloTicket = null;
        ReleaseSoloPlace();
    }

    private void OnSoloWaitOver()
    {
        _soloTimer?.Dispose();
        _soloTimer = null;
        if (_standIn is not null)
            return;
        if (_room.UserCount != 1 || !_seats.HasHost)
        {
            // No bot took the seat of the last request, and the player is no longer alone.
            _soloTicket = null;
            ReleaseSoloPlace();
            return;
        }

        // Asked again after another wait: by then the place may be free, or no bot took the seat.
        _soloTimer = _time.CreateTimer(_ => _room.Post(OnSoloWaitOver), null, _options.SoloPlayWait, Timeout.InfiniteTimeSpan);
        var person = _room.Players.First();
        if (_soloFor != person)
        {
            // The place and the ticket were another player's, who has gone.
            _soloTicket = null;
            ReleaseSoloPlace(force: true);
            if (!_seats.TryReserve(person, _room.Id))
                return;
            _soloFor = person;
        }
        _soloTicket = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        _seats.Ask(new SoloSeatRequest(_room.Zone.Name, _room.Id, _room.Name, _soloTicket));
    }

    private void TakeSoloSeat(ServerUser user, ZObject parameters)
    {
        var ticket = parameters.TryGet(SoloPlay.Ticket, out var value) ? value as string : null;
        // The claim holds only for the ticket still open, from a player of this room beside exactly one other.
        var seated = _soloTicket is not null && ticket is not null && _standIn is null && _room.UserCount == 2 && _room.IsMember(user) &&
            CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(ticket), System.Text.Encoding.ASCII.GetBytes(_soloTicket));
        if (seated)
        {
            _standIn = user;
            _soloTicket = null;
            StopSoloTimer();
            _seats.OnSeated(user);
        }

        user.Link.Send(new ExtensionResponse(_room.Id, SoloPlay.TakeSeat, new ZObject { { SoloPlay.Seated, seated } }));
    }

    /// <summary>A person asks to join the full room: the bot's seat is theirs.</summary>
    public bool FreeSeatFor(ServerUser user)
    {
        if (_standIn is not { } standIn || standIn == user || !_room.IsMember(standIn))
            return false;
        _standIn = null;
        _room.Leave(standIn);
        return true;
    }

    // Gives the place in the solo seats back once the room has neither a request open nor a bot.
    private void ReleaseSoloPlace(bool force = false)
    {
        if (_soloFor is not { } person || (!force && (_standIn is not null || _soloTicket is not null)))
            return;
        _seats.Release(person, _room.Id);
        _soloFor = null;
    }

    private void StopSoloTimer()
    {
        _soloTimer?.Dispose();
        _soloTimer = null;
    }
}
