using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>
/// Builds the "Game" scene: title and timer at the top, the answer board as the main area, the answer field under
/// it, a strip with the player count, the scoreboard and the tally, and the room chat at the bottom. The voting and
/// waiting panels lie over the answer field and the tally, never over the board's buttons.
/// </summary>
public static class GameScene
{
    private const float BoardTop = 88f;
    private const float BoardHeight = 370f;
    private const float AnswerTop = BoardTop + BoardHeight + 4f;
    private const float StripTop = AnswerTop + 90f;
    private const float ChatTop = StripTop + 116f;

    public static void Build(EngineHost host, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        var screen = UiFactory.CreateScreen(host, "GameScreen").SceneObject;

        var bringItBack = UiFactory.CreateImage(screen, "BringItBack", UiFactory.Panel);
        bringItBack.CornerRadius = 8f;
        bringItBack.Rect.Place(10f, 10f, 70f, 36f);
        UiFactory.CreateLabel(bringItBack.SceneObject, "bringItBackText", "🔄 <size=12>Round</size>", 16f, TextAnchor.MiddleCenter)
            .Rect.Fill(2f, 2f, 2f, 2f);
        bringItBack.SceneObject.SetActive(false);

        var title = UiFactory.CreateLabel(screen, "MainGameAcro", "", 38f, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.Color = UiFactory.Gold;
        title.Rect.Place(86f, 4f, 278f, 48f);
        var leaveButton = UiFactory.CreateButton(screen, "leaveButton", "Leave", 17f);
        leaveButton.Rect.Place(370f, 10f, 70f, 36f);

        var lcd = UiFactory.CreateImage(screen, "LCDDisplay", Color.FromRgba32(0x0F3D2EFF));
        lcd.CornerRadius = 8f;
        lcd.Rect.Place(90f, 54f, 270f, 30f);
        lcd.SceneObject.SetActive(false);
        var timer = UiFactory.CreateLabel(screen, "TimerDisplay", "", 20f, TextAnchor.MiddleCenter);
        timer.Rect.Place(20f, 54f, 410f, 30f);

        var boardArea = new LayoutRect(10f, BoardTop, 430f, BoardHeight);
        var slots = AnswerBoard.Build(screen, boardArea);
        var results = ResultsPanelBuilder.Build(screen, boardArea);

        var answer = UiFactory.CreateInputField(screen, "myAnswer", "Your answer", 17f);
        answer.CharacterLimit = Brivolt.Rules.AnswerRules.MaxLength;
        answer.Rect.Place(10f, AnswerTop, 330f, 44f);
        var submit = UiFactory.CreateButton(screen, "submitAnswerButton", "Submit", 18f);
        submit.Rect.Place(346f, AnswerTop, 94f, 44f);
        // Closed until the controller has read the round: answers only while writing.
        answer.Interactable = false;
        submit.Interactable = false;
        var voting = UiFactory.CreateImage(screen, "votingRound", Color.FromRgba32(0x6B3FB8FF));
        voting.CornerRadius = 10f;
        voting.Rect.Place(10f, AnswerTop, 430f, 44f);
        UiFactory.CreateLabel(voting.SceneObject, "votingText", "🗳️ <b>Vote:</b> press the answer you like best", 17f, TextAnchor.MiddleCenter)
            .Rect.Fill(8f, 2f, 8f, 2f);
        voting.SceneObject.SetActive(false);

        var letterHint = UiFactory.CreateLabel(screen, "letterHint", "", 16f, TextAnchor.MiddleCenter);
        letterHint.Rect.Place(10f, AnswerTop + 46f, 430f, 20f);
        var notice = UiFactory.CreateLabel(screen, "noticeText", "", 14f, TextAnchor.MiddleCenter);
        notice.Color = UiFactory.Gold;
        notice.Rect.Place(10f, AnswerTop + 66f, 430f, 20f);

        var strip = ScoreStrip.Build(screen, StripTop);
        var chat = ChatBox.Build(screen, ChatTop, 792f);
        var spectatorChat = SpectatorChat.Attach(screen, chat);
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
            c.HighScoreBetter = strip.HighScoreBetter;
            c.MyPoints = strip.MyPoints;
            c.PointsTracker = strip.PointsTracker;
            c.AcroPoints = strip.AcroPoints;
            c.VotedList = strip.VotedList;
            c.votingRound = voting.SceneObject;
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
        for (var slot = 1; slot <= slots.Length; slot++)
        {
            var n = slot;
            var button = slots[slot - 1].SceneObject.Parent!.GetComponent<Button>()!;
            button.OnClick.AddListener(() =>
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
}
