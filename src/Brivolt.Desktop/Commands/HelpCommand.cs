namespace Brivolt.Desktop.Commands;

/// <summary><c>brivolt help</c>.</summary>
internal static class HelpCommand
{
    private const string Usage = """
        brivolt [play] [--scene NAME] [--headless] [--script FILE] [--profile NAME] [--settings-dir DIR]
                       [--no-embedded] [--data-dir DIR] [--KEY=VALUE ...]
        brivolt --screenshot FILE [--frames N] [--scene NAME]
        brivolt serve [--data DIR] [--port 9933] [--http-port 8443] [--bind loopback] [--web-urls URL]

        Client settings (appsettings.json, then BRIVOLT_KEY, then --KEY=VALUE):
          WebServiceUrl (http://127.0.0.1:5080), RoomServerHost (127.0.0.1), RoomServerPort (9933),
          Zone (Brivolt Beta 1), Debug (false), ChatInviteUrl, WebsiteUrl, Embedded (true), DataDir
        """;

    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        output.WriteLine(Usage);
        output.WriteLine($"commands: {string.Join(", ", CommandTable.Names)}");
        return 0;
    }
}
