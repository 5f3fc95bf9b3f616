using System.Reflection;
using Zeltor.Client;

namespace Zeltor.Tests;

/// <summary>
/// Every event type has its keys written down. Every event a test client receives is checked against them as it
/// arrives (see <see cref="TestClient.Record"/>), so the whole suite proves that raised events carry exactly those keys.
/// </summary>
public sealed class EventParamTests
{
    [Fact]
    public void Every_event_type_documents_its_keys()
    {
        var types = typeof(ZeltorEvent).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Concat(typeof(BuddyEvent).GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!);
        Assert.All(types, type => Assert.True(EventParam.Of.ContainsKey(type), type + " has no documented keys"));
    }

    [Theory]
    [InlineData(new[] { "success" }, true)]
    [InlineData(new[] { "success", "errorMessage" }, true)]
    [InlineData(new[] { "errorMessage" }, false)]
    [InlineData(new[] { "success", "reason" }, false)]
    public void Keys_fit_when_every_key_is_documented_and_none_that_is_always_there_is_missing(string[] keys, bool fit) =>
        Assert.Equal(fit, EventParam.Of[ZeltorEvent.Connection].Fit(keys));
}
