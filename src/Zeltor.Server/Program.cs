using Zeltor.Server;

// Standalone: dotnet run --project src/Zeltor.Server -- --port PORT --data DIR
var configFile = Array.IndexOf(args, "--config") is var at and >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
var configuration = new ConfigurationBuilder()
    .AddJsonFile("appsettings.json", optional: true)
    .AddJsonFile(configFile ?? "zeltor.json", optional: configFile is null)
    .AddEnvironmentVariables("BRIVOLT_")
    .AddCommandLine(args, new Dictionary<string, string>
    {
        ["--port"] = "Zeltor:TcpPort",
        ["--http-port"] = "Zeltor:HttpPort",
        ["--data"] = "Zeltor:DataFolder",
        ["--bind"] = "Zeltor:BindAddress",
        ["--web-service"] = "Zeltor:WebServiceUrl",
        ["--cluster"] = "Zeltor:Cluster:ConnectionString",
        ["--silo-port"] = "Zeltor:Cluster:SiloPort",
        ["--config"] = "ConfigFile",
    })
    .Build();

var options = new ZeltorServerOptions();
configuration.GetSection("Zeltor").Bind(options);
// The web service reads the shared secret from "SignIn:Secret"; one setting serves both servers.
if (string.IsNullOrEmpty(options.SignInSecret))
    options.SignInSecret = configuration["SignIn:Secret"];

using var loggerFactory = LoggerFactory.Create(logging => logging
    .AddConfiguration(configuration.GetSection("Logging"))
    .AddSimpleConsole(console => console.SingleLine = true)
    .SetMinimumLevel(LogLevel.Information));

await using var host = await ZeltorServerHost.StartAsync(options, loggerFactory);
using var signals = new StopSignals();
await OperatorConsole.RunAsync(host, Console.In, Console.Out, signals.Token);
await host.StopAsync();
