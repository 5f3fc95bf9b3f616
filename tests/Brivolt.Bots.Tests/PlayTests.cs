using Brivolt.Round;
using Brivolt.Rules;
using Brivolt.TestSupport;
using Zeltor.Client;

namespace Brivolt.Bots.Tests;

public class PlayTests
{
    private const string Room = "General (PG)";

    [Fact]
    public async Task A_bot_plays_two_rounds_with_a_person_who_sees_its_answers_votes_and_chat()
    {
        await using var server = await BotServer.StartAsync();
        using var person = Person.LoggedIn(server.Port, "ann");
        person.Join(Room);
        var stats = new BotStats();
        using var runner = new BotRunner();
        var bot = new Bot(server.Bot(BotRoomPlan.Join(Room)), stats, new Random(3));
        runner.Add(bot);
        person.Until(() => person.Room.UserList.Any(u => u.Name.StartsWith(SoloPlay.BotPrefix, StringComparison.Ordinal)), "the bot in the room");
        var botName = person.Room.UserList.Single(u => !u.IsItMe).Name;

        // The person writes an answer early in every round and watches what the bot writes and votes for.
        var botAnswers = new List<(string Acronym, string Answer)>();
        var votesForAnn = 0;
        var answeredAt = -1;
        var lastClock = -1;
        var annsRound = new RoundModel(new JoinedRoom(person.Client));
        person.Until(() => votesForAnn >= 2 && botAnswers.Count >= 2, "two rounds with the bot's answer and vote", 60000, () =>
        {
            var room = person.Room;
            var clock = room.GetVariable(GameVariables.Clock)?.GetIntValue() ?? -1;
            var acronym = room.GetVariable(GameVariables.Acronym)?.GetStringValue() ?? "";
            if (clock > lastClock)
                answeredAt = -1;
            lastClock = clock;
            annsRound.Refresh();
            if (annsRound.CanWrite && answeredAt < 0 && annsRound.TryAnswer(string.Join(' ', acronym.Select(letter => letter + "nn"))) is { IsSent: true } attempt)
            {
                answeredAt = clock;
                person.Client.SetRoomVariables(attempt.Write);
            }

            for (var slot = 1; slot <= AnswerRules.Slots; slot++)
            {
                if (room.GetVariable(GameVariables.Author(slot))?.GetStringValue() == botName &&
                    room.GetVariable(GameVariables.Answer(slot))?.GetStringValue() is { } answer && !botAnswers.Contains((acronym, answer)))
                    botAnswers.Add((acronym, answer));
            }

            if (room.GetVariable(GameVariables.VotePrefix + botName)?.GetStringValue() is { } vote &&
                room.GetVariable(vote.Replace("Variable", "V", StringComparison.Ordinal) + "Owner")?.GetStringValue() == "ann" &&
                room.GetVariable(GameVariables.PointsPrefix + "ann")?.GetIntValue() > votesForAnn)
                votesForAnn = room.GetVariable(GameVariables.PointsPrefix + "ann")!.GetIntValue();
        });

        Assert.All(botAnswers, a => Assert.True(AcronymFit.Fits(a.Answer, a.Acronym), a.Answer));

        person.Until(() => person.Chat.Any(line => line.StartsWith(botName + ": ", StringComparison.Ordinal)), "a chat line from the bot");
        person.Until(() => stats.RoundsPlayed >= 2, "the second round's end");
        Assert.Equal(0, stats.Errors);
    }

    [Fact]
    public async Task A_bot_kicked_off_the_server_logs_in_again_and_plays_on()
    {
        await using var server = await BotServer.StartAsync();
        using var person = Person.LoggedIn(server.Port, "ann");
        person.Join(Room);
        var stats = new BotStats();
        using var runner = new BotRunner();
        runner.Add(new Bot(server.Bot(BotRoomPlan.Join(Room)), stats));
        person.Until(() => BotIn(person) is not null, "the bot in the room");
        var first = BotIn(person)!;

        Assert.True(server.Host.Kick(first));
        person.Until(() => BotIn(person) is { } again && again != first, "the bot back under a new name");
        person.Until(() => stats.AnswersWritten > 0, "an answer after the new login");
        Assert.Equal(1, stats.Connected);
    }

    [Fact]
    public async Task Bots_given_a_list_of_members_whose_others_refuse_all_come_to_the_one_that_answers()
    {
        await using var server = await BotServer.StartAsync();
        using var person = Person.LoggedIn(server.Port, "ann");
        person.Join(Room);
        var closed = FreePorts.Next();
        Assert.True(ServerAddresses.TryParse($"127.0.0.1:{closed},127.0.0.1:{server.Port},127.0.0.1:{FreePorts.Next()}", "test", out var members, out _));
        var stats = new BotStats();
        using var runner = new BotRunner();
        for (var i = 0; i < 4; i++)
            runner.Add(new Bot(new BotOptions { Port = closed, RoomServerAddresses = members, Room = BotRoomPlan.Join(Room) }, stats));

        person.Until(() => person.Room.UserList.Count(u => u.Name.StartsWith(SoloPlay.BotPrefix, StringComparison.Ordinal)) == 4, "four bots in the room");
        Assert.Equal(4, stats.Connected);
    }

    [Fact]
    public async Task A_bot_that_finds_every_game_room_full_makes_its_own()
    {
        await using var server = await BotServer.StartAsync(o => o.Zones.Add(new Zeltor.Server.ZoneOptions
        {
            Name = Zeltor.Protocol.ProtocolInfo.DefaultZone,
            Rooms = [new Zeltor.Server.RoomOptions { Name = "Tiny", GroupId = "games", IsGame = true, MaxUsers = 1 }],
        }));
        using var person = Person.LoggedIn(server.Port, "ann");
        person.Join("Tiny");
        var stats = new BotStats();
        using var runner = new BotRunner();
        var bot = new Bot(server.Bot(BotRoomPlan.Any), stats);
        runner.Add(bot);
        person.Until(() => person.Client.RoomList.Any(r => r.IsGame && r.Name.StartsWith("Bots ", StringComparison.Ordinal) && r.UserCount == 1), "the bot's own room");
        person.Until(() => stats.RoundsPlayed > 0 || stats.AnswersWritten > 0, "the bot playing alone");
    }

    private static string? BotIn(Person person) =>
        person.Room.UserList.FirstOrDefault(u => u.Name.StartsWith(SoloPlay.BotPrefix, StringComparison.Ordinal))?.Name;
}
