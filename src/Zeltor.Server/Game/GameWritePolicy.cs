using Brivolt.Rules;
using Zeltor.Protocol;
using Zeltor.Server.Variables;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Game;

/// <summary>
/// What a client may write in a game room. Every write is checked against the room as it was before the request
/// (a name comes at most once per request), so stacked writes cannot get round a rule; the only writes of one
/// request that count on each other are an answer sent with the claim of its own slot, and a point sent with
/// the vote that earns it.
/// <list type="bullet">
/// <item>While writing (clock 85 to 24) a player claims a free slot with its own name ("V7Owner") and writes the
/// answer ("Variable7"), judged by <see cref="AnswerRules.Judge"/>: its length, the family room's words and, with
/// <see cref="GameOptions.LettersMustFit"/>, the round's letters. The first claim wins; one slot per player and
/// round, so a second answer goes into the player's own slot, replacing the first.</item>
/// <item>Null clears a slot: one's own while writing, anyone's once the round is past writing and voting (the
/// end-of-round clear every client sends); nothing while voting.</item>
/// <item>A vote ("Voted_" + own name = "Variable7") as <see cref="VoteRules.Judge"/> allows it: while voting, for
/// another player's answer, once a round; it lets its author's "PNTZ_" rise by exactly one, whatever number the
/// client computed from its own view.</item>
/// <item>Spectators write nothing but the end-of-round clear.</item>
/// <item>Slot variables are kept when their writer leaves the room, so a leaver's answer stays on the board.</item>
/// </list>
/// </summary>
internal sealed class GameWritePolicy
{
    private readonly GameOptions _options;

    public GameWritePolicy(GameOptions options)
    {
        _options = options;
    }

    /// <summary>What a checked request changes beyond its variables, for the round to remember once it is applied.</summary>
    public sealed record Accepted(IReadOnlyList<RoomVariableData> Variables, string? VotedFor, bool Scores, IReadOnlyList<int> Claimed, IReadOnlyList<int> Settled);

    public string? Check(ServerUser user, bool isSpectator, IReadOnlyList<RoomVariableData> variables,
        Func<string, ServerVariable?> current, int clock, GameRound round, string roomName, out Accepted? accepted)
    {
        accepted = null;
        var request = new Request(user.Name, isSpectator, current, clock, round, variables, _options, roomName);
        var toApply = new RoomVariableData[variables.Count];
        for (var i = 0; i < variables.Count; i++)
        {
            var variable = variables[i];
            if (variable.IsPrivate)
                return $"'{variable.Name}' cannot be private in a game room.";
            var error = request.CheckOne(variable, out toApply[i]);
            if (error is not null)
                return error;
        }
        accepted = new Accepted(toApply, request.VotedFor, request.Scores, request.Claimed, request.Settled);
        return null;
    }

    private sealed class Request(string me, bool isSpectator, Func<string, ServerVariable?> current, int clock,
        GameRound round, IReadOnlyList<RoomVariableData> variables, GameOptions options, string roomName)
    {

        private const string SpectatorRefusal = "Spectators cannot write game variables.";

        public string? VotedFor { get; private set; }

        public bool Scores { get; private set; }

        public List<int> Claimed { get; } = [];

        public List<int> Settled { get; } = [];

        private RoundPhase Phase => RoundClock.PhaseOf(clock);

        private bool RoundIsOpen => Phase is RoundPhase.Writing or RoundPhase.Voting;

        private string? Text(string name) => current(name)?.Value is { Type: VarType.String } value ? value.Text : null;

        private bool IsMine(string? name) => string.Equals(name, me, StringComparison.Ordinal);

        public string? CheckOne(RoomVariableData variable, out RoomVariableData toApply)
        {
            toApply = variable;
            var name = variable.Name;
            var slot = GameVariables.Slot(name, options.AnswerSlots, out var isAuthor);
            if (slot > 0)
            {
                // The board is the round's, not its writer's: an answer stays (and may win votes) after its author
                // leaves, until the round's clear.
                toApply = variable with { IsPersistent = true };
                return variable.Value.IsNull ? CheckClear(slot, name) : isSpectator ? SpectatorRefusal : CheckSlotWrite(slot, isAuthor, variable);
            }
            if (name.StartsWith(GameVariables.VotePrefix, StringComparison.Ordinal))
                return isSpectator ? SpectatorRefusal : CheckVote(variable);
            if (name.StartsWith(GameVariables.PointsPrefix, StringComparison.Ordinal))
                return isSpectator ? SpectatorRefusal : CheckPoint(variable, out toApply);
            return $"Clients may not write '{name}' in a game room.";
        }

        private string? CheckClear(int slot, string name)
        {
            var holder = Text(GameVariables.Author(slot));
            if (current(name) is not null && RoundIsOpen && (isSpectator || Phase == RoundPhase.Voting || !IsMine(holder)))
            {
                if (isSpectator)
                    return SpectatorRefusal;
                return Phase == RoundPhase.Voting
                    ? "The board stands while voting; it is cleared when the round ends."
                    : $"Slot {slot} belongs to {(string.IsNullOrEmpty(holder) ? "another player" : holder)} until the round ends.";
            }
            if (name == GameVariables.Author(slot))
                Settled.Add(slot);
            return null;
        }

        private string? CheckSlotWrite(int slot, bool isAuthor, RoomVariableData variable)
        {
            var value = variable.Value;
            if (value.Type != VarType.String)
                return $"'{variable.Name}' must hold a text.";
            if (Phase != RoundPhase.Writing)
                return AnswerRules.Reason(AnswerVerdict.NotWritingTime, "");
            var holder = Text(GameVariables.Author(slot));
            if (isAuthor)
            {
                if (!IsMine(value.Text))
                    return $"'{variable.Name}' may only hold your own name.";
                if (!string.IsNullOrEmpty(holder) && !IsMine(holder))
                    return $"Slot {slot} already belongs to {holder}.";
                if (!IsMine(holder) && OtherSlotOfMine(slot) is > 0 and var mine)
                    return $"Your answer of this round is in slot {mine}: a new one replaces it there.";
                if (!IsMine(holder) && !variables.Any(v => v.Name == GameVariables.Answer(slot)))
                    Claimed.Add(slot);
                return null;
            }
            var letters = Text(GameVariables.Acronym) ?? "";
            var verdict = AnswerRules.Judge(clock, roomName, letters, value.Text!.Trim(), options.LettersMustFit, options.MaxAnswerLength);
            if (verdict != AnswerVerdict.Fits)
                return AnswerRules.Reason(verdict, letters, options.MaxAnswerLength);
            var claimsHere = string.IsNullOrEmpty(holder) && variables.Any(v => v.Name == GameVariables.Author(slot) && IsMine(v.Value.Text));
            if (!IsMine(holder) && !claimsHere)
                return $"Write your name into '{GameVariables.Author(slot)}' before the answer.";
            Settled.Add(slot);
            return null;
        }

        // A slot this player holds, in the room or claimed in this same request, other than the one written now.
        private int OtherSlotOfMine(int slot)
        {
            for (var other = 1; other <= options.AnswerSlots; other++)
            {
                if (other == slot)
                    continue;
                var author = GameVariables.Author(other);
                if (IsMine(Text(author)) || variables.Any(v => v.Name == author && v.Value.Type == VarType.String && IsMine(v.Value.Text)))
                    return other;
            }
            return 0;
        }

        private string? CheckVote(RoomVariableData variable)
        {
            if (!string.Equals(variable.Name, GameVariables.VotePrefix + me, StringComparison.Ordinal))
                return "You may only write your own vote.";
            if (variable.Value.IsNull)
                return null;
            var isAuthor = false;
            var slot = variable.Value.Type == VarType.String ? GameVariables.Slot(variable.Value.Text!, options.AnswerSlots, out isAuthor) : 0;
            if (slot == 0 || isAuthor)
                return $"A vote names an answer: '{GameVariables.Answer(1)}' to '{GameVariables.Answer(options.AnswerSlots)}'.";
            var author = Text(GameVariables.Author(slot));
            var verdict = VoteRules.Judge(clock, me, current(GameVariables.Answer(slot)) is not null, author, round.HasVoted(me));
            if (verdict != VoteVerdict.Counts)
                return VoteRules.Reason(verdict);
            VotedFor = author;
            return null;
        }

        private string? CheckPoint(RoomVariableData variable, out RoomVariableData toApply)
        {
            toApply = variable;
            var points = current(variable.Name)?.Value ?? VarValue.Null;
            if (points.Type != VarType.Int)
                return $"'{variable.Name}' does not exist.";
            if (variable.Value.Type != VarType.Int)
                return $"'{variable.Name}' may only be raised by one.";
            // The vote of this round, already in the room or in this request, earns one point for its author.
            var author = VotedFor ?? round.UnscoredAuthor(me) ?? PendingVoteAuthor();
            if (author is null || !string.Equals(variable.Name, GameVariables.PointsPrefix + author, StringComparison.Ordinal))
                return $"'{variable.Name}' rises only by one vote of this round for that player's answer.";
            // Counted here, so a client that read a stale value (another voter's point on the way) loses no point.
            toApply = variable with { Value = VarValue.FromInt(points.AsInt + 1) };
            Scores = true;
            return null;
        }

        // A vote that comes later in this same request.
        private string? PendingVoteAuthor()
        {
            var vote = variables.FirstOrDefault(v => v.Name == GameVariables.VotePrefix + me && !v.Value.IsNull);
            return vote is not null && CheckVote(vote) is null ? VotedFor : null;
        }
    }
}
