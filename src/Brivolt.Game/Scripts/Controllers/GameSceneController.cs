using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Round;
using Brivolt.Rules;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>
/// The "Game" scene: one round after another in the joined game room, shown from a <see cref="RoundModel"/> that
/// reads the room's variables on every update (the room server's clock, "TheClock", drives everything). This
/// controller is its view: it shows the phase, the board, the scores and the results, and sends what the model
/// returns for the player's answers, votes and points and for the end of the round. Split by concern: the
/// clock, the answers, the votes, the results, the best score and the chat live in their own files.
/// </summary>
public partial class GameSceneController : BaseSceneController
{
    /// <summary>Shown on an empty answer slot; the board compares labels with it exactly.</summary>
    public const string WaitingText = "Waiting for answer...";

    /// <summary>The voting banner of a player.</summary>
    public const string VoteCall = "🗳️ <b>Vote:</b> press the answer you like best";

    /// <summary>The voting banner of a spectator, who has no vote.</summary>
    public const string SpectatorVoteCall = "🗳️ The players are voting…";

    public Label MainGameAcro = null!;
    public Label TimerDisplay = null!;
    public InputField myAnswer = null!;
    public Label HighScoreBetter = null!;
    public Label MyPoints = null!;
    public SceneObject votingRound = null!;
    public Label votingText = null!;
    public SceneObject BringItBack = null!;
    public SceneObject Waiting4Players = null!;
    public SceneObject LCDDisplay = null!;

    /// <summary>A short line under the answer field: why an answer or a vote did not count.</summary>
    public Label noticeText = null!;

    /// <summary>The answer button that only players can press ("Submit").</summary>
    public Button submitAnswerButton = null!;

    private ZeltorClient? serverClient;
    private RoundModel round = null!;
    private bool isLeaving;
    private long answerSubmitFrame = -1;
    private bool adultMode;

    /// <summary>The joined game room, or null (logged by the caller's check).</summary>
    private Room? GameRoom => serverClient?.LastJoinedRoom;

    private string MyName => serverClient?.MySelf?.Name ?? "";

    protected override void Start()
    {
        serverClient = gm.GetServerClient();
        round = new RoundModel(new JoinedRoom(serverClient));
        adultMode = AdultMode.IsOn(Settings);
        WireChat();
        myAnswer.OnSubmit.AddListener(_ => answerSubmitFrame = Time.FrameCount);
        myAnswer.OnValueChanged.AddListener(_ => ShowLetterHint());
        AddServerListeners();
        MainGameAcro.Text = "";
        MyPoints.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Points: {0}", Settings.GetInt(SettingsKeys.Points, 0));
        CollectSlotLabels();
        if (GameRoom is null)
        {
            Log.Error("❌ ERROR: ZeltorServer connection or room is null.");
            return;
        }

        if (round.IsSpectator)
        {
            ShowNotice("👀 You are watching: you cannot write or vote.");
            votingText.Text = SpectatorVoteCall;
        }
        // Whenever the player comes in, the round shows as it stands: letters, timer, phase, board and scores.
        ShowRound(round.Refresh());
    }

    protected override void Update()
    {
        if (isLeaving)
            return;
        base.Update();
        FollowAdultMode();
        // Return in the answer field submits the answer (its own submit event), not the chat line.
        if ((Input.GetKeyDown("return") || Input.GetKeyDown("enter")) && answerSubmitFrame != Time.FrameCount && !chatBySpectatorBox)
            SendChatMessage();
        AskForClockIfDue();
    }

    private void AddServerListeners()
    {
        if (serverClient == null)
            return;
        if (!chatBySpectatorBox)
            serverClient.AddEventListener(ZeltorEvent.PublicMessage, OnPublicMessage);
        serverClient.AddEventListener(ZeltorEvent.UserEnterRoom, OnUserEnterRoom);
        serverClient.AddEventListener(ZeltorEvent.RoomVariablesUpdate, OnRoomVariablesUpdate);
        serverClient.AddEventListener(ZeltorEvent.RequestError, OnRequestError);
    }

    protected override void RemoveServerListeners()
    {
        spectatorChat?.Cleanup();
        if (serverClient == null)
            return;
        serverClient.RemoveEventListener(ZeltorEvent.PublicMessage, OnPublicMessage);
        serverClient.RemoveEventListener(ZeltorEvent.UserEnterRoom, OnUserEnterRoom);
        serverClient.RemoveEventListener(ZeltorEvent.RoomVariablesUpdate, OnRoomVariablesUpdate);
        serverClient.RemoveEventListener(ZeltorEvent.RequestError, OnRequestError);
    }

    protected override void HideModals() => leavePanel.Hide();

    /// <summary>
    /// Back to "Lobby": the best score is sent first, then the room is left (an empty game room goes away, and a
    /// new game of the same name can be made). From here on no handler of this scene runs.
    /// </summary>
    public void OnLeaveButtonClick()
    {
        if (isLeaving)
            return;
        UpdatePointsIfHigher();
        isLeaving = true;
        RemoveServerListeners();
        if (serverClient is { } client && GameRoom is { } room)
        {
            Log.Info("🚪 Leaving game room " + room.Name);
            client.LeaveRoom(room);
        }

        Scenes.LoadScene(GameScenes.Lobby);
    }

    // A room-server refusal of one of this player's writes.
    private void OnRequestError(ZeltorEvent evt)
    {
        var message = evt.Params[EventParam.ErrorMessage].AsString();
        Log.Warning("⚠️ The room server refused a request: " + message);
        ShowNotice("⚠️ " + message);
    }

    // The switch may change in the settings panel over this scene: what others wrote shows again, masked or not.
    private void FollowAdultMode()
    {
        var on = AdultMode.IsOn(Settings);
        if (on == adultMode)
            return;
        adultMode = on;
        ShowBoard();
        ShowScores();
        shownResults = null;
        ShowResults();
        ShowChatLog();
    }

    /// <summary>Another player's text (an answer, a name) as this player sees it.</summary>
    private string Shown(string text) => AdultMode.Shown(adultMode, text);

    private void ShowNotice(string text)
    {
        if (noticeText != null)
            noticeText.Text = text;
    }
}
