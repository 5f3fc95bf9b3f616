using Zeltor.Protocol;
using Zeltor.Server.Buddies;

namespace Zeltor.Tests.Buddies;

/// <summary>Reading what a <see cref="BuddyService"/> call delivers.</summary>
internal static class BuddyDeliveries
{
    public static T Only<T>(IEnumerable<BuddyDelivery> result, string user)
        where T : IMessage =>
        Assert.IsType<T>(Assert.Single(For(user, result)));

    public static List<IMessage> For(string user, IEnumerable<BuddyDelivery> result) =>
        [.. result.Where(d => d.UserName == user).Select(d => d.Message)];

    public static List<string> Names(BuddyData info) => [.. info.Variables.Select(v => v.Name)];

    public static VarValue Value(BuddyData info, string name) =>
        Assert.Single(info.Variables, v => v.Name == name).Value;
}
