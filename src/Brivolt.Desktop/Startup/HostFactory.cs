using Brivolt.Engine;

namespace Brivolt.Desktop.Startup;

/// <summary>Makes the host for <c>brivolt play</c>: headless when asked (or while no window host is wired in), else the window.</summary>
internal static class HostFactory
{
    /// <summary>Makes the window host; null until the window backend is wired in here.</summary>
    internal static Func<HostOptions, PlayContext, EngineHost>? CreateWindowHost { get; set; }

    internal static EngineHost Create(HostOptions options, PlayContext context)
    {
        if (!context.Options.Headless)
        {
            if (CreateWindowHost is { } window)
            {
                return window(options, context);
            }

            context.Output.WriteLine("Notice: no window backend is wired in yet; running headless.");
        }

        return new HeadlessHost(options);
    }
}
