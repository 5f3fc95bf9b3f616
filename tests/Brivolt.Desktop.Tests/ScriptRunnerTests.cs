namespace Brivolt.Desktop.Tests;

public sealed class ScriptRunnerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-desktop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private async Task<(int Exit, string Output, string Error)> Play(string script, params string[] extra)
    {
        var path = Path.Combine(_folder, $"script-{Guid.NewGuid():N}.txt");
        await File.WriteAllTextAsync(path, script);
        return await Run.BrivoltAsync(["--headless", "--settings-dir", _folder, "--script", path, .. extra]);
    }

    [Fact]
    public async Task A_script_that_uses_every_control_of_the_gallery_passes()
    {
        var (exit, output, error) = await Play("""
            # Every command against the widget gallery.
            timeout 5
            expect-scene Gallery
            expect-log ✅ Gallery ready
            expect galleryTitle <b>Brivolt</b> <color=#ffcc00>widget gallery</color>
            expect-contains richSample <br>second line
            click clickButton
            click clickButton
            expect clickCount Clicks: 2
            type nameInput Ann
            submit nameInput
            expect echoLabel Hello, <color=#ffcc00>Ann</color>!
            type nameInput
            expect nameInput
            click soundToggle
            expect toggleState Sound: on
            expect stateDropdown Available
            expect-inactive modalPanel
            click openModalButton
            expect-active modalPanel
            expect-active closeModalButton
            expect-contains modalText \nEscape
            key escape
            expect-inactive modalPanel
            screenshot gallery.png
            wait 0.2
            """, "--scene", "Gallery");

        Assert.True(exit == 0, output + error);
        Assert.Contains("PASSED", output, StringComparison.Ordinal);
        Assert.Contains("screenshot gallery.png: skipped", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failing_line_reports_its_number_what_was_expected_and_what_was_found()
    {
        var (exit, output, _) = await Play("""
            click clickButton
            timeout 0.2
            expect clickCount Clicks: 5
            click clickButton
            """, "--scene", "Gallery");

        Assert.Equal(1, exit);
        Assert.Contains("FAILED at line 3: expect clickCount Clicks: 5", output, StringComparison.Ordinal);
        Assert.Contains("expected: 'clickCount' shows \"Clicks: 5\"", output, StringComparison.Ordinal);
        Assert.Contains("found:    \"Clicks: 1\"", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_click_on_a_disabled_button_fails_after_the_timeout()
    {
        var (exit, output, _) = await Play("timeout 0.1\nclick disabledButton\n", "--scene", "Gallery");

        Assert.Equal(1, exit);
        Assert.Contains("'disabledButton' is not interactable", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("click clickButton\nfly away\n", "line 2: fly away")]
    [InlineData("key space\n", "unknown key 'space'")]
    [InlineData("wait soon\n", "'soon' is not a number of seconds")]
    [InlineData("click\n", "'click' needs a name")]
    public async Task An_unknown_or_malformed_command_is_a_clear_error_before_anything_runs(string script, string message)
    {
        var (exit, output, error) = await Play(script);

        Assert.Equal(2, exit);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.DoesNotContain("Gallery ready", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--script", "none.txt", "cannot read script")]
    [InlineData("--scene", "Nowhere", "unknown scene 'Nowhere'. Scenes: Gallery")]
    [InlineData("--profile", "../x", "profile name '../x' is not allowed")]
    public async Task A_missing_script_an_unknown_scene_or_a_bad_profile_exits_with_2(string option, string value, string message)
    {
        if (option == "--script")
        {
            value = Path.Combine(_folder, value);
        }

        var (exit, _, error) = await Run.BrivoltAsync("--headless", "--settings-dir", _folder, option, value);

        Assert.Equal(2, exit);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}
