using Orleans.Placement;
using Orleans.Runtime.Placement;

namespace Zeltor.Server.Cluster;

/// <summary>Places a grain on the member its key names (<see cref="SiloAddress.ToParsableString"/>), and nowhere else.</summary>
[GenerateSerializer, Immutable]
public sealed class OnKeyedMember : PlacementStrategy;

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
internal sealed class OnKeyedMemberAttribute() : PlacementAttribute(new OnKeyedMember());

/// <summary>A member that has left has no grain to place: the call fails at once instead of running elsewhere.</summary>
internal sealed class OnKeyedMemberDirector : IPlacementDirector
{
    public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        var member = SiloAddress.FromParsableString(target.GrainIdentity.Key.ToString());
        return context.GetCompatibleSilos(target).Contains(member)
            ? Task.FromResult(member)
            : throw new OrleansException($"The member {member} is not in the cluster.");
    }
}
