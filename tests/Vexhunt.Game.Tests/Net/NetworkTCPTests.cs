/*
 * Runs the composed client services against a scripted game server over a TCP port and checks the
 * link's life from auth line to close. A test scripts what the server does, points an AccountRig
 * at its port, connects, and steps frames with WaitFor until a state change or a line at the
 * server shows the outcome. The results come from the state machine, the NetworkTCP errors in the
 * log and the lines the server session recorded. The server is built before the rig because the
 * rig needs its port, so the using declarations dispose the rig first. The address tests at no
 * IPv4 literal need no server.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Vexhunt.Game.Core;
using Vexhunt.Game.Net;
using Vexhunt.Game.Tests.Account;

namespace Vexhunt.Game.Tests.Net;

/// <summary>
/// Sharing this collection name with SharedWorldLinkTests keeps the two classes from running at
/// once, which also keeps the elapsed-time checks below from competing with that class's links.
/// </summary>
[Collection(GameServerLinkCollection.Name)]
public class NetworkTCPTests
{
    /// <summary>
    /// The third case reads as the big-endian length 0x01020304, or 16909060, far beyond the 65536
    /// bytes allowed. The answer still counts, because a complete object follows those four bytes
    /// and only whitespace trails it.
    /// </summary>
    [Theory]
    [InlineData(FakeGameServer.Verified)]
    [InlineData("auth{\"verify\":true,\"id\":7,\"name\":\"x\"}")]
    [InlineData("\u0001\u0002\u0003\u0004{\"verify\":true}\n \t")]
    public void A_verified_answer_moves_the_game_into_the_game_scene(string answer)
    {
        using var server = new FakeGameServer(FakeGameServer.Answering(answer));
        using var rig = LinkRig.To(server.Port);

        rig.Connect("tok-verified-1");
        rig.WaitForGameScene();

        Assert.Equal("auth{\"access_token\":\"tok-verified-1\"}", server.Sessions[0].AuthLine);
        // The log shows the auth line with its token masked. The check at the end of the test then
        // makes sure the real token did not reach the log by another path.
        Assert.Contains("TCP SEND: auth{\"access_token\":\"***\"}\n", rig.Log.Lines);
        Assert.Equal(StateMachine.NetworkState.None, rig.StateMachine.CurrentNetworkState);
        Assert.Empty(rig.LinkErrors());
        rig.Log.AssertNowhere("tok-verified-1");
    }

    /// <summary>
    /// Null makes the server close without writing anything. The cases "auth" and "au" stop at or
    /// inside the four leading bytes, and others hold two objects, an array or a null. In the case
    /// with "true" in quotes the object is whole, but verify must be a JSON boolean, so the string
    /// ends the link as well.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("auth")]
    [InlineData("au")]
    [InlineData("auth{\"verify\":true}{\"x\":1}")]
    [InlineData("auth[true]")]
    [InlineData("authnull")]
    [InlineData("auth{\"verify\":\"true\"}")]
    [InlineData("auth{\"verify\":tru")]
    public void An_answer_without_exactly_one_object_ends_the_link_with_one_error(string? answer)
    {
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            if (answer is null)
            {
                session.Close();
                return;
            }
            await session.WriteAsync(answer);
            await session.CollectAsync();
        });
        // An answer cut short waits for its missing bytes until the receive time-out.
        using var rig = LinkRig.To(server.Port, data => data.ReceiveTimeout = 1000);

        rig.Connect("tok");
        rig.WaitForDisconnect();

        Assert.Single(rig.LinkErrors());
        // The log is searched instead of the current state because a brief visit to the game scene
        // would be over by the time the link has stopped.
        Assert.DoesNotContain("LOG [StateMachine]: Changed main state: GameScene.", rig.Log.Lines);
    }

    /// <summary>
    /// The theory passes the key and the test looks the delegate up, so the test list shows a
    /// readable name for each way of splitting. The pauses make it likely that the pieces reach the
    /// client in separate reads.
    /// </summary>
    private static readonly Dictionary<string, Func<ServerSession, byte[], Task>> Splits = new()
    {
        ["length, a pause, then the JSON"] = async (session, answer) =>
            {
                await session.WriteAsync(answer[..4]);
                await Task.Delay(300);
                await session.WriteAsync(answer[4..]);
            },
        ["one byte at a time"] = async (session, answer) =>
            {
                foreach (var b in answer)
                {
                    await session.WriteAsync([b]);
                    await Task.Delay(5);
                }
            },
        ["the JSON split in its middle"] = async (session, answer) =>
            {
                // Twelve bytes are the four of the length plus the eight of {"verify, so the cut
                // falls inside the member's name.
                await session.WriteAsync(answer[..12]);
                await Task.Delay(200);
                await session.WriteAsync(answer[12..]);
            },
    };

    public static TheoryData<string> SplitAnswers() => new(Splits.Keys);

    [Theory]
    [MemberData(nameof(SplitAnswers))]
    public void An_answer_split_by_the_network_is_read_whole_by_its_length(string split)
    {
        var write = Splits[split];
        // The Cyrillic text makes bytes and characters differ: the JSON has 48 characters but 63
        // bytes, and the prefix says 63. A reader that counted characters would stop 15 bytes
        // early.
        var answer = LengthPrefixed("{\"verify\":true,\"description\":\"Добро пожаловать\"}");
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            await write(session, answer);
            // A line right behind the answer belongs to the link, not to the answer.
            await session.WriteAsync("pong\n");
            await session.CollectAsync();
        });
        // The time-out must outlast the slowest split: 67 single bytes with a pause of 5 ms after
        // each take at least a third of a second.
        using var rig = LinkRig.To(server.Port, data => data.ReceiveTimeout = 3000);

        rig.Connect("tok");
        rig.WaitForGameScene();

        Assert.Empty(rig.LinkErrors());
        // The logged answer has to end with its own closing brace, which shows both that the text
        // was decoded whole and that the pong line behind it was not swallowed.
        Assert.Contains(rig.Log.Lines, line => line.StartsWith("TCP RECEIVED: ", StringComparison.Ordinal) && line.EndsWith("\"Добро пожаловать\"}", StringComparison.Ordinal));
        Assert.Equal(StateMachine.GameState.GameScene, rig.StateMachine.MainState);
    }

    /// <summary>
    /// A bad length alone does not end the link, as the verified cases show, so each JSON here is
    /// unreadable too. The error then has to name the length: zero and negative values count as no
    /// length, while 65537 and int.MaxValue are reported as beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(0, "{\"verify\":", "give no length (0)")]
    [InlineData(-1, "{\"verify\":true}x", "give no length (-1)")]
    [InlineData(NetworkTCP.MaxAnswerBytes + 1, "{\"verify\":tr", "beyond the 65536 bytes")]
    [InlineData(int.MaxValue, "not json", "its length 2147483647 is beyond")]
    public void An_unusable_length_before_an_unreadable_answer_is_named_in_the_error(int length, string json, string named)
    {
        var answer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(answer, length);
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            await session.WriteAsync([.. answer, .. Encoding.UTF8.GetBytes(json)]);
            await session.CollectAsync();
        });
        using var rig = LinkRig.To(server.Port, data => data.ReceiveTimeout = 3000);

        rig.Connect("tok");
        rig.WaitForDisconnect();

        Assert.Contains(named, Assert.Single(rig.LinkErrors()));
    }

    [Fact]
    public void An_answer_shorter_than_its_length_ends_the_link_at_the_receive_time_out()
    {
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            // The whole answer is 19 bytes, four of length and 15 of JSON. Ten are sent, so the
            // client holds {"veri and waits for nine bytes that do not come.
            await session.WriteAsync(LengthPrefixed("{\"verify\":true}")[..10]);
            await session.CollectAsync();
        });
        using var rig = LinkRig.To(server.Port, data => data.ReceiveTimeout = 400);
        var clock = Stopwatch.StartNew();

        rig.Connect("tok");
        rig.WaitForDisconnect();

        // The lower bound shows that the link waited for the missing bytes instead of giving up
        // early. It sits 50 ms under the time-out to allow for timer inaccuracy.
        Assert.True(clock.ElapsedMilliseconds >= 350, $"ended after {clock.ElapsedMilliseconds} ms");
        Assert.Contains("receive time-out", Assert.Single(rig.LinkErrors()));
    }

    /// <summary>
    /// Puts the UTF-8 byte count in front of the JSON as a big-endian 32-bit integer that does not
    /// count its own four bytes. For {"verify":true} that gives 0, 0, 0, 15 and then 15 bytes.
    /// </summary>
    internal static byte[] LengthPrefixed(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var answer = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(answer, body.Length);
        body.CopyTo(answer, 4);
        return answer;
    }

    [Fact]
    public void A_refused_answer_keeps_the_link_running_in_the_main_menu()
    {
        using var server = new FakeGameServer(FakeGameServer.Answering("auth{\"verify\":false}"));
        using var rig = LinkRig.To(server.Port);

        rig.Connect("tok");
        // The count is tested first because Sessions[0] does not exist until the server has
        // accepted the connection.
        rig.WaitFor(() => server.Sessions.Count == 1 && server.Sessions[0].AuthLine is not null, "the auth line");
        rig.Tcp.Send.Enqueue(Encoding.UTF8.GetBytes("chat{}\n"));
        rig.WaitFor(() => server.Sessions[0].Lines.Contains("chat{}"), "the queued line at the server");
        // The extra frames give a late failure time to surface before the checks that nothing went
        // wrong.
        rig.Host.Step(20);

        // The rig was connected without Start, so the main state is still Bootstrap. A stopped
        // link would have moved it to MainMenu_Auth.
        Assert.Equal(StateMachine.GameState.Bootstrap, rig.StateMachine.MainState);
        Assert.Empty(rig.LinkErrors());
    }

    [Fact]
    public void The_server_closing_sends_the_player_back_to_the_sign_in_form_with_the_disconnect_message()
    {
        using var server = new FakeGameServer(FakeGameServer.Answering(FakeGameServer.Verified));
        using var rig = LinkRig.To(server.Port);
        // Here the link is reached through rig.Start and the HTTP answer, not by a direct Connect.
        // The server must therefore receive the access token from that answer, and the form must
        // later show the saved address again.
        rig.Preferences.SetString("Email", "me@b.c");
        rig.Http.Always("""{"verify":true,"access_token":"acc-flow-3","refresh_token":"ref-flow-3"}""");

        rig.Start();
        rig.WaitForGameScene();
        Assert.Equal("auth{\"access_token\":\"acc-flow-3\"}", server.Sessions[0].AuthLine);
        server.Sessions[0].Close();
        rig.WaitForDisconnect();
        // WaitForDisconnect returns as soon as the main state changes; one more frame lets the
        // sign-in form and its message follow.
        rig.Host.Step();

        Assert.True(rig.SignInForm.IsShown);
        Assert.Equal("me@b.c", rig.SignInForm.inputEmail!.Text);
        Assert.Equal("You have been disconnected from the server. Try to login again.", rig.SignInForm.warningMessage!.Value);
        Assert.Equal(StateMachine.NetworkState.Unauthorized_MailPass, rig.StateMachine.CurrentNetworkState);
        Assert.Single(rig.LinkErrors());
        rig.Log.AssertNowhere("acc-flow-3", "ref-flow-3");
    }

    [Fact]
    public void A_server_that_verifies_and_closes_at_once_leaves_the_player_at_the_sign_in_form()
    {
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            await session.WriteAsync(FakeGameServer.Verified);
            session.Close();
        });
        using var rig = LinkRig.To(server.Port);

        rig.Connect("tok");
        // Both the verified answer and the failure are waiting before any frame takes them in.
        Assert.True(SpinWait.SpinUntil(() => rig.LinkErrors().Count == 1, TimeSpan.FromSeconds(10)), "the closed link's error");
        // The spin wait above steps no frames, so success and failure are both still pending here.
        // Had the frames been stepped by WaitFor, the game scene could have been entered before
        // the close, which is a different case.
        rig.Host.Step(30);

        Assert.Equal(StateMachine.GameState.MainMenu_Auth, rig.StateMachine.MainState);
        Assert.True(rig.SignInForm.IsShown);
    }

    [Fact]
    public void A_server_that_never_answers_ends_the_link_at_the_receive_time_out()
    {
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            await session.CollectAsync();
        });
        using var rig = LinkRig.To(server.Port, data => data.ReceiveTimeout = 300);
        var clock = Stopwatch.StartNew();

        rig.Connect("tok");
        rig.WaitForDisconnect();

        Assert.True(clock.ElapsedMilliseconds >= 250, $"ended after {clock.ElapsedMilliseconds} ms");
        Assert.Single(rig.LinkErrors());
    }

    [Fact]
    public void With_release_off_the_link_uses_the_development_setup()
    {
        using var server = new FakeGameServer(FakeGameServer.Answering(FakeGameServer.Verified));
        // LinkRig.To sets the release port, so the rig is built directly. Only DevSetup knows the
        // server's port, and reaching the game scene proves that the link read it from there.
        using var rig = new AccountRig(data =>
        {
            data.Release = false;
            data.DevSetup.PortTCP = server.Port;
        });

        rig.Connect("tok");

        rig.WaitForGameScene();
    }

    /// <summary>
    /// A resolvable host name and a valid IPv6 address fail just like plain text: the setting is
    /// neither looked up nor accepted in another address family.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("not an address")]
    [InlineData("::1")]
    public void An_address_that_is_no_IPv4_literal_ends_the_link(string ip)
    {
        using var rig = new AccountRig(data => data.ReleaseSetup.Ip = ip);

        rig.Connect("tok");
        rig.WaitForDisconnect();

        Assert.Single(rig.LinkErrors());
    }

    [Fact]
    public void Queued_messages_wait_for_a_connection_and_survive_into_the_next_one()
    {
        using var server = new FakeGameServer(FakeGameServer.Answering(FakeGameServer.Verified));
        using var rig = LinkRig.To(server.Port);
        rig.Tcp.Send.Enqueue(Encoding.UTF8.GetBytes("chatA\n"));
        rig.Tcp.Send.Enqueue(Encoding.UTF8.GetBytes("chatB\n"));

        rig.Connect("tok");
        rig.WaitFor(() => server.Sessions.Count == 1 && ChatLines(server.Sessions[0]).Count == 2, "both queued lines");
        Assert.Equal(["chatA", "chatB"], ChatLines(server.Sessions[0]));
        server.Sessions[0].Close();
        rig.WaitForDisconnect();
        rig.Tcp.Send.Enqueue(Encoding.UTF8.GetBytes("chatC\n"));
        // These frames run with a line queued and no connection, so an update that emptied the
        // queue without a link would lose chatC here.
        rig.Host.Step(10);
        rig.Connect("tok");
        rig.WaitFor(() => server.Sessions.Count == 2 && ChatLines(server.Sessions[1]).Count == 1, "the line queued between");

        Assert.Equal(["chatC"], ChatLines(server.Sessions[1]));
        // Checking the first session again shows that chatC did not go to the closed connection,
        // as the check before it shows that chatA and chatB were not sent twice.
        Assert.Equal(["chatA", "chatB"], ChatLines(server.Sessions[0]));
    }

    /// <summary>
    /// Pings depend on time and may fall between the queued lines, so they are left out before
    /// lines are counted or compared.
    /// </summary>
    private static List<string> ChatLines(ServerSession session) => session.Lines.Where(line => line != "ping").ToList();

    [Fact]
    public void Pings_start_two_seconds_after_the_answer_and_never_split_another_message()
    {
        using var server = new FakeGameServer(FakeGameServer.Answering(FakeGameServer.Verified));
        using var rig = LinkRig.To(server.Port);
        // A message is 20005 bytes, and up to 200 of them make about 4 MB, so the ping falls due
        // while large writes are under way.
        var message = "chat" + new string('x', 20000) + "\n";
        rig.Connect("tok");
        rig.WaitForGameScene();
        var clock = Stopwatch.StartNew();

        var sent = 0;
        // The condition also does work: it queues one message per call until 200 are sent, then
        // waits for the arrivals to equal sent and for a ping among them.
        rig.WaitFor(() =>
        {
            if (sent < 200)
            {
                rig.Tcp.Send.Enqueue(Encoding.UTF8.GetBytes(message));
                sent++;
            }
            return server.Sessions[0].Lines.Any(line => line == "ping") && ChatLines(server.Sessions[0]).Count == sent;
        }, "a ping and every message", maxFrames: 4000);

        // The clock starts when the game scene is seen, slightly after the answer arrived, so a
        // ping due after two seconds may show a little under 2000 ms here.
        Assert.InRange(clock.ElapsedMilliseconds, 1800, 6000);
        Assert.All(server.Sessions[0].Lines, line => Assert.True(line == "ping" || line == message[..^1], "a line arrived whole"));
    }

    [Fact]
    public void A_hundred_chat_lines_written_in_one_burst_reach_the_consumer_as_a_hundred_lines()
    {
        var lines = Enumerable.Range(0, 100).Select(ChatList).ToArray();
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            await session.WriteAsync(FakeGameServer.Verified);
            await Task.Delay(100);
            // One write carries all the lines, and their padding alone is 34650 bytes. Lines lost,
            // merged or reordered on the way would break the comparison at the end.
            await session.WriteAsync(string.Concat(lines.Select(line => "chat" + line + "\n")));
            await session.CollectAsync();
        });
        using var rig = LinkRig.To(server.Port);
        var received = new List<string>();
        rig.Tcp.Lines.AddChatListener(json => received.Add(Encoding.UTF8.GetString(json)));

        rig.Connect("tok");
        rig.WaitFor(() => received.Count == 100, "a hundred chat lists");

        Assert.Equal(lines, received);
    }

    /// <summary>
    /// The padding grows by seven characters per index, from 0 to 693 in the burst test, so line
    /// ends fall at uneven offsets. The index in date, userid and text makes each line distinct.
    /// </summary>
    internal static string ChatList(int i) =>
        "{\"messages\":[{\"date\":" + (133_000_000_000_000_000L + i) + ",\"userid\":" + i + ",\"message\":\"line " + i + " " + new string('y', i * 7) + "\"}]}";

    [Fact]
    public void Dispose_closes_a_link_blocked_in_receive_at_once_and_reports_nothing()
    {
        // The server reads but does not answer, so the link is still waiting for the auth answer
        // when Dispose is called.
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            await session.CollectAsync();
        });
        using var rig = LinkRig.To(server.Port);
        rig.Connect("tok");
        rig.WaitFor(() => server.Sessions.Count == 1 && server.Sessions[0].AuthLine is not null, "the auth line");
        var clock = Stopwatch.StartNew();

        rig.Tcp.Dispose();
        rig.WaitFor(() => server.Sessions[0].Ended, "the server to see the close");
        rig.Host.Step(20);

        Assert.True(clock.ElapsedMilliseconds < 5000, "well before the ten-second receive time-out");
        Assert.Empty(rig.LinkErrors());
        // The receive that the close broke off is no failure, not even on the debug console.
        Assert.DoesNotContain(rig.Log.ConsoleLines, line => line.StartsWith("NetworkTCP Error:", StringComparison.Ordinal));
        Assert.Equal(StateMachine.GameState.Bootstrap, rig.StateMachine.MainState);
    }

    [Fact]
    public void A_new_connect_ends_the_running_connection_without_reporting_it()
    {
        using var server = new FakeGameServer(FakeGameServer.Answering("auth{\"verify\":false}"));
        using var rig = LinkRig.To(server.Port);
        rig.Connect("tok");
        rig.WaitFor(() => server.Sessions.Count == 1 && server.Sessions[0].AuthLine is not null, "the first connection");

        rig.Connect("tok");
        rig.WaitFor(() => server.Sessions[0].Ended && server.Sessions.Count == 2, "the first to close and the second to open");
        rig.Tcp.Send.Enqueue(Encoding.UTF8.GetBytes("chat{}\n"));
        // The line must show up in the second session, which proves that the replaced connection's
        // sender did not take it from the shared queue.
        rig.WaitFor(() => server.Sessions[1].Lines.Contains("chat{}"), "a message on the second connection");
        rig.Host.Step(10);

        Assert.Empty(rig.LinkErrors());
        Assert.Equal(0, rig.DisconnectCount());
    }
}

/// <summary>
/// The definition orders only the classes that name it; test classes outside the collection may
/// still run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameServerLinkCollection
{
    /// <summary>Tests with live links run one after another: each link parks three pool threads.</summary>
    public const string Name = "Game server link";
}
