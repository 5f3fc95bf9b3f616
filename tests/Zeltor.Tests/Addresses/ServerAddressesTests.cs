using Zeltor.Client;

namespace Zeltor.Tests;

public sealed class ServerAddressesTests
{
    private const string Must = "RoomServerAddresses must be host:port entries separated by commas (IPv6 in brackets, such as [::1]:9933), but ";

    [Theory]
    [InlineData("127.0.0.1:9933", "127.0.0.1:9933")]
    [InlineData(" a.example:1 , b.example:65535,10.0.0.7:9933 ", "a.example:1,b.example:65535,10.0.0.7:9933")]
    [InlineData("[::1]:9933,[fe80::1%2]:9934", "[::1]:9933,[fe80::1%2]:9934")]
    [InlineData("localhost:9933,LOCALHOST:9934", "localhost:9933,LOCALHOST:9934")]
    public void A_good_list_reads_in_its_order_and_writes_back_as_it_was_meant(string text, string written)
    {
        Assert.True(ServerAddresses.TryParse(text, "RoomServerAddresses", out var addresses, out var problem), problem);
        Assert.Equal(written, addresses.ToString());
        Assert.Equal(written.Split(',').Length, addresses.Count);
    }

    [Fact]
    public void An_ipv6_entry_keeps_its_host_without_brackets_for_the_socket()
    {
        Assert.True(ServerAddresses.TryParse("[::1]:9950,host.example:9951", "RoomServerAddresses", out var addresses, out _));
        Assert.Equal(new ServerAddress("::1", 9950), addresses[0]);
        Assert.Equal(new ServerAddress("host.example", 9951), addresses[1]);
    }

    [Theory]
    [InlineData("", "RoomServerAddresses must not be empty.")]
    [InlineData("  ", "RoomServerAddresses must not be empty.")]
    [InlineData("a.example:1,,b.example:2", Must + "entry 2 is empty.")]
    [InlineData("a.example:1,", Must + "entry 2 is empty.")]
    [InlineData("a.example:1,b.example", Must + "'b.example' has no port.")]
    [InlineData("a.example:", Must + "'a.example:' has no port from 1 to 65535.")]
    [InlineData("a.example:0", Must + "'a.example:0' has no port from 1 to 65535.")]
    [InlineData("a.example:65536", Must + "'a.example:65536' has no port from 1 to 65535.")]
    [InlineData("a.example:+99", Must + "'a.example:+99' has no port from 1 to 65535.")]
    [InlineData(":9933", Must + "':9933' does not start with a host name or an IP address.")]
    [InlineData("bad host:9933", Must + "'bad host:9933' does not start with a host name or an IP address.")]
    [InlineData("::1:9933", Must + "'::1:9933' looks like an IPv6 address without brackets.")]
    [InlineData("[::1]9933", Must + "'[::1]9933' is not [IPv6 address]:port.")]
    [InlineData("[::1:9933", Must + "'[::1:9933' is not [IPv6 address]:port.")]
    [InlineData("[10.0.0.1]:9933", Must + "'[10.0.0.1]:9933' has no IPv6 address between its brackets.")]
    [InlineData("a.example:1,b.example:2,A.EXAMPLE:1", Must + "'A.EXAMPLE:1' is listed twice.")]
    public void A_bad_list_is_one_sentence_naming_the_first_bad_entry(string text, string expected)
    {
        Assert.False(ServerAddresses.TryParse(text, "RoomServerAddresses", out var addresses, out var problem));
        Assert.Null(addresses);
        Assert.Equal(expected, problem);
    }
}
