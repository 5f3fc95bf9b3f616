namespace Zeltor.Tests.Cluster;

/// <summary>Makes a client with several addresses start at the first one, so a test knows which member it reaches.</summary>
internal sealed class FirstPick : Random
{
    public override int Next(int maxValue) => 0;
}
