using Brindor.Engine;

namespace Brindor.Game.Menu;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>The tournament's match counter: a tournament has 8 matches.</summary>
public sealed class tournumber : Component
{
    public const string MyTourKey = "mytour";
    public const int MatchesPerTournament = 8;

    public Text? texter;

    protected override void Start()
    {
        texter ??= GameObject.GetComponent<Text>();
        if (texter is not null)
            texter.Value = "Match   " + (Device.Store.GetInt(MyTourKey, 0) + 1) + "/" + MatchesPerTournament;
    }
}
