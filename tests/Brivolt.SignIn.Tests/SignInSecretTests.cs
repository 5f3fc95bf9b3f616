namespace Brivolt.SignIn.Tests;

public sealed class SignInSecretTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-secret-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_generated_secret_is_kept_owner_only_and_reused()
    {
        var first = SignInSecret.LoadOrCreate(null, _folder);
        var second = SignInSecret.LoadOrCreate("", _folder);

        Assert.Equal(first, second);
        Assert.True(first.Length >= SignInSecret.MinimumLength);
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(Path.Combine(_folder, SignInSecret.FileName));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_configured_secret_wins_and_a_short_one_is_refused()
    {
        Assert.Equal("configured-secret-123"u8.ToArray(), SignInSecret.LoadOrCreate("configured-secret-123", _folder));
        Assert.Throws<InvalidOperationException>(() => SignInSecret.LoadOrCreate("short", _folder));
    }

    [Fact]
    public void A_damaged_secret_file_is_set_aside_not_overwritten()
    {
        var path = Path.Combine(_folder, SignInSecret.FileName);
        File.WriteAllText(path, "not base64 at all");

        var secret = SignInSecret.LoadOrCreate(null, _folder);

        Assert.True(secret.Length >= SignInSecret.MinimumLength);
        var aside = Assert.Single(Directory.GetFiles(_folder, "*.damaged-*"));
        Assert.Equal("not base64 at all", File.ReadAllText(aside));
    }

    [Fact]
    public async Task Servers_starting_together_agree_on_one_secret()
    {
        var secrets = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => SignInSecret.LoadOrCreate(null, _folder))));
        Assert.All(secrets, s => Assert.Equal(secrets[0], s));
    }
}
