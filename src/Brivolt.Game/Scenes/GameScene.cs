using System.Globalization;
using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>
/// Builds the "Game" scene as one column of rows, top to bottom: the title bar (round button, letters, leave, and the
/// settings gear), the timer, the answer board (the row that takes the spare height; the results lie over it), the
/// answer field (the voting banner lies over it), the letter hint and the notice, the score strip, and the room chat.
/// </summary>
public static class GameScene
{
    private const float Margin = 10f;
    private const float Gap = 4f;
    private const float BarHeight = 44f;
    private const float TimerHeight = 28f;
    private const float AnswerHeight = 44f;
    private const float LineHeight = 20f;
    private const float ChatInputHeight = 40f;

    // Room for six whole lines of the room chat, and the empty line after the newest.
    private const float ChatLogHeight = 136f;

    public static void Build(EngineHost host, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        var screen = UiFactory.CreateScreen(host, "GameScreen").SceneObject;
        var column = new SceneObject("gameColumn", screen);
        column.Rect.Fill();
        column.AddComponent<VerticalLayout>(l =>
        {
            l.SetPadding(Margin);
            l.Spacing = Gap;
        });

        // The gear of the settings panel sits at the bar's right end (the panel places it on the screen).
        var bar = Row(column, "titleBar", BarHeight);
        var bringItBack = UiFactory.CreateImage(bar, "BringItBack", Theme.Panel);
        bringItBack.CornerRadius = Theme.FieldRadius;
        bringItBack.Rect.Place(0f, 4f, 70f, 36f);
        UiFactory.CreateLabel(bringItBack.SceneObject, "bringItBackText", "🔄 <size=" + Theme.CompactHeadingFontSize.ToString(CultureInfo.InvariantCulture) + ">Round</size>", Theme.FinePrintFontSize, TextAnchor.MiddleCenter)
            .Rect.Fill(2f, 2f, 2f, 2f);
        bringItBack.SceneObject.SetActive(false);
        var title = UiFactory.CreateLabel(bar, "MainGameAcro", "", Theme.GameTitleFontSize, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.Color = Theme.Gold;
        title.Rect.Fill(74f, 0f, 122f, 0f);
        var leaveButton = UiFactory.CreateButton(bar, "leaveButton", "Leave", Theme.MessageFontSize);
        leaveButton.Rect.Place(312f, 4f, 70f, 36f);

        var timerRow = Row(column, "timerRow", TimerHeight);
        var lcd = UiFactory.CreateImage(timerRow, "LCDDisplay", Theme.TimerFill);
        lcd.CornerRadius = Theme.FieldRadius;
        lcd.Rect.Fill(80f, 0f, 80f, 0f);
        lcd.SceneObject.SetActive(false);
        var timer = UiFactory.CreateLabel(timerRow, "TimerDisplay", "", Theme.HeadingFontSize, TextAnchor.MiddleCenter);
        timer.Rect.Fill();

        var boardRow = Row(column, "boardRow", 0f, flexible: true);
        var (slots, slotButtons) = AnswerBoard.Build(boardRow);
        var results = ResultsPanelBuilder.Build(boardRow);

        var answerRow = Row(column, "answerRow", AnswerHeight);
        var answer = UiFactory.CreateInputField(answerRow, "myAnswer", "Your answer", Theme.MessageFontSize);
        answer.CharacterLimit = Brivolt.Rules.AnswerRules.MaxLength;
        answer.Rect.Fill(0f, 0f, 100f, 0f);
        var submit = UiFactory.CreateButton(answerRow, "submitAnswerButton", "Submit", Theme.SmallFontSize);
        submit.Rect.Place(336f, 0f, 94f, AnswerHeight);
        // Closed until the controller has read the round: answers only while writing.
        answer.Interactable = false;
        submit.Interactable = false;
        var voting = UiFactory.CreateImage(answerRow, "votingRound", Theme.CallToAction);
        voting.CornerRadius = Theme.PanelRadius;
        voting.Rect.Fill();
        var votingText = UiFactory.CreateLabel(voting.SceneObject, "votingText", GameSceneController.VoteCall, Theme.MessageFontSize, TextAnchor.MiddleCenter);
        votingText.Rect.Fill(8f, 2f, 8f, 2f);
        voting.SceneObject.SetActive(false);

        var letterHint = UiFactory.CreateLabel(column, "letterHint", "", Theme.FinePrintFontSize, TextAnchor.MiddleCenter);
        Row(letterHint.SceneObject, LineHeight);
        var notice = UiFactory.CreateLabel(column, "noticeText", "", Theme.CompactFontSize, TextAnchor.MiddleCenter);
        notice.Color = Theme.Gold;
        Row(notice.SceneObject, LineHeight);

        var strip = ScoreStrip.Build(column);
        var chat = ChatBox.Build(column, ChatLogHeight, ChatInputHeight);
        var spectatorChat = SpectatorChat.Attach(screen, chat);
        // The gear and its panel over the rows, then the leave panel over everything.
        SettingsPanel.Build(screen, MusicPlayer.Ensure(host, settings), settings);
        var leavePanel = LeavePanelBuilder.Build(screen);

        var controller = host.Scenes.CreateObject("GameSceneController", screen).AddComponent<GameSceneController>(c =>
        {
            c.webServiceUrl = settings.WebServiceBase;
            c.MainGameAcro = title;
            c.TimerDisplay = timer;
            c.output = slots[0];
            c.Acronym2 = slots[1];
            c.Acronym3 = slots[2];
            c.Acronym4 = slots[3];
            c.Acronym5 = slots[4];
            c.Acronym6 = slots[5];
            c.Acronym7 = slots[6];
            c.Acronym8 = slots[7];
            c.Acronym9 = slots[8];
            c.Acronym10 = slots[9];
            c.Acronym11 = slots[10];
            c.Acronym12 = slots[11];
            c.Acronym13 = slots[12];
            c.Acronym14 = slots[13];
            c.Acronym15 = slots[14];
            c.Acronym16 = slots[15];
            c.Acronym17 = slots[16];
            c.Acronym18 = slots[17];
            c.Acronym19 = slots[18];
            c.Acronym20 = slots[19];
            c.myAnswer = answer;
            c.submitAnswerButton = submit;
            c.noticeText = notice;
            c.letterHint = letterHint;
            c.resultsPanel = results.Panel;
            c.roundWinnerText = results.WinnerText;
            c.resultRows = results.Rows;
            c.slotButtons = slotButtons;
            c.HighScoreBetter = strip.HighScoreBetter;
            c.MyPoints = strip.MyPoints;
            c.PointsTracker = strip.PointsTracker;
            c.AcroPoints = strip.AcroPoints;
            c.VotedList = strip.VotedList;
            c.votingRound = voting.SceneObject;
            c.votingText = votingText;
            c.BringItBack = bringItBack.SceneObject;
            c.Waiting4Players = strip.Waiting4Players;
            c.LCDDisplay = lcd.SceneObject;
            c.NewChat = chat.NewChat;
            c.sendButton = chat.SendButton;
            c.chatTextArea = chat.ChatTextArea;
            c.chatScrollView = chat.ChatScrollView;
            c.leavePanel = leavePanel;
            c.spectatorChat = spectatorChat;
        });

        // Each answer button is a vote: the record first, then the author's point.
        for (var slot = 1; slot <= slotButtons.Length; slot++)
        {
            var n = slot;
            slotButtons[slot - 1].OnClick.AddListener(() =>
            {
                controller.AwardPoint2(n);
                controller.UpdatePNTZForOwner(n);
            });
        }

        submit.OnClick.AddListener(controller.SaveRoomVariables);
        answer.OnSubmit.AddListener(_ => controller.SaveRoomVariables());
        leaveButton.OnClick.AddListener(leavePanel.Show);
        leavePanel.onLeaveGameConfirm.AddListener(controller.OnLeaveButtonClick);
    }

    /// <summary>A row of the column: <paramref name="height"/> high, or all the height the other rows leave.</summary>
    internal static SceneObject Row(SceneObject column, string name, float height, bool flexible = false) =>
        Row(new SceneObject(name, column), height, flexible);

    internal static SceneObject Row(SceneObject row, float height, bool flexible = false)
    {
        row.AddComponent<LayoutElement>(e =>
        {
            e.PreferredHeight = height;
            e.FlexibleHeight = flexible ? 1f : 0f;
        });
        return row;
    }
}
