/*
 * Follows a nickname from the dialog to the label, the session, the device store and the service's
 * record, and pins down when none of them may change. RenameTests runs against the world's own
 * service. RenameFailureTests puts a recording backend in its place after the sign-in, so that the
 * test answers each request itself. A rename sends two requests in order, first the display name
 * and then the player record, and a refusal of either leaves the old name everywhere.
 */
using Brindor.Game.Menu;
using Brindor.Game.Session;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class RenameTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    private const string Hack = "goldrain";

    /// <summary>
    /// The rows differ in the configured word and the typed text. "Goldrain" against "goldrain"
    /// shows that case matters, and null passes no word to SignIn.
    /// </summary>
    [Theory]
    [InlineData(Hack, "goldrain", true)]
    [InlineData(null, "goldrain", false)]   // not configured: the word is just a name
    [InlineData(Hack, "Goldrain", false)]   // only the exact text grants
    [InlineData(Hack, "Rover", false)]
    public void A_new_nickname_renames_unless_it_is_the_configured_coin_word(string? hack, string typed, bool grants)
    {
        _world.SignIn(hack: hack);
        // Name and balance are read before the change, because one of the two must stay as it was
        // in each row.
        string before = _world.TextOf("MyName");
        int coins = _world.Coins;

        _world.Host.Click("ChangeNameButton");
        _world.Host.Step();
        _world.Host.Type("NewNameInput", typed);
        _world.Host.Click("SaveNameButton");
        _world.Device.RunFor(2);

        Assert.False(_world.Shows("ChangeNameDialog"));
        if (grants)
        {
            Assert.Equal(coins + InitMenuScript.HackCoins, _world.Coins);
            Assert.Equal(before, _world.TextOf("MyName"));
            // The format groups thousands and the commas become blanks, so 12000 gives "12,000"
            // and then "12 000".
            Assert.Equal((coins + InitMenuScript.HackCoins).ToString("#,0").Replace(",", " "), _world.TextOf("CoinsText"));
            // The coin word must not be remembered as the guest's name, or it could turn up as the
            // nickname later.
            Assert.False(_world.Store.HasKey(InitMenuScript.GuestPlayerNameKey));
            Assert.Equal((coins + InitMenuScript.HackCoins).ToString(), _world.Online.Record(_world.Device.AccountId)[MyPlayerData.CoinsKey]);
        }
        else
        {
            // An ordinary name grants nothing and has to arrive in all four places checked below.
            Assert.Equal(coins, _world.Coins);
            Assert.Equal(typed, _world.TextOf("MyName"));
            Assert.Equal(typed, _world.Device.Session.nameMy);
            Assert.Equal(typed, _world.Store.GetString(InitMenuScript.GuestPlayerNameKey));
            Assert.Equal(typed, _world.Online.Record(_world.Device.AccountId)[MyPlayerData.PlayerName]);
        }
    }

    [Fact]
    public void An_empty_nickname_shows_the_too_short_hint_and_keeps_the_dialog_open()
    {
        _world.SignIn();
        string before = _world.TextOf("MyName");
        _world.Host.Click("ChangeNameButton");
        _world.Host.Step();
        // Saved without typing anything, which is what brings up the hint.
        _world.Host.Click("SaveNameButton");
        _world.Device.RunFor(1);

        Assert.True(_world.Shows("ChangeNameDialog"));
        Assert.True(_world.Shows("NameTooShortText"));
        Assert.Equal(before, _world.TextOf("MyName"));
        Assert.False(_world.Store.HasKey(InitMenuScript.GuestPlayerNameKey));

        // Reopened, the dialog starts clean.
        _world.Host.Click("CloseChangeNameButton");
        _world.Device.RunFor(1);
        Assert.False(_world.Shows("ChangeNameDialog"));
        _world.Host.Click("ChangeNameButton");
        _world.Host.Step();
        // The hint from the failed attempt must not still be there when the dialog opens again.
        Assert.False(_world.Shows("NameTooShortText"));
    }
}

public sealed class RenameFailureTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Names the request that the test refuses: DisplayName stops the rename at the first one,
    /// Record lets that succeed and refuses the second.
    /// </summary>
    public enum Failing { DisplayName, Record }

    [Theory]
    [InlineData(Failing.DisplayName, "Title Display name updated error: Unavailable")]
    [InlineData(Failing.Record, "Data updated error boom")]
    public void A_refused_rename_is_logged_and_changes_nothing(Failing failing, string logged)
    {
        _world.SignIn();
        string before = _world.TextOf("MyName");
        string id = _world.Device.AccountId;
        // Swapped in only after SignIn, which still needs the world's service to answer it.
        var backend = new Brindor.Game.Tests.Foundation.RecordingBackend(_world.Device.Device);
        _world.Device.Run(() => GameManager.Instance.backendService = backend);

        _world.Host.Click("ChangeNameButton");
        _world.Host.Step();
        _world.Host.Type("NewNameInput", "Rover");
        _world.Host.Click("SaveNameButton");
        // The dialog closes at once; the answers come later.
        Assert.False(_world.Shows("ChangeNameDialog"));

        var display = backend.Last(nameof(backend.UpdateDisplayName));
        // The display name always carries the account id, never the nickname.
        Assert.Equal(id, ((Brindor.Protocol.Http.SetDisplayNameRequest)display.Request).DisplayName);
        // The expected log line ends in "Unavailable" and not in the text given here, whereas a
        // refused record is logged with its own text, "boom".
        if (failing == Failing.DisplayName) display.Fail("no");
        else
        {
            display.Succeed(new Brindor.Protocol.Http.SetDisplayNameResult(id));
            // The record write follows the answer to the display name, so the device must run
            // before LastUpdate can be read.
            _world.Device.RunFor(0.1);
            var write = (Brindor.Protocol.Http.UpdateUserDataRequest)backend.LastUpdate.Request;
            Assert.Equal("Rover", write.Data[MyPlayerData.PlayerName]);
            Assert.Equal(Brindor.Protocol.Http.UserDataPermission.Public, write.Permission);
            backend.LastUpdate.Fail("boom");
        }
        _world.Device.RunFor(0.5);

        Assert.Contains(logged, _world.Device.Log);
        Assert.Equal(before, _world.TextOf("MyName"));
        // The session is checked beside the label, since a name set too early could sit there
        // unseen.
        Assert.NotEqual("Rover", _world.Device.Session.nameMy);
        Assert.False(_world.Store.HasKey(InitMenuScript.GuestPlayerNameKey));
    }
}
