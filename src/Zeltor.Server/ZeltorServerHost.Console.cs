using System.Globalization;
using System.Text;
using Zeltor.Server.Cluster;

namespace Zeltor.Server;

public sealed partial class ZeltorServerHost
{
    // A member that has just died answers only once the cluster knows: the operator should not wait that long.
    private static readonly TimeSpan MemberAnswerTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Runs one operator command line (<c>users</c>, <c>rooms</c>, <c>kick NAME</c>, <c>ban NAME MINUTES</c>) over the
    /// whole cluster and returns what to print.
    /// </summary>
    public async Task<string> ExecuteCommandAsync(string line)
    {
        var parts = (line ?? "").Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
            return "";
        var argument = parts.Length > 1 ? parts[1] : "";
        var text = new StringBuilder();
        switch (parts[0].ToUpperInvariant())
        {
            case "USERS":
                var users = await FromEveryMemberAsync(m => m.Users(), _runtime.ListUsers).ConfigureAwait(false);
                var everyone = users.Answers.SelectMany(a => a.Items).OrderBy(u => u.Name, StringComparer.OrdinalIgnoreCase).ToList();
                text.Append(CultureInfo.InvariantCulture, $"{everyone.Count} user(s)");
                foreach (var u in everyone)
                    text.Append(CultureInfo.InvariantCulture, $"\n  {u.Name} [{u.Zone}] {u.Transport} {u.Remote} rooms: {string.Join(", ", u.Rooms)}");
                return text.Append(users.Silence).ToString();
            case "ROOMS":
                var rooms = await FromEveryMemberAsync(m => m.Rooms(), _runtime.ListRooms).ConfigureAwait(false);
                text.Append(CultureInfo.InvariantCulture, $"{rooms.Answers.Sum(a => a.Items.Count)} room(s)");
                foreach (var (member, memberRooms) in rooms.Answers)
                    foreach (var r in memberRooms)
                        text.Append(CultureInfo.InvariantCulture,
                            $"\n  #{r.Id} {r.Name} [{r.Zone}/{r.GroupId}]{(r.IsGame ? " game" : "")}{(r.IsPermanent ? " permanent" : "")} players {r.UserCount}/{r.MaxUsers} spectators {r.SpectatorCount}/{r.MaxSpectators}{(rooms.Answers.Count > 1 ? $" on {member}" : "")}");
                return text.Append(rooms.Silence).ToString();
            case "KICK":
                if (argument.Length == 0)
                    return "Usage: kick NAME";
                var kicked = await FromEveryMemberAsync(async m => (IReadOnlyList<bool>)[await m.Kick(argument).ConfigureAwait(false)],
                    () => [_runtime.Kick(argument)]).ConfigureAwait(false);
                return (kicked.Answers.Any(a => a.Items[0]) ? $"Kicked {argument}." : $"No user named {argument}.") + kicked.Silence;
            case "BAN":
                var banParts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (banParts.Length != 2 || !int.TryParse(banParts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) || minutes <= 0)
                    return "Usage: ban NAME MINUTES";
                var until = _runtime.Ban(banParts[0], TimeSpan.FromMinutes(minutes));
                var banned = await FromEveryMemberAsync(async m =>
                {
                    await m.Ban(banParts[0], until).ConfigureAwait(false);
                    return (IReadOnlyList<bool>)[true];
                }, () => [true]).ConfigureAwait(false);
                return string.Create(CultureInfo.InvariantCulture, $"Banned {banParts[0]} until {until.UtcDateTime:yyyy-MM-dd HH:mm} UTC.") + banned.Silence;
            default:
                return "Commands: users, rooms, kick NAME, ban NAME MINUTES";
        }
    }

    /// <summary>
    /// Asks every member that is up, this one directly and the others through their member grains at once. Members
    /// that do not answer in time are named in <see cref="MemberAnswers{T}.Silence"/>.
    /// </summary>
    private async Task<MemberAnswers<T>> FromEveryMemberAsync<T>(Func<IMemberGrain, Task<IReadOnlyList<T>>> ask, Func<IReadOnlyList<T>> local)
    {
        var members = _silo.ActiveMembers();
        var answers = await Task.WhenAll(members.Select(async member =>
        {
            if (member.Equals(_silo.Self))
                return local();
            try
            {
                return await ask(_silo.Grains.GetGrain<IMemberGrain>(member.ToParsableString()))
                    .WaitAsync(MemberAnswerTimeout, TimeProvider.System).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                return null;
            }
        })).ConfigureAwait(false);
        var answered = members.Zip(answers).Where(p => p.Second is not null).Select(p => (p.First.Endpoint.ToString(), p.Second!)).ToList();
        var silent = members.Zip(answers).Where(p => p.Second is null).Select(p => p.First.Endpoint.ToString()).ToList();
        return new MemberAnswers<T>(answered, silent.Count == 0 ? "" : $"\n  (no answer from {string.Join(", ", silent)})");
    }

    private sealed record MemberAnswers<T>(IReadOnlyList<(string Member, IReadOnlyList<T> Items)> Answers, string Silence);
}
