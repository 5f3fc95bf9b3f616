using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game;

/// <summary>
/// The answer board: a scrolling list of twenty rows, each an answer button ("Button1" ... "Button20") with its label
/// ("output" for slot 1, "Acronym2" ... "Acronym20") over it, sized by a <see cref="ButtonScaler"/>. The label lies
/// beside the button rather than inside it, so an answer stays as readable while the buttons rest as while they
/// take votes.
/// </summary>
public static class AnswerBoard
{
    public static (Label[] Labels, Button[] Buttons) Build(SceneObject parent)
    {
        var list = UiFactory.CreateScrollView(parent, "answerList", spacing: 4f);
        list.Rect.Fill();
        var content = list.Content!;
        var labels = new Label[AnswerRules.Slots];
        var buttons = new Button[AnswerRules.Slots];
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            (labels[slot - 1], buttons[slot - 1]) = Row(content, slot);
            // Until a round fills them only slot 1 shows.
            labels[slot - 1].SceneObject.Parent!.SetActive(slot == 1);
        }

        list.SceneObject.AddComponent<ButtonScaler>(s => s.container = content.Rect);
        return (labels, buttons);
    }

    private static (Label, Button) Row(SceneObject content, int slot)
    {
        var row = new SceneObject("Slot" + slot, content);
        var face = UiFactory.CreateImage(row, "Button" + slot, Theme.ControlFill);
        face.CornerRadius = Theme.FieldRadius + 2f;
        face.Rect.Fill();
        // A vote only while voting: the controller opens the buttons then. At rest the face keeps its colour.
        var button = face.SceneObject.AddComponent<Button>(b =>
        {
            b.Interactable = false;
            b.DisabledTint = Color.White;
        });
        var label = UiFactory.CreateLabel(row, slot == 1 ? "output" : "Acronym" + slot, GameSceneController.WaitingText, Theme.ListFontSize, TextAnchor.MiddleLeft);
        label.Rect.Fill(10f, 4f, 10f, 4f);
        return (label, button);
    }
}
