using System.Globalization;
using Brivolt.Rules;
using Brivolt.SignIn;
using Zeltor.Protocol;
using Zeltor.Server.Cluster;
using Zeltor.Server.Core;
using Zeltor.Server.Resume;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Login;

/// <summary>
/// Zone login. An empty name gets a fresh guest name. A name that belongs to an account of the web
/// service needs a valid sign-in token as its password; when the service cannot tell, the login is refused.
/// </summary>
internal sealed partial class LoginFeature : IServerFeature
{
    private readonly IZoneAdmission _server;
    private readonly ClusterNames _names;
    private readonly IAccountDirectory _accounts;
    private readonly BanList _bans;
    private readonly SignInTokens _tokens;
    private readonly ResumeFeature _seats;
    private readonly Func<int> _nextUserId;
    private readonly ILogger _logger;

    public LoginFeature(IZoneAdmission server, ClusterNames names, IAccountDirectory accounts, BanList bans, SignInTokens tokens, ResumeFeature seats,
        Func<int> nextUserId, ILogger logger)
    {
        (_server, _names, _accounts, _bans, _tokens, _seats, _nextUserId, _logger) = (server, names, accounts, bans, tokens, seats, nextUserId, logger);
    }

    public void Register(Dispatcher dispatcher) =>
        dispatcher.On<LoginRequest>(MessageType.Login, OnLoginAsync, requiresLogin: false);

    private async ValueTask OnLoginAsync(Session session, LoginRequest request)
    {
        var error = await TryLoginAsync(session, request).ConfigureAwait(false);
        if (error is null)
            return;
        if (_server.RefusalLog.TryTake(out var skipped))
            LogRefused(_logger, session.Describe, request.UserName, error, skipped);
        session.Send(new LoginErrorMessage(error));
        // Each refusal may cost a look-up at the web service: a connection gets only a few.
        if (++session.FailedLogins >= _server.Limits.MaxFailedLogins)
            session.Close(DisconnectReasons.Unknown, "Too many failed logins.");
    }

    private async Task<string?> TryLoginAsync(Session session, LoginRequest request, int guestAttempt = 0)
    {
        if (session.State == SessionState.LoggedIn)
            return "You are already logged in.";
        var zone = _server.FindZone(request.Zone);
        if (zone is null)
            return $"The zone '{NameRules.Quote(request.Zone)}' does not exist.";

        var limits = _server.Limits;
        var name = request.UserName;
        var isGuest = name.Length == 0;
        if (isGuest)
            name = NewGuestName(zone);
        else if (NameRules.CheckName(name, limits.MinNameLength, limits.MaxNameLength, "user name") is { } nameError)
            return nameError;

        if (_bans.BannedUntil(name) is { } until)
            return string.Create(CultureInfo.InvariantCulture, $"This name is banned until {until.UtcDateTime:yyyy-MM-dd HH:mm} UTC.");

        // Guest names are the server's and the web service does not register them, so they need no look-up.
        var isVerifiedAccount = false;
        if (!name.StartsWith(UserNames.GuestPrefix, StringComparison.Ordinal))
        {
            // The web service issues tokens only to accounts, so a valid token for the name needs no look-up.
            if (_tokens.TryValidate(request.Password, out var accountName) &&
                string.Equals(accountName, name, StringComparison.OrdinalIgnoreCase))
            {
                // The token names the account as it was registered: points and buddies are kept under that spelling.
                name = accountName;
                isVerifiedAccount = true;
            }
            else
            {
                // A wait on the network, so it runs on the system's clock.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5), TimeProvider.System);
                var isAccount = await _accounts.IsAccountAsync(name, timeout.Token).ConfigureAwait(false);
                if (isAccount is null)
                    return "The account service cannot be reached, so this name cannot be checked. Please try again later.";
                if (isAccount == true)
                    return "This name belongs to an account: sign in with its password.";
            }
        }

        if (session.State != SessionState.Ready)
            return "The connection is closing.";
        if (zone.FindUser(name) is { } existing && existing.Session != session)
        {
            // A valid token proves it is the account's owner: the new login replaces the old connection,
            // and takes the name back from anyone who held it without an account.
            if (isVerifiedAccount)
                await ReplaceAsync(zone, existing).ConfigureAwait(false);
            else
                // A connection that is closing (a logout just before, a replaced one) frees the name in a moment.
                await WaitForRemovalAsync(zone, existing).ConfigureAwait(false);
        }
        if (zone.FindLookAlike(name) is { } lookAlike)
        {
            // A look-alike cannot keep an account's owner out: a signed-in account displaces one that is not.
            if (!isVerifiedAccount)
                return Zone.LooksLike(name, lookAlike.Name);
            if (!lookAlike.IsAccount)
            {
                LogReplaced(_logger, name, lookAlike.Session.Describe);
                lookAlike.Session.Close(DisconnectReasons.Unknown, "Your name looks like that of an account that has just signed in.");
                await WaitForRemovalAsync(zone, lookAlike).ConfigureAwait(false);
            }
        }
        ServerUser NewUser(string userName) => new(_nextUserId(), userName, session, zone,
            isGuest || userName.StartsWith(UserNames.GuestPrefix, StringComparison.Ordinal),
            limits.MaxPublicMessagesPerSecond, _server.Time) { IsAccount = isVerifiedAccount };
        var user = NewUser(name);
        var taken = zone.TryAddUser(user);
        // Guests logging in at once can draw the same free number: whoever comes second draws again.
        for (var draw = 0; taken is not null && isGuest && draw < GuestRedraws; draw++)
        {
            user = NewUser(NewGuestName(zone));
            taken = zone.TryAddUser(user);
        }
        if (taken is not null)
            return taken;
        name = user.Name;
        // The zone tells this member's users apart; the name grain tells them from the other members' users.
        var elsewhere = await _names.ClaimAsync(user).ConfigureAwait(false);
        if (elsewhere is not null || session.State != SessionState.Ready)
        {
            zone.RemoveUser(user);
            _names.Release(user);
            // A guest number taken on another member: the guest gets another number.
            if (isGuest && elsewhere is not null && guestAttempt < 5)
                return await TryLoginAsync(session, request, guestAttempt + 1).ConfigureAwait(false);
            return elsewhere ?? "The connection is closing.";
        }
        session.User = user;
        session.State = SessionState.LoggedIn;
        session.SendFrames(LoginReply(zone, user));
        _seats.Issue(session, user);
        LogLoggedIn(_logger, name, zone.Name, session.Describe);
        return null;
    }

    /// <summary>
    /// LoginOk with the rooms that fit one frame, then the other rooms as room-list additions; sent as one
    /// write, so no update of the zone can come between them.
    /// </summary>
    private static List<byte[]> LoginReply(Zone zone, ServerUser user)
    {
        var me = user.ToData();
        var budget = zone.MaxFrameSize - ListPages.Overhead - ListPages.SizeOf(me, static (w, u) => u.Write(w))
            - ListPages.SizeOf(zone.Name, static (w, n) => w.WriteString(n));
        var pages = ListPages.Split(zone.RoomList(), static (w, r) => r.Write(w), budget);
        var frames = new List<byte[]>(pages.Count) { Frame.Encode(new LoginOkMessage(zone.Name, me, pages[0])) };
        foreach (var page in pages.Skip(1))
            frames.Add(Frame.Encode(new ZoneRoomsUpdateMessage(page, [], [])));
        return frames;
    }

    // The old connection's transport closes in real time, so the waits run on the system's clock.
    private static readonly TimeSpan RemovalWait = TimeSpan.FromSeconds(2);

    private static async Task WaitForRemovalAsync(Zone zone, ServerUser existing)
    {
        var clock = TimeProvider.System;
        var started = clock.GetTimestamp();
        while (existing.Session.State == SessionState.Closed && zone.FindUser(existing.Name) == existing && clock.GetElapsedTime(started) < RemovalWait)
            await Task.Delay(TimeSpan.FromMilliseconds(10), clock).ConfigureAwait(false);
    }

    /// <summary>
    /// Ends the user on whatever link it has now, until it is gone: a resume on another connection may move it there
    /// while this closes the one before, and a link that dropped a moment ago may turn into a kept seat.
    /// </summary>
    private async Task ReplaceAsync(Zone zone, ServerUser existing)
    {
        LogReplaced(_logger, existing.Name, existing.Session.Describe);
        var clock = TimeProvider.System;
        var started = clock.GetTimestamp();
        while (zone.FindUser(existing.Name) == existing && clock.GetElapsedTime(started) < RemovalWait)
        {
            // A seat kept for a dropped link has no connection to close: it is given up at once.
            _seats.Release(existing, DisconnectReasons.Unknown);
            // Closing a link that is closed already does nothing.
            existing.Session.Close(DisconnectReasons.Unknown, existing.IsAccount
                ? "You logged in from another place."
                : "This name belongs to an account that has just signed in.");
            if (zone.FindUser(existing.Name) == existing)
                await Task.Delay(TimeSpan.FromMilliseconds(10), clock).ConfigureAwait(false);
        }
    }

    private const int GuestRedraws = 20;

    private static string NewGuestName(Zone zone)
    {
        for (var attempt = 0; ; attempt++)
        {
            var number = attempt < 50 ? Random.Shared.Next(1000, 10000) : Random.Shared.Next(10000, int.MaxValue);
            var name = UserNames.GuestPrefix + number.ToString(CultureInfo.InvariantCulture);
            if (!zone.IsNameTaken(name))
                return name;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Login of '{Name}' on connection {Session} refused: {Reason} ({Skipped} refusals before this one not logged)")]
    private static partial void LogRefused(ILogger logger, string session, string name, string reason, int skipped);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Name} signed in again: connection {Session} is replaced")]
    private static partial void LogReplaced(ILogger logger, string name, string session);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Name} logged into zone {Zone} on connection {Session}")]
    private static partial void LogLoggedIn(ILogger logger, string name, string zone, string session);
}
