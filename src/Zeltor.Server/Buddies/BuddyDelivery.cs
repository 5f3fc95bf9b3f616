using Zeltor.Protocol;

namespace Zeltor.Server.Buddies;

/// <summary>One message for one user of the zone, named by user name.</summary>
internal sealed record BuddyDelivery(string UserName, IMessage Message);
