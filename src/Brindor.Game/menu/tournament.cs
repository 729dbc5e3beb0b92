using Brindor.Engine;
using Brindor.Game.Extras.Leaderboards;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>
/// The tournament panel: the plain menu, the tournament view and the championship view, chosen from the
/// device's "istour" and "istours" each time the panel starts; and the two boards of wins.
/// </summary>
public sealed class tournament : Component
{
    public const string IsTourKey = "istour";
    public const string IsToursKey = "istours";
    public const string TournamentWonKey = "tournamentwon";
    public const string ChampionWonKey = "championwon";

    public SceneObject? main, tourn, champ;
    public GPGDemo? leaderboards;

    protected override void Start()
    {
        var store = Device.Store;
        if (store.GetInt(IsTourKey, 0) == 1)
        {
            GameConfigrationController.istournament = true;
            main?.SetActive(false);
            tourn?.SetActive(true);
        }
        if (store.GetInt(IsToursKey, 0) == 1)
        {
            GameConfigrationController.ischampion = true;
            main?.SetActive(false);
            champ?.SetActive(true);
        }
        if (!store.HasKey(TournamentWonKey)) store.SetInt(TournamentWonKey, 0);
    }

    public void istour()
    {
        Device.Store.SetInt(IsTourKey, 1);
        GameConfigrationController.istournament = true;
    }

    public void notour()
    {
        Device.Store.SetInt(IsTourKey, 0);
        GameConfigrationController.istournament = false;
    }

    public void destroyroom() => notour();

    public void istours()
    {
        Device.Store.SetInt(IsToursKey, 1);
        GameConfigrationController.ischampion = true;
    }

    public void notours()
    {
        Device.Store.SetInt(IsToursKey, 0);
        GameConfigrationController.ischampion = false;
    }

    public void setpp() => GameConfigrationController.isprivate = true;
    public void setppf() => GameConfigrationController.isprivate = false;

    public void createroom()
    {
        GameConfigrationController.istournament = true;
        GameManager.Instance.type = MyGameType.TwoPlayer;
    }

    public void showscoretour()
    {
        var boards = Boards();
        boards?.OnAddScoreToLeaderBorad(Device.Store.GetInt(TournamentWonKey, 0));
        boards?.OnShowLeaderBoard();
    }

    public void showscorechamp()
    {
        var boards = Boards();
        boards?.OnAddScoreToLeaderBorad1(Device.Store.GetInt(ChampionWonKey, 0));
        boards?.OnShowLeaderBoard1();
    }

    private GPGDemo? Boards() => leaderboards ??= Device.Scenes.FindObjectOfType<GPGDemo>(includeInactive: true);

    /// <summary>The tournament window's three pages and its boards, handed over at once by the builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required SceneObject main { get; init; }
        public required SceneObject tourn { get; init; }
        public required SceneObject champ { get; init; }
        public required GPGDemo leaderboards { get; init; }
    }

    /// <summary>Takes the tournament window's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        main = widgets.main;
        tourn = widgets.tourn;
        champ = widgets.champ;
        leaderboards = widgets.leaderboards;
    }
}
