namespace Brivolt.Desktop.Commands;

/// <summary>The options of <c>brivolt play</c>; arguments it does not know are kept for the configuration.</summary>
internal sealed class PlayOptions
{
    public bool Headless { get; private set; }

    public string? ScriptPath { get; private set; }

    public string? Scene { get; private set; }

    public string? Profile { get; private set; }

    public string? SettingsDirectory { get; private set; }

    /// <summary>Arguments left for others (configuration keys such as <c>--Brivolt:WebServiceUrl=...</c>).</summary>
    public IReadOnlyList<string> Remaining { get; private set; } = [];

    /// <summary>Reads the options; null with <paramref name="error"/> when one lacks its value.</summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new PlayOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    continue;
                case "--script" or "--scene" or "--profile" or "--settings-dir":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{arg} needs a value";
                        return null;
                    }

                    var value = args[++i];
                    switch (arg)
                    {
                        case "--script":
                            options.ScriptPath = value;
                            break;
                        case "--scene":
                            options.Scene = value;
                            break;
                        case "--profile":
                            options.Profile = value;
                            break;
                        default:
                            options.SettingsDirectory = value;
                            break;
                    }

                    continue;
                default:
                    rest.Add(arg);
                    continue;
            }
        }

        options.Remaining = rest;
        return options;
    }
}
