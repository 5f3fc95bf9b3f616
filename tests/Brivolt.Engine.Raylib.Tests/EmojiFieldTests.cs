using Brivolt.Engine.UI;

namespace Brivolt.Engine.Raylib.Tests;

/// <summary>An input field measured with the window's fonts, as players type emoji into it; no display needed.</summary>
public sealed class EmojiFieldTests : IDisposable
{
    private const string Family = "👨‍👩‍👧‍👦";

    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-emoji-field-").FullName;
    private readonly HeadlessHost _host;
    private readonly InputField _field;
    private readonly ITextMeasurer _fonts = WindowFonts.LoadMeasurer();

    public EmojiFieldTests()
    {
        _host = new HeadlessHost(new HostOptions { TextMeasurer = _fonts, SettingsPath = SettingsStore.PathIn(_folder), LogToConsole = false });
        var screen = _host.Scenes.CreateObject("screen");
        screen.Rect.Fill();
        _field = UiFactory.CreateInputField(screen, "answerInput");
        _field.Rect.Place(10, 10, 400, 50);
        _host.Step();
        _field.ActivateInputField();
    }

    [Fact]
    public void One_backspace_deletes_a_whole_zwj_family_and_the_caret_moves_back_by_one_picture()
    {
        _host.NextInput.AddTypedText("Hi " + Family);
        _host.Step();
        var afterFamily = _field.View.CaretRect.X;

        _host.NextInput.AddKey(new KeyPress(EditKey.Backspace));
        _host.Step();

        Assert.Equal("Hi ", _field.Text);
        Assert.Equal(3, _field.CaretPosition);
        Assert.Equal(_fonts.LineHeight(_field.FontSize), afterFamily - _field.View.CaretRect.X, 2);
    }

    [Fact]
    public void Arrows_and_selection_step_over_flags_keycaps_and_skin_tones_whole()
    {
        _host.NextInput.AddTypedText("🇫🇷1️⃣👋🏽");
        _host.Step();

        _host.NextInput.AddKey(new KeyPress(EditKey.Left, Shift: true));
        _host.Step();
        Assert.Equal("👋🏽", _field.EditState.SelectedText);
        Assert.Equal(_fonts.LineHeight(_field.FontSize), _field.View.SelectionRects.Sum(r => r.Width), 2);

        _host.NextInput.AddKey(new KeyPress(EditKey.Left, Shift: true));
        _host.NextInput.AddKey(new KeyPress(EditKey.Delete));
        _host.Step();
        Assert.Equal("🇫🇷", _field.Text);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
