using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brivolt.WebService.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;

namespace Brivolt.WebService.Tests;

public sealed class FilesAndHostingTests
{
    [Fact]
    public async Task The_version_file_is_the_configured_version_as_text()
    {
        await using (var byDefault = await TestService.StartAsync())
            Assert.Equal("0.383", await byDefault.Http.GetStringAsync("/game/brivoltversion.txt", TestContext.Current.CancellationToken));

        await using var configured = await TestService.StartAsync(customize: options => options with { PublishedVersion = "0.39" });
        using var response = await configured.Http.GetAsync("/game/brivoltversion.txt", TestContext.Current.CancellationToken);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("0.39", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task The_download_serves_the_configured_file_and_404_without_one()
    {
        var apk = Path.GetTempFileName();
        var bytes = RandomNumberGenerator.GetBytes(100_000);
        await File.WriteAllBytesAsync(apk, bytes, TestContext.Current.CancellationToken);
        try
        {
            await using (var service = await TestService.StartAsync(customize: options => options with { AndroidApkPath = apk }))
            {
                using var response = await service.Http.GetAsync("/downloads/android/brivolt.apk", TestContext.Current.CancellationToken);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal("application/vnd.android.package-archive", response.Content.Headers.ContentType?.MediaType);
                Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));
            }

            foreach (var path in new[] { null, apk + ".missing" })
            {
                await using var service = await TestService.StartAsync(customize: options => options with { AndroidApkPath = path });
                using var response = await service.Http.GetAsync("/downloads/android/brivolt.apk", TestContext.Current.CancellationToken);
                Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            }
        }
        finally
        {
            File.Delete(apk);
        }
    }

    [Fact]
    public async Task With_a_certificate_the_service_answers_over_https()
    {
        using var certificate = SelfSigned();
        var pfx = Path.GetTempFileName();
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pfx password"), TestContext.Current.CancellationToken);
        try
        {
            await using var service = await TestService.StartAsync(customize: options => options with
            {
                Urls = ["https://127.0.0.1:0"],
                CertificatePath = pfx,
                CertificatePassword = "pfx password",
            });
            Assert.StartsWith("https://127.0.0.1:", service.BaseUrl, StringComparison.Ordinal);

            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
            };
            using var client = new HttpClient(handler) { BaseAddress = new Uri(service.BaseUrl) };
            Assert.Equal("0.383", await client.GetStringAsync("/game/brivoltversion.txt", TestContext.Current.CancellationToken));
        }
        finally
        {
            File.Delete(pfx);
        }
    }

    [Fact]
    public async Task An_https_address_without_a_certificate_fails_at_start_with_a_clear_error()
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestService.StartAsync(customize: options => options with { Urls = ["https://127.0.0.1:0"] }));
        Assert.Contains("needs a certificate", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_storage_fault_answers_500_with_a_plain_message_and_no_stack_trace()
    {
        await using var service = await TestService.StartAsync();
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(service.DataFolder, "accounts.db")};Pooling=False"))
        {
            await connection.OpenAsync(TestContext.Current.CancellationToken);
            await using var drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE accounts;";
            await drop.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }

        using var response = await service.SignInAsync("Mona", "monas password");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        Assert.DoesNotContain("Sqlite", text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(" at ", text, StringComparison.Ordinal);
        var reply = await TestService.ReadAsync(response);
        Assert.False(reply.Success);
        Assert.Contains("could not complete the request", reply.Message, StringComparison.Ordinal);
        Assert.Contains(service.Logs, line => line.Contains("no such table", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_certificate_without_an_https_address_fails_at_start()
    {
        var pfx = Path.GetTempFileName();
        using (var certificate = SelfSigned())
            await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pfx password"), TestContext.Current.CancellationToken);
        try
        {
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestService.StartAsync(customize: options => options with
            {
                CertificatePath = pfx,
                CertificatePassword = "pfx password",
            }));
            Assert.Contains("no address in Urls is https", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(pfx);
        }
    }

    [Fact]
    public void The_command_line_and_configuration_keys_set_the_options()
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["ConnectionStrings:Accounts"] = "Host=db.example;Database=brivolt",
                ["SignIn:TokenLifetime"] = "02:00:00",
                ["Game:Version"] = "0.4",
                ["RateLimit:SignIn:PermitLimit"] = "5",
            })
            .AddCommandLine(["--urls", "http://127.0.0.1:6001;http://127.0.0.1:6002", "--data", "/tmp/brivolt-data"])
            .Build();

        var options = WebServiceOptions.FromConfiguration(configuration, "/unused");

        Assert.Equal(["http://127.0.0.1:6001", "http://127.0.0.1:6002"], options.Urls);
        Assert.Equal("/tmp/brivolt-data", options.DataFolder);
        Assert.Equal("Host=db.example;Database=brivolt", options.AccountsConnectionString);
        Assert.Equal(TimeSpan.FromHours(2), options.TokenLifetime);
        Assert.Equal("0.4", options.PublishedVersion);
        Assert.Equal(5, options.SignInPermitLimit);
        Assert.Equal([WebServiceOptions.DefaultUrl], WebServiceOptions.FromConfiguration(new ConfigurationBuilder().Build(), "/d").Urls);
        Assert.StartsWith("http://127.0.0.1:", WebServiceOptions.DefaultUrl, StringComparison.Ordinal);
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }
}
