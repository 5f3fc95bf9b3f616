using System.Diagnostics;

namespace Brivolt.Engine.Raylib.Tests;

/// <summary>
/// The brivolt program in its window, as a person starts it: <c>--screenshot</c> of the widget gallery, and an
/// automation script that clicks, types and takes a screenshot mid-run. Each run is its own process (one window each).
/// </summary>
public sealed class ProgramTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("brivolt-program-tests-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public async Task The_gallery_screenshot_has_the_window_size_and_is_a_finished_screen()
    {
        Assert.SkipWhen(!RaylibHost.HasDisplay(), "no display (DISPLAY is unset): window tests run under xvfb-run -a");
        var shot = Path.Combine(_folder.FullName, "shots", "gallery.png");
        var (code, output) = await RunBrivolt("--screenshot", shot, "--frames", "20", "--scene", "Gallery");
        Assert.True(code == 0, output);
        Assert.Contains("Screenshot: " + shot, output, StringComparison.Ordinal);

        var picture = Pictures.Read(shot);
        Assert.Equal((450, 800), (picture.Width, picture.Height));
        Assert.True(picture.Pixels.Distinct().Count() > 200, "many distinct colours");
        // The title's gold "widget gallery" and white text on the violet buttons.
        Assert.True(Pictures.Count(picture, 180, 12, 250, 44, (r, g, b) => r > 220 && g > 170 && b < 80) > 300, "gold title text");
        Assert.True(Pictures.Count(picture, 20, 124, 200, 52, (r, g, b) => r > 215 && g > 215 && b > 215) > 150, "the button's caption");
    }

    [Fact]
    public async Task A_script_clicks_and_types_in_the_window_and_saves_a_screenshot_mid_run()
    {
        Assert.SkipWhen(!RaylibHost.HasDisplay(), "no display (DISPLAY is unset): window tests run under xvfb-run -a");
        var shot = Path.Combine(_folder.FullName, "after-typing.png");
        var script = Path.Combine(_folder.FullName, "gallery.script");
        await File.WriteAllTextAsync(script, $"""
            click clickButton
            click clickButton
            expect clickCount Clicks: 2
            type nameInput Zoë 💰
            submit nameInput
            expect echoLabel Hello, <color=#ffcc00>Zoë 💰</color>!
            screenshot {shot}
            wait 0.1
            click soundToggle
            expect toggleState Sound: on
            """, TestContext.Current.CancellationToken);
        var (code, output) = await RunBrivolt("--scene", "Gallery", "--script", script);
        Assert.True(code == 0, output);
        Assert.Contains("PASSED", output, StringComparison.Ordinal);
        Assert.DoesNotContain("skipped (no window", output, StringComparison.Ordinal);

        var picture = Pictures.Read(shot);
        Assert.Equal((450, 800), (picture.Width, picture.Height));
        // "Hello, Zoë 💰!" under the name field, its name in gold.
        Assert.True(Pictures.Count(picture, 20, 302, 300, 30, (r, g, b) => r > 220 && g > 170 && b < 80) > 80, "the echoed name in gold");
    }

    [Fact]
    public async Task The_screenshot_options_are_checked()
    {
        var (code, output) = await RunBrivolt("--headless", "--screenshot", Path.Combine(_folder.FullName, "x.png"));
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs the window", output, StringComparison.Ordinal);
        (code, output) = await RunBrivolt("--frames", "0", "--screenshot", "x.png");
        Assert.Equal(2, code);
        Assert.Contains("--frames needs a whole number", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "DISPLAY is unset")]
    [InlineData(":4242", "The display ':4242' cannot be opened")]
    public async Task Without_a_reachable_display_the_program_says_so_and_exits_2(string display, string message)
    {
        var (code, output) = await RunBrivolt(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--scene", "Gallery");
        Assert.Equal(2, code);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    private Task<(int Code, string Output)> RunBrivolt(params string[] args) => RunBrivolt(new Dictionary<string, string?>(), args);

    private async Task<(int Code, string Output)> RunBrivolt(Dictionary<string, string?> environment, params string[] args)
    {
        var program = FindBrivolt();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The gallery needs no servers: start none and touch no one else's.
        start.ArgumentList.Add("--no-embedded");

        // Settings and data folders of its own, so the run touches nothing of the user's.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_folder.FullName, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder.FullName, "data");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>brivolt.dll from the program's build output of the same configuration as these tests.</summary>
    private static string FindBrivolt()
    {
        // tests/Brivolt.Engine.Raylib.Tests/bin/CONFIG/TFM/ → src/Brivolt.Desktop/bin/CONFIG/TFM/brivolt.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var program = Path.Combine(root, "src", "Brivolt.Desktop", "bin", config, tfm, "brivolt.dll");
        Assert.True(File.Exists(program), $"brivolt was not built at '{program}'");
        return program;
    }
}
