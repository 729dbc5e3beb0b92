using Brindor.Rules;
using Brindor.Rules.Board;
using Brindor.Rules.Events;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Game.Local;

// The match as the rules see it. Every roll and every move goes through the rules; the board shows what they
// return, at the pace of its walks and waits.
public sealed partial class GameScript
{
    public const string DisagreementLine = "Board and rules disagree";

    private MatchState rules;
    private string shownTurn = "RED";

    /// <summary>The match as the rules hold it.</summary>
    public MatchState Rules => rules;

    /// <summary>
    /// Whose turn the board shows ("RED" … or "NONE"). Set from outside, it starts that colour's turn.
    /// </summary>
    public string playerTurn
    {
        get => shownTurn;
        set
        {
            shownTurn = value;
            if (LocalColour.ByTurn(value) is { } colour && SeatOf(colour) is int seat && !rules.IsOver && rules.CurrentSeat != seat)
                rules = rules.WithTurnOf(seat);
        }
    }

    private void StartRules()
    {
        ulong seed = (ulong)(uint)randomNo.Range(0, int.MaxValue);
        rules = MatchState.NewLocal(Players, seed);
    }

    /// <summary>The rules' seat of a colour in play: the colours in play in turn order.</summary>
    private static int? SeatOf(LocalColour colour)
    {
        var inPlay = LocalColour.InPlay(Players);
        for (int seat = 0; seat < inPlay.Count; seat++)
            if (inPlay[seat] == colour) return seat;
        return null;
    }

    private static LocalColour ColourOfSeat(int seat) => LocalColour.InPlay(Players)[seat];

    private static int PawnIndexOf(int seat, int pawn) => ColourOfSeat(seat).FirstPawn + pawn;

    /// <summary>The colour whose turn it is by the rules, or "NONE" once the match is over.</summary>
    private string RulesTurn => rules.IsOver ? LocalColour.None : ColourOfSeat(rules.CurrentSeat).Turn;

    /// <summary>Applies a move; a refused one changes nothing.</summary>
    private bool TryApply(Move move, out EventList events)
    {
        var outcome = MatchRules.Apply(in rules, move);
        events = outcome.Events;
        if (!outcome.Applied) return false;
        rules = outcome.State;
        return true;
    }

    /// <summary>The step count the rules give a pawn: 0 in the yard, progress + 1 on its path.</summary>
    private int RulesSteps(int pawnIndex)
    {
        var colour = LocalColour.OfPawn(pawnIndex);
        return SeatOf(colour) is int seat ? rules.ProgressOf(seat, pawnIndex % 4) + 1 : pawns[pawnIndex].Steps;
    }

    /// <summary>Logs what the board shows that the rules do not hold; the board is meant to show the rules.</summary>
    private void CheckAgreement()
    {
        var wrong = new List<string>();
        if (shownTurn != RulesTurn) wrong.Add($"turn {shownTurn} / {RulesTurn}");
        foreach (var pawn in pawns)
            if (SeatOf(pawn.Colour) != null && pawn.Steps != RulesSteps(pawn.Index)) wrong.Add($"{pawn.Name} {pawn.Steps} / {RulesSteps(pawn.Index)}");
        foreach (var colour in LocalColour.InPlay(Players))
            if (HouseTotal(colour) != rules.PawnsHome(SeatOf(colour)!.Value)) wrong.Add($"{colour.Name} house {HouseTotal(colour)} / {rules.PawnsHome(SeatOf(colour)!.Value)}");
        if (wrong.Count > 0) Log.Log($"{DisagreementLine}: {string.Join(", ", wrong)}; rules: {rules}");
    }
}
