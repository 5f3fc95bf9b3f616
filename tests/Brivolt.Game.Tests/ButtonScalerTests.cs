using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game.Tests;

public sealed class ButtonScalerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-scaler-").FullName;
    private readonly HeadlessHost _host;

    public ButtonScalerTests() => _host = new HeadlessHost(new HostOptions { SettingsPath = SettingsStore.PathIn(_folder), LogToConsole = false });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(1, 80f)]
    [InlineData(8, 75f)]
    [InlineData(20, 32f)]
    [InlineData(21, 14f)]
    public void Shown_rows_share_the_height_of_their_count(int shown, float height)
    {
        var (_, rows) = MakeList(21, "");
        for (var i = 0; i < rows.Length; i++)
            rows[i].SetActive(i < shown);

        _host.Step(2);

        Assert.All(rows.Take(shown), r => Assert.Equal(height, r.Rect.Height));
        Assert.All(rows.Take(shown), r => Assert.Equal(height, r.GetComponent<LayoutElement>()!.PreferredHeight));
    }

    [Fact]
    public void Hidden_rows_and_exceptions_keep_their_size_and_do_not_count_until_shown()
    {
        var (scaler, rows) = MakeList(9, "short");
        rows[8].SetActive(false);
        scaler.exceptions.Add(rows[7]);

        _host.Step(2);
        Assert.Equal(80f, rows[0].Rect.Height);
        Assert.Equal(50f, rows[7].Rect.Height);
        Assert.Null(rows[8].GetComponent<LayoutElement>());

        rows[8].SetActive(true);
        _host.Step(2);
        Assert.Equal(75f, rows[0].Rect.Height);
        Assert.Equal(75f, rows[8].Rect.Height);
    }

    [Fact]
    public void A_long_answer_grows_its_row_to_fit_and_nothing_happens_without_a_container()
    {
        var (_, rows) = MakeList(20, "short");
        rows[3].Children[0].GetComponent<Label>()!.Text = new string('w', 200);

        _host.Step(3);
        var label = rows[3].Children[0].GetComponent<Label>()!;
        Assert.Equal(32f, rows[0].Rect.Height);
        Assert.True(rows[3].Rect.Height >= label.PreferredHeight(_host.TextMeasurer, label.Rect.Width), "the long answer's row fits its text");

        var loose = new SceneObject("loose", _host.Scenes.CreateObject("root"));
        loose.Rect.Place(0, 0, 100, 50);
        loose.AddComponent<ButtonScaler>();
        _host.Step(2);
        Assert.Equal(50f, loose.Rect.Height);
    }

    private (ButtonScaler Scaler, SceneObject[] Rows) MakeList(int count, string text)
    {
        var root = _host.Scenes.CreateObject("list");
        root.Rect.Place(0, 0, 430, 400);
        var content = new SceneObject("content", root);
        content.Rect.StretchTop(0, 0);
        content.AddComponent<VerticalLayout>();
        var rows = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            rows[i] = new SceneObject("row" + i, content);
            rows[i].Rect.Place(0, 0, 430, 50);
            UiFactory.CreateLabel(rows[i], "label" + i, text, 15f).Rect.Fill(10, 4, 10, 4);
        }

        var scaler = root.AddComponent<ButtonScaler>(s => s.container = content.Rect);
        return (scaler, rows);
    }
}
