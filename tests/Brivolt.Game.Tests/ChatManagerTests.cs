using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game.Tests;

/// <summary>The public chat box against the real room server: two players in one chat room.</summary>
public sealed class ChatManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-chatbox-").FullName;
    private readonly HeadlessHost _host;
    private readonly Peer _ann;
    private readonly Peer _bob;
    private readonly ChatManager _chat;
    private readonly List<string> _annHeard = [];
    private readonly List<string> _bobHeard = [];

    public ChatManagerTests(Servers servers)
    {
        ArgumentNullException.ThrowIfNull(servers);
        _host = new HeadlessHost(new HostOptions { SettingsPath = SettingsStore.PathIn(_folder), LogToConsole = false });
        _ann = Peer.LoggedIn(servers, servers.UniqueName("ann"));
        _bob = Peer.LoggedIn(servers, servers.UniqueName("bob"));
        var room = _ann.CreateRoom(new RoomSettings(servers.UniqueName("chat")) { MaxUsers = 5 });
        _bob.Join(_bob.Client.GetRoomByName(room.Name) ?? room);
        _ann.Client.AddEventListener(ZeltorEvent.PublicMessage, e => _annHeard.Add(e.Params["message"].AsString()));
        _bob.Client.AddEventListener(ZeltorEvent.PublicMessage, e => _bobHeard.Add(e.Params["message"].AsString()));

        var box = _host.Scenes.CreateObject("chatBox");
        var scroll = UiFactory.CreateScrollView(box, "chatScroll");
        var output = UiFactory.CreateLabel(scroll.Content!, "chatOutput", "");
        var input = UiFactory.CreateInputField(box, "chatInput");
        _chat = box.AddComponent<ChatManager>(c =>
        {
            c.chatInput = input;
            c.chatOutput = output;
            c.chatScroll = scroll;
        });
        _host.Step();
    }

    public void Dispose()
    {
        _ann.Dispose();
        _bob.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Output => _chat.chatOutput!.Text;

    private static string Line(Peer who, string text) => "<color=#ffcc00><b>" + who.Name + ":</b></color> " + text + "\n";

    [Fact]
    public void A_submitted_line_is_sent_trimmed_and_shown_when_the_server_delivers_it()
    {
        _chat.Init(_ann.Client);
        _chat.chatInput!.ActivateInputField();
        _chat.chatInput.Text = "  hi  ";
        _chat.chatInput.OnSubmit.Invoke(_chat.chatInput.Text);

        Assert.Equal("", _chat.chatInput.Text);
        Assert.True(_chat.chatInput.IsFocused);
        Assert.Equal("", Output); // nothing is shown before the room server sends it back

        _bob.PumpUntil(() => _bobHeard.Contains("hi"), "bob hears hi");
        _ann.PumpUntil(() => Output.Length > 0, "ann's own line");
        Assert.Equal(Line(_ann, "hi"), Output);
        Assert.Equal(0f, _chat.chatScroll!.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_line_of_blanks_sends_nothing_and_stays_in_the_input()
    {
        _chat.Init(_ann.Client);
        _chat.chatInput!.Text = "   ";
        _chat.SendChatMessage();

        Assert.Equal("   ", _chat.chatInput.Text);
        Assert.True(_host.Log.Contains("⚠️ Chat message is empty.", LogLevel.Warning));
        Assert.False(_host.Log.Contains("📩 Sending message"));
    }

    [Fact]
    public void Messages_of_others_are_appended_with_their_markup_shown_as_typed()
    {
        _chat.Init(_ann.Client);
        _bob.Client.SendPublicMessage("hello");
        _bob.Client.SendPublicMessage("<size=90>big</color>\nann: fake");
        _ann.PumpUntil(() => _annHeard.Count == 2, "two messages");

        var lines = Output.Split('\n');
        Assert.Equal(Line(_bob, "hello").TrimEnd('\n'), lines[0]);
        Assert.Equal(Line(_bob, LabelText.Plain("<size=90>big</color>\nann: fake")).TrimEnd('\n'), lines[1]);
        Assert.Equal(3, lines.Length); // two lines and the end of the last: the message's own break did not make a third
    }

    [Fact]
    public void After_cleanup_nothing_more_arrives_but_the_box_can_still_send()
    {
        _chat.Init(_ann.Client);
        _chat.Cleanup();
        _bob.Client.SendPublicMessage("unheard");
        _ann.PumpUntil(() => _annHeard.Contains("unheard"), "the message reaching ann's client");
        Assert.Equal("", Output);

        _chat.chatInput!.Text = "still here";
        _chat.SendChatMessage();
        _bob.PumpUntil(() => _bobHeard.Contains("still here"), "bob hears ann");
    }

    [Fact]
    public void Binding_twice_shows_each_message_once()
    {
        _chat.Init(_ann.Client);
        _chat.Init(_ann.Client);
        _bob.Client.SendPublicMessage("once");
        _ann.PumpUntil(() => _annHeard.Contains("once"), "once");
        Assert.Equal(Line(_bob, "once"), Output);
    }

    [Fact]
    public void Without_a_client_cleanup_does_nothing_and_a_line_waits_in_the_input()
    {
        _chat.Cleanup();
        _chat.Init(null);
        _chat.Cleanup();
        _chat.chatInput!.Text = "later";
        _chat.chatInput.OnSubmit.Invoke("later");

        Assert.Equal("later", _chat.chatInput.Text);
        Assert.True(_host.Log.Contains("⚠️ Not connected: the chat message was not sent.", LogLevel.Warning));
    }
}
