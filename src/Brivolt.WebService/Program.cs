using Brivolt.WebService.Hosting;

// Standalone: appsettings.json, then BRIVOLT_* environment variables, then the command line
// (e.g. --urls http://127.0.0.1:5080 --data DIR).
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("BRIVOLT_")
    .AddCommandLine(args)
    .Build();

var options = WebServiceOptions.FromConfiguration(configuration, WebServiceOptions.DefaultDataFolder());
options = options with
{
    UseConsoleLifetime = true,
    ConfigureLogging = logging => logging
        .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
        .AddConfiguration(configuration.GetSection("Logging"))
        .AddSimpleConsole(console => console.SingleLine = true),
};

await using var service = await WebServiceHost.StartAsync(options);
Console.WriteLine($"Brivolt web service listening on {string.Join(", ", service.Urls)}; data in {Path.GetFullPath(options.DataFolder)}");
await service.WaitForShutdownAsync();
