namespace Brivolt.Desktop.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("fly", "unknown command 'fly'. Commands: play, serve, bots, help.")]
    [InlineData("--headless stray", "unexpected argument 'stray'; settings are given as --KEY=VALUE.")]
    [InlineData("--headless --Zone", "--Zone needs a value")]
    [InlineData("--headless --scene --Zone=Z", "--scene needs a value")]
    [InlineData("--headless --script", "Required argument missing for option: '--script'.")]
    [InlineData("--screenshot shot.png --frames 0", "--frames needs a whole number from 1 to 1000000, not '0'")]
    [InlineData("--headless --frames 5", "--frames goes with --screenshot FILE")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window; leave out --headless.")]
    [InlineData("play --headless --no-embedded --scene Gallery --scene Login", "Option '--scene' expects a single argument but 2 were provided.")]
    [InlineData("serve --port nine", "Cannot parse argument 'nine' for option '--port' as expected type 'System.Int32'.")]
    [InlineData("serve lots", "unexpected argument 'lots'; settings are given as --KEY=VALUE.")]
    [InlineData("help fly", "unknown command 'fly'. Commands: play, serve, bots, help.")]
    public async Task A_command_line_that_cannot_be_run_is_one_clear_error_and_exit_2(string line, string message)
    {
        var (exit, output, error) = await Run.BrivoltAsync(line.Split(' '));

        Assert.Equal(2, exit);
        Assert.Equal($"error: {message}", error.Trim());
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("help", "--script <FILE>", "RoomServerPort (9933)")]
    [InlineData("--help", "--no-embedded", "Zeltor:Game:ClockTick")]
    [InlineData("help serve", "--web-urls <URLS>", "the Zeltor section")]
    [InlineData("serve -h", "--http-port <N>", "Logging:LogLevel")]
    public async Task Help_is_generated_for_each_command_with_the_settings_it_reads(string line, string option, string setting)
    {
        var (exit, output, error) = await Run.BrivoltAsync(line.Split(' '));

        Assert.True(exit == 0, error);
        Assert.Contains(option, output, StringComparison.Ordinal);
        Assert.Contains(setting, output, StringComparison.Ordinal);
        if (!line.Contains("serve", StringComparison.Ordinal))
        {
            Assert.Contains("serve", output, StringComparison.Ordinal);
            Assert.Contains("play", output, StringComparison.Ordinal);
        }
    }
}
