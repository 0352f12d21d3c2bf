using System.Globalization;
using Vexhunt.Game.Account;
using Vexhunt.Game.Core;
using Vexhunt.Game.Net;
using Vexhunt.Servers;

namespace Vexhunt.Game.Tests.Integration;

/// <summary>The game server link after a real sign-in: the game scene, chat between two players, and the server going away.</summary>
public sealed class LinkAndChatTests : LiveServersTest
{
    /// <summary>
    /// Serves as both the server's burst limit and the number of messages posted, so the two stay
    /// equal.
    /// </summary>
    private const int FullChat = 100;

    // One test posts a whole chat at once, far faster than a player may.
    private protected override ServerOptions AdjustServers(ServerOptions options) => options with { ChatBurst = FullChat };

    /// <summary>
    /// Texts come in child order with their markup; destroyed rows are filtered out so that they do
    /// not count as messages.
    /// </summary>
    private static List<string> RowTexts(DownChatView panel) =>
        panel.chatScrollView!.Children.Select(child => child.gameObject).Where(row => !row.IsDestroyed)
            .Select(row => row.GetComponent<MessageItem>()!.messageText!.Value).ToList();

    /// <summary>Alice and Bob signed in, in the game scene, each with the chat panel open.</summary>
    private (LivePlayer Alice, DownChatView AlicePanel, LivePlayer Bob, DownChatView BobPanel) TwoPlayersInChat()
    {
        // Only the game being waited for gets frames, so Alice's stands still while Bob signs in.
        var alice = NewPlayer();
        alice.SignUpAndIn("alice@vexhunt.test", "alice-pass-1");
        var bob = NewPlayer();
        bob.SignUpAndIn("bob@vexhunt.test", "bob-pass-1");
        return (alice, alice.OpenChatPanel(), bob, bob.OpenChatPanel());
    }

    [Fact]
    public void A_message_typed_in_one_players_chat_panel_arrives_as_a_row_in_the_other_players_panel()
    {
        const string message = "hi \"bob\" & <all> #1 + ü 😀";
        var (alice, alicePanel, bob, bobPanel) = TwoPlayersInChat();

        alicePanel.inputMessage!.Text = message;
        alicePanel.sendButton!.Click();
        LivePlayer.WaitForAll(() => RowTexts(bobPanel).Count == 1 && RowTexts(alicePanel).Count == 1,
            "the message in both panels", alice, bob);

        var row = RowTexts(bobPanel).Single();
        // The quotes, angle brackets and emoji must stand unchanged inside the bold tags; what
        // comes before the closing bracket is not checked.
        Assert.EndsWith("]:</color> <b>" + message + "</b>", row);
        Assert.Equal(row, RowTexts(alicePanel).Single());
        Assert.Equal("", alicePanel.inputMessage.Text);
        Assert.True(alice.InGameScene && bob.InGameScene, "both links are still up");
        // Read before Stop, because the access token comes from the running game, whereas the logs
        // are filled only by Stop.
        string[] tokens = [.. alice.Tokens(), .. bob.Tokens()];
        alice.Stop();
        bob.Stop();
        AssertInNoLog(tokens, alice, bob);
    }

    [Fact]
    public void A_hundred_messages_of_1000_cyrillic_letters_reach_the_other_players_panel_cut_and_the_newest_last()
    {
        var (alice, alicePanel, bob, bobPanel) = TwoPlayersInChat();
        // Message i: its number in Cyrillic letters, then Cyrillic letters up to 1,000.
        var texts = Enumerable.Range(0, FullChat)
            .Select(i => string.Concat(i.ToString("D3", CultureInfo.InvariantCulture).Select(digit => (char)('а' + digit - '0'))) + new string('Ж', 997))
            .ToList();

        // Past the input field's limit, as a client other than this game may send them.
        foreach (var text in texts)
        {
            alicePanel.SendMessageToServer(text);
        }
        // Two bytes a letter: the server cuts each to the 1,024 bytes a message may take in a list, and a list holds
        // the newest that fit in its 16 KiB.
        var shown = texts.Select(text => text[..512]).ToList();
        bool NewestLast(DownChatView panel) => RowTexts(panel) is [.., var last] && last.EndsWith("<b>" + shown[^1] + "</b>", StringComparison.Ordinal);
        LivePlayer.WaitForAll(() => NewestLast(bobPanel) && NewestLast(alicePanel), "the newest message last in both panels", alice, bob);

        var rows = RowTexts(bobPanel);
        Assert.InRange(rows.Count, 10, 16);
        Assert.All(rows.Zip(shown[^rows.Count..]), pair => Assert.EndsWith("<b>" + pair.Second + "</b>", pair.First));
        Assert.True(alice.InGameScene && bob.InGameScene, "both links are still up");
        bob.Stop();
        Assert.DoesNotContain(bob.Log, line => line.Contains("Dropped a line", StringComparison.Ordinal) || line.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Stopping_the_game_server_sends_the_player_back_to_the_sign_in_form_and_no_token_shows_in_a_log()
    {
        var player = NewPlayer();
        player.SignUpAndIn("dropped@vexhunt.test", "dropped-pass-1");
        var tokens = player.Tokens();
        // A ping answered, so the link has carried traffic both ways before it drops.
        player.WaitFor(() => Console.Lines.Any(line => line.StartsWith("TCP RECEIVED: pong", StringComparison.Ordinal)), "a pong");
        Assert.True(player.InGameScene);

        await Servers.Servers.StopGameServerAsync();
        player.WaitForSignInFormSaying(player.Ui.Message_disconnectedFromServer);

        Assert.Equal(StateMachine.GameState.MainMenu_Auth, player.StateMachine.MainState);
        Assert.Equal("dropped@vexhunt.test", player.SignInForm.inputEmail!.Text);
        player.Stop();
        AssertInNoLog(tokens, player);
    }

    [Fact]
    public async Task With_the_game_server_down_an_accepted_sign_in_ends_on_the_sign_in_form_with_the_disconnect_message()
    {
        var player = NewPlayer();
        player.SignUp("early@vexhunt.test", "early-pass-1");
        await Servers.Servers.StopGameServerAsync();

        // The null e-mail keeps the address that the sign-up left in the form.
        player.SubmitSignIn(null, "early-pass-1");
        player.WaitForSignInFormSaying(player.Ui.Message_disconnectedFromServer);

        Assert.Equal(StateMachine.GameState.MainMenu_Auth, player.StateMachine.MainState);
        // A stored refresh token shows that the account server accepted the sign-in, so it was the
        // link that failed.
        Assert.NotEqual("", player.StoredPreferences().GetProtectedString(MainMenuController.RefreshTokenPreference));
    }
}
