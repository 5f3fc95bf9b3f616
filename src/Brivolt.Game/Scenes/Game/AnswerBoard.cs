using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game;

/// <summary>
/// The answer board: a scrolling list of twenty answer buttons ("Button1" ... "Button20"), each with its label
/// ("output" for slot 1, "Acronym2" ... "Acronym20"), sized by a <see cref="ButtonScaler"/>.
/// </summary>
public static class AnswerBoard
{
    public static Label[] Build(SceneObject parent, LayoutRect area)
    {
        var list = UiFactory.CreateScrollView(parent, "answerList", spacing: 4f);
        list.Rect.Place(area.X, area.Y, area.Width, area.Height);
        var content = list.Content!;
        var labels = new Label[AnswerRules.Slots];
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            labels[slot - 1] = Row(content, slot);
            // Until a round fills them only slot 1 shows.
            labels[slot - 1].SceneObject.Parent!.SetActive(slot == 1);
        }

        list.SceneObject.AddComponent<ButtonScaler>(s => s.container = content.Rect);
        return labels;
    }

    private static Label Row(SceneObject content, int slot)
    {
        var row = new SceneObject("Button" + slot, content);
        row.AddComponent<Image>(i =>
        {
            i.Color = UiFactory.ControlFill;
            i.CornerRadius = 10f;
        });
        // A vote only while voting: the controller opens the buttons then.
        row.AddComponent<Button>(b => b.Interactable = false);
        var label = UiFactory.CreateLabel(row, slot == 1 ? "output" : "Acronym" + slot, GameSceneController.WaitingText, 15f, TextAnchor.MiddleLeft);
        label.Rect.Fill(10f, 4f, 10f, 4f);
        return label;
    }
}
