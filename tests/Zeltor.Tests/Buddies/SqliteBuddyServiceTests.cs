using Zeltor.Server.Buddies;

namespace Zeltor.Tests.Buddies;

public sealed class SqliteBuddyServiceTests : BuddyServiceTests
{
    private readonly TempFolder _folder = new();

    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }

    private protected override IBuddyStore OpenStore() => SqliteBuddyStore.Open(_folder.Path);

    [Fact]
    public void A_damaged_store_file_is_reported_with_its_path_and_left_untouched()
    {
        var file = Path.Combine(_folder.Path, SqliteBuddyStore.FileName);
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(file, garbage);

        var error = Assert.Throws<InvalidOperationException>(() => SqliteBuddyStore.Open(_folder.Path));

        Assert.Contains(file, error.Message, StringComparison.Ordinal);
        Assert.Equal(garbage, File.ReadAllBytes(file));
    }
}
