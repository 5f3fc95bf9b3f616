using System.Text;
using Zeltor.Server.Resume;

namespace Zeltor.Tests.Reconnect;

/// <summary>A resume key tells any member of the cluster whose seat it is for, and no key made without the secret does.</summary>
public sealed class ResumeKeyTests
{
    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("the cluster's shared secret");
    private static readonly ServerSeatOwner Ann = new(70_001, "Ann Ärger", IsGuest: false, IsAccount: true, SiloAddress.FromParsableString("10.0.0.7:11111@123456"));

    [Fact]
    public void A_key_reads_back_as_its_seat_and_keys_differ_each_time()
    {
        var keys = new ResumeKeys(Secret);
        var key = keys.Issue("Brivolt Beta 1", Ann);
        Assert.Equal(Ann, keys.Read(key, "Brivolt Beta 1"));
        Assert.NotEqual(key, keys.Issue("Brivolt Beta 1", Ann));
    }

    [Theory]
    [InlineData("other zone")]
    [InlineData("other secret")]
    [InlineData("a changed character")]
    [InlineData("no signature")]
    [InlineData("not base64")]
    [InlineData("short")]
    public void A_key_changed_or_made_elsewhere_reads_as_nobody(string change)
    {
        var keys = new ResumeKeys(Secret);
        var key = keys.Issue("Brivolt Beta 1", Ann);
        var (zone, reader) = ("Brivolt Beta 1", keys);
        switch (change)
        {
            case "other zone":
                zone = "Brivolt Beta 2";
                break;
            case "other secret":
                reader = new ResumeKeys(Encoding.UTF8.GetBytes("another cluster's secret"));
                break;
            case "a changed character":
                key = key[..10] + (key[10] == 'A' ? 'B' : 'A') + key[11..];
                break;
            case "no signature":
                key = key[..key.IndexOf('.', StringComparison.Ordinal)];
                break;
            case "not base64":
                key = "!!!." + key[(key.IndexOf('.', StringComparison.Ordinal) + 1)..];
                break;
            case "short":
                key = "AAAA." + key[(key.IndexOf('.', StringComparison.Ordinal) + 1)..];
                break;
        }
        Assert.Null(reader.Read(key, zone));
    }
}
