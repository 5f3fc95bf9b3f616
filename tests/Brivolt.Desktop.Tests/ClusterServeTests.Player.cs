using System.Diagnostics;
using Brivolt.Round;
using Brivolt.Rules;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Desktop.Tests;

public sealed partial class ClusterServeTests
{
    /// <summary>
    /// A logged-in player of a game table, playing its rounds as the game's client does: one answer while writing;
    /// once every player of the table has an answer on the board, a vote for one of them (unless it votes for nobody)
    /// and its point; the end-of-round clear and the clock requests. <see cref="Step"/> pumps the client and acts.
    /// </summary>
    private sealed class Player : IDisposable
    {
        private readonly string _answer;
        private readonly string? _voteFor;
        private readonly IReadOnlyList<string> _table;
        private readonly long _started = Stopwatch.GetTimestamp();
        private bool _answered;
        private bool _voted;
        private int _rounds;
        private int _roundsAtResults;

        public Player(ZeltorClient client, string answer, string? voteFor, IReadOnlyList<string> table)
        {
            (_answer, _voteFor, _table) = (answer, voteFor, table);
            Client = client;
            Round = new RoundModel(new JoinedRoom(client));
            Listen(client);
        }

        public ZeltorClient Client { get; }

        public RoundModel Round { get; }

        public string Name => Client.MySelf?.Name ?? "?";

        /// <summary>Room chat heard, as "sender: text".</summary>
        public List<string> Chat { get; } = [];

        public int Losses { get; private set; }

        public int Interruptions { get; private set; }

        public int Resumptions { get; private set; }

        /// <summary>Rooms joined, the server's joins after a member died included.</summary>
        public int Joins { get; private set; }

        public int ClockReplies { get; private set; }

        /// <summary>Whether the player asks for the next countdown when a round ends; every client of the game does.</summary>
        public bool AsksForClock { get; init; } = true;

        /// <summary>What the last voting ended with; it stays through the next round, unlike the round model's.</summary>
        public RoundResults? Results { get; private set; }

        /// <summary>A countdown started again since the last voting ended.</summary>
        public bool PlaysOnAfterResults => Results is not null && _rounds > _roundsAtResults;

        public Room? Table => Client.LastJoinedRoom;

        public List<string> Seated => [.. (Table?.UserList ?? []).Select(u => u.Name).Order(StringComparer.Ordinal)];

        public void Step()
        {
            Client.ProcessEvents();
            if (Client.MySelf is null || Table is not { IsGame: true } room)
                return;
            var change = Round.Refresh();
            // Both at once when the client slept through a round's end: the results are of the round before.
            if ((change & RoundChange.VotingEnded) != 0)
                (Results, _roundsAtResults) = (Round.Results, _rounds);
            if ((change & RoundChange.NewRound) != 0)
            {
                (_answered, _voted) = (false, false);
                _rounds++;
            }
            if ((change & RoundChange.AnswerToResend) != 0 && Round.Resend is { } again)
                Client.SetRoomVariables(again.Write, room);
            if (!_answered && Round.CanWrite && Round.TryAnswer(_answer) is { IsSent: true } attempt)
            {
                _answered = true;
                Client.SetRoomVariables(attempt.Write, room);
            }
            if (_voteFor is not null && !_voted && Round.CanVote && _table.All(HasAnswerFrom) && Round.TryVote(SlotOf(_voteFor), out var vote) == VoteVerdict.Counts)
            {
                _voted = true;
                Client.SetRoomVariables(vote, room);
                if (Round.TakePoint(SlotOf(_voteFor), out _, out _) is { } point)
                    Client.SetRoomVariables([point], room);
            }
            if ((change & RoundChange.RoundEnded) != 0)
                Client.SetRoomVariables(RoundModel.EndOfRoundClear(), room);
            if (AsksForClock && Round.ClockRequestDue(Stopwatch.GetElapsedTime(_started)))
                Client.SendExtensionRequest(GameVariables.GetClockTime, new ZObject(), room);
        }

        /// <summary>The board this player sees holds an answer by <paramref name="author"/>.</summary>
        public bool HasAnswerFrom(string author) => SlotOf(author) > 0;

        /// <summary>Where the player stands, for a failure's message.</summary>
        public override string ToString()
        {
            var board = Enumerable.Range(1, AnswerRules.Slots).Where(s => Round.AuthorOf(s) is not null).Select(s => $"{s}:{Round.AuthorOf(s)}={Round.AnswerIn(s)}");
            return $"{Name} on {Client.ConnectedAddress} (connected {Client.IsConnected}, interrupted {Interruptions}, resumed {Resumptions}, lost {Losses}), in {Table?.ToString() ?? "no room"} with "
                + $"[{string.Join(", ", Seated)}], clock {(Round.HasClock ? Round.Clock : -1)}, board [{string.Join(", ", board)}], "
                + $"points [{string.Join(", ", Round.Points)}], results [{string.Join(", ", Results?.Rows ?? [])}], "
                + $"room list [{string.Join(", ", Client.RoomList.Select(r => $"{r} {r.UserCount}"))}]";
        }

        public void Dispose() => Client.Dispose();

        // The number of the slot holding that player's answer, 0 when none.
        private int SlotOf(string author) =>
            Enumerable.Range(1, AnswerRules.Slots).FirstOrDefault(s => Round.AuthorOf(s) == author && Round.AnswerIn(s) is not null);

        private void Listen(ZeltorClient client)
        {
            client.AddEventListener(ZeltorEvent.PublicMessage, e => Chat.Add(e.Params[EventParam.Sender].AsUser()?.Name + ": " + e.Params[EventParam.Message].AsString()));
            client.AddEventListener(ZeltorEvent.ConnectionLost, _ => Losses++);
            client.AddEventListener(ZeltorEvent.ConnectionInterrupted, _ => Interruptions++);
            client.AddEventListener(ZeltorEvent.ConnectionResumed, _ => Resumptions++);
            client.AddEventListener(ZeltorEvent.RoomJoin, _ => Joins++);
            client.AddEventListener(ZeltorEvent.ExtensionResponse, e =>
            {
                if (e.Params[EventParam.Command].AsString() == GameVariables.GetClockTime)
                    ClockReplies++;
            });
        }
    }
}
