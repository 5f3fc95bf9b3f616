using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>
/// The "Game" scene: one round after another in the joined game room. The room server's clock ("TheClock") drives
/// everything the player sees; this controller reads the room every frame, writes the player's answers, votes and
/// points, and keeps the board, the scoreboard and the chat. Split by concern: the clock, the answers, the votes,
/// the best score and the chat live in their own files.
/// </summary>
public partial class GameSceneController : BaseSceneController
{
    /// <summary>Shown on an empty answer slot; the board compares labels with it exactly.</summary>
    public const string WaitingText = "Waiting for answer...";

    public Label MainGameAcro = null!;
    public Label TimerDisplay = null!;
    public InputField myAnswer = null!;
    public Label HighScoreBetter = null!;
    public Label MyPoints = null!;
    public SceneObject votingRound = null!;
    public SceneObject BringItBack = null!;
    public SceneObject Waiting4Players = null!;
    public SceneObject LCDDisplay = null!;

    /// <summary>A short line under the answer field: why an answer or a vote did not count.</summary>
    public Label noticeText = null!;

    /// <summary>The answer button that only players can press ("Submit").</summary>
    public Button submitAnswerButton = null!;

    private ZeltorClient? serverClient;
    private bool isLeaving;
    private long answerSubmitFrame = -1;

    /// <summary>The joined game room, or null (logged by the caller's check).</summary>
    private Room? GameRoom => serverClient?.LastJoinedRoom;

    private string MyName => serverClient?.MySelf?.Name ?? "";

    /// <summary>Spectators see the round but neither write nor vote.</summary>
    private bool IsSpectator => serverClient?.MySelf is { } me && GameRoom is { } room && room.IsSpectator(me);

    protected override void Start()
    {
        serverClient = gm.GetServerClient();
        WireChat();
        myAnswer.OnSubmit.AddListener(_ => answerSubmitFrame = Time.FrameCount);
        AddServerListeners();
        MainGameAcro.Text = "";
        MyPoints.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Points: {0}", Settings.GetInt("Points", 0));
        CollectSlotLabels();
        if (GameRoom is null)
        {
            Log.Error("❌ ERROR: ZeltorServer connection or room is null.");
            return;
        }

        if (IsSpectator)
        {
            myAnswer.Interactable = false;
            submitAnswerButton.Interactable = false;
            SetVoteButtonsInteractable(false);
            ShowNotice("👀 You are watching: you cannot write or vote.");
        }

        LoadAnswersIntoButtons();
        MarkScoresChanged();
    }

    protected override void Update()
    {
        if (isLeaving)
            return;
        serverClient?.ProcessEvents();
        base.Update();
        // Return in the answer field submits the answer (its own submit event), not the chat line.
        if ((Input.GetKeyDown("return") || Input.GetKeyDown("enter")) && answerSubmitFrame != Time.FrameCount && !chatBySpectatorBox)
            SendChatMessage();
        TickTimers();
        FetchRoomVariables();
    }

    private void AddServerListeners()
    {
        if (serverClient == null)
            return;
        if (!chatBySpectatorBox)
            serverClient.AddEventListener(ZeltorEvent.PublicMessage, OnPublicMessage);
        serverClient.AddEventListener(ZeltorEvent.UserEnterRoom, OnUserEnterRoom);
        serverClient.AddEventListener(ZeltorEvent.UserExitRoom, OnUserExitRoom);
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
        serverClient.RemoveEventListener(ZeltorEvent.UserExitRoom, OnUserExitRoom);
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
        CancelInvoke();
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
        RetryPendingAnswers();
    }

    private void ShowNotice(string text)
    {
        if (noticeText != null)
            noticeText.Text = text;
    }
}
