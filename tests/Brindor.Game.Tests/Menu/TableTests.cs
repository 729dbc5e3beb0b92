/*
 * Covers choosing a table: the stake against the balance, the offline choice, a typed table
 * number, and a table picked for a challenge to a friend. TableTests drives one device through
 * MenuWorld and reads the result from the session, the log and the visible screens. ChallengeTests
 * uses OnlineWorld instead, because its message has to travel from one signed-in device to
 * another.
 */
using Brindor.Game.Menu;
using Brindor.Game.Session;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class TableTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The balance may equal the fee: 50 coins pay for a fee of 50, while 49 bring up the dialog
    /// and no room is entered.
    /// </summary>
    [Theory]
    [InlineData("Table1", 2, 50, 49, false)]
    [InlineData("Table1", 2, 50, 50, true)]
    [InlineData("Table3", 4, 10, 100, true)]
    [InlineData("TheMillButton", 4, 5000, 4999, false)]
    public void A_table_takes_its_seats_and_stake_when_the_balance_covers_it(string table, int seats, int fee, int coins, bool starts)
    {
        _world.SignIn();
        _world.SetCoins(coins);
        _world.Host.Click("TablesButton");
        _world.Host.Step();
        Assert.False(_world.Shows("MenuCanvas"));
        Assert.False(_world.Shows("GameTitle"));
        _world.Host.Click(table);
        _world.Device.RunFor(1);

        // Seats and the log line are checked in both outcomes, since the choice is recorded even
        // when the balance refuses it.
        Assert.Equal(seats, _world.Device.Session.requiredPlayers);
        Assert.Contains("Fee: " + fee + "  Coins: " + coins, _world.Device.Log);
        Assert.Equal(!starts, _world.Shows("NotEnoughCoinsDialog"));
        Assert.Equal(starts, _world.Device.InRoom);
        if (starts)
        {
            Assert.Equal(fee, _world.Device.Session.payoutCoins);
            // After a start tableNumber holds the seat count, not the number in the button's name:
            // Table3 gives 4.
            Assert.Equal(seats, _world.Device.Session.tableNumber);
        }
    }

    [Fact]
    public void The_mill_is_offered_only_online_and_going_back_shows_the_menu()
    {
        _world.SignIn();
        var menu = (InitMenuScript)_world.Device.Session.initMenuScript!;
        _world.Device.Run(menu.playOffline);
        _world.Host.Step();
        Assert.True(_world.Shows("TablesCanvas"));
        Assert.False(_world.Shows("TheMillButton"));
        Assert.True(_world.Device.Session.roomOwner);

        _world.Host.Click("TablesBackButton");
        _world.Host.Step();
        Assert.False(_world.Device.Session.offlineMode);
        Assert.True(_world.Shows("MenuCanvas"));
        Assert.True(_world.Shows("GameTitle"));
        // Opened again online in the same session, to prove that the offline visit does not keep
        // the mill hidden.
        _world.Host.Click("TablesButton");
        _world.Host.Step();
        Assert.True(_world.Shows("TheMillButton"));
    }

    /// <summary>
    /// Spaces around the number are accepted. A fraction, a word or an empty text is refused and
    /// leaves the earlier 9 in place.
    /// </summary>
    [Theory]
    [InlineData("17", 17)]
    [InlineData(" 4 ", 4)]
    [InlineData("4.5", 9)]
    [InlineData("four", 9)]
    [InlineData("", 9)]
    public void A_typed_table_number_is_taken_only_when_it_is_a_whole_number(string typed, int expected)
    {
        _world.SignIn();
        _world.Device.Run(() =>
        {
            GameManager.Instance.tableNumber = 9;
            // setTableNumber takes no argument, so the typed text has to be in the scene under
            // this name before the call.
            var label = new Brindor.Engine.SceneObject(InitMenuScript.TableNumberTextName).AddComponent<Brindor.Engine.Text>();
            label.Value = typed;
            ((InitMenuScript)GameManager.Instance.initMenuScript!).setTableNumber();
        });
        Assert.Equal(expected, _world.Device.Session.tableNumber);
    }
}

public sealed class ChallengeTests : IDisposable
{
    private readonly Brindor.Game.Tests.Online.Support.OnlineWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_table_chosen_for_a_friend_sends_the_challenge_and_returns_to_the_menu()
    {
        var me = _world.NewDevice("me", 1);
        me.SignInAsGuest();
        var friend = _world.NewDevice("friend", 2);
        friend.SignInAsGuest();
        // Gives both devices time to get online; a private message sent before the chat connection
        // opens is not delivered.
        _world.RunFor(1);
        var received = new List<(string Sender, string Text)>();
        // GameManager.Instance is read inside friend.Run, so the handler is attached to the
        // friend's session and not to the sender's.
        friend.Run(() => GameManager.Instance.playfabManager!.privateMessageReceived += (s, m) => received.Add((s, m)));

        me.Run(() =>
        {
            var session = GameManager.Instance;
            // With the friend's id and inviteFriendActivated set, the click on Table1 sends a
            // message instead of entering a room.
            session.challengedFriendID = friend.AccountId;
            ((InitMenuScript)session.initMenuScript!).showSelectTableScene(true);
            session.inviteFriendActivated = true;
        });
        me.Host.Step();
        me.Host.Click("Table1");
        _world.RunUntil(() => received.Count > 0, 5, "the challenge");

        string name = me.Session.nameMy!;
        // The fields after the marker are the sender's name, the fee and the table number, so
        // Table1 sends 50 and 2.
        Assert.Equal([(me.AccountId, "INVITE_TO_PLAY_PRIVATE;" + name + ";50;2")], received);
        Assert.Equal(50, me.Session.payoutCoins);
        Assert.Equal(2, me.Session.tableNumber);
        Assert.True(me.Shows("MenuCanvas"));
        Assert.False(me.Shows("TablesCanvas"));
        Assert.False(me.InRoom);
    }
}
