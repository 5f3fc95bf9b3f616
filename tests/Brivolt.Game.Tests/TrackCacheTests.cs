using Brivolt.Game.Music;

namespace Brivolt.Game.Tests;

public sealed class TrackCacheTests : IDisposable
{
    private static readonly Song Tiny = new("tiny-test", 120, 36, Song.Minor, [0, 5], 2, 3);
    private readonly string _folder = Path.Combine(Directory.CreateTempSubdirectory("brivolt-music-").FullName, "music");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_folder)!, recursive: true);

    [Fact]
    public void A_track_is_rendered_once_and_then_read_from_the_folder()
    {
        var cache = new TrackCache(_folder, 22050);
        var path = cache.GetOrRender(Tiny);

        Assert.True(WavFile.IsComplete(path, 22050, 4 * 22050));
        Assert.Equal(44 + (4 * 22050 * 4), new FileInfo(path).Length);
        var written = File.GetLastWriteTimeUtc(path);
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        Assert.Equal(path, cache.GetOrRender(Tiny));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_damaged_file_or_a_half_written_leftover_is_replaced_by_a_whole_render()
    {
        var cache = new TrackCache(_folder, 22050);
        Directory.CreateDirectory(_folder);
        var path = cache.PathOf(Tiny);
        File.WriteAllBytes(path, new byte[100]);
        File.WriteAllBytes(path + ".tmp-0123", new byte[10]);
        File.WriteAllBytes(Path.Combine(_folder, "tiny-test-r0-22050.wav"), new byte[10]);

        Assert.Equal(path, cache.GetOrRender(Tiny));

        Assert.True(WavFile.IsComplete(path, 22050, 4 * 22050));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_fails_with_an_error_and_writes_nothing()
    {
        var blocker = Path.Combine(Path.GetDirectoryName(_folder)!, "file");
        File.WriteAllText(blocker, "not a folder");
        Assert.ThrowsAny<IOException>(() => new TrackCache(Path.Combine(blocker, "music")).GetOrRender(Tiny));
    }
}
