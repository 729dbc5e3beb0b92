using Brindor.Engine;
using Brindor.Game.Local;
using Brindor.Game.Scenes;
using Brindor.Game.Scenes.Local;

namespace Brindor.Game.Tests.Local;

/// <summary>
/// Plays a whole local match by tapping at random whatever can be tapped: the dice, a highlighted pawn, a
/// value button. Taps come whenever anything is tappable, also while pawns are still walking.
/// </summary>
internal sealed class RandomTapPlayer
{
    public sealed record Result(int Players, int Seed, bool Finished, int Turns, int Taps, double VirtualSeconds, string Why)
    {
        /// <summary>Lines the board logged where what it showed differed from the rules' state.</summary>
        public IReadOnlyList<string> Disagreements { get; init; } = Array.Empty<string>();
    }

    public static Result Play(int players, int seed, int maxTurns)
    {
        var host = HeadlessHost.Create(GameScenes.Catalog(), new DeviceOptions { Random = new SeededRandom(seed) });
        var taps = new SeededRandom(seed * 7919 + 17);
        var disagreements = new List<string>();
        host.Device.Log.Sink = entry =>
        {
            if (entry.Message.StartsWith(GameScript.DisagreementLine, StringComparison.Ordinal)) disagreements.Add(entry.Message);
        };
        host.Device.RunOutsideFrame(() => MainMenuScript.howManyPlayers = players);
        host.LoadScene(LudoScene.Name);
        host.Step();
        var game = host.Device.Scenes.FindObjectOfType<GameScript>()!;

        string turn = game.playerTurn;
        int turns = 0, tapCount = 0, idle = 0;
        while (true)
        {
            if (game.gameCompletedScreen.ActiveSelf)
                return new Result(players, seed, true, turns, tapCount, host.Device.Time.Time, "") { Disagreements = disagreements };
            if (turns > maxTurns)
                return new Result(players, seed, false, turns, tapCount, host.Device.Time.Time, $"more than {maxTurns} turns") { Disagreements = disagreements };
            // What a player could tap now, read from the controls themselves.
            // A pawn under another of its colour on the same square is reached through the one on top.
            var pawns = game.Pawns.Where(p => p.Button.CanBeClicked).Select(p => p.Index).Where(i => host.CanClick(LocalTable.ButtonName(i))).ToList();
            var slots = Enumerable.Range(0, 3).Where(s => game.buttons[s].GetComponent<Button>()!.CanBeClicked).ToList();
            bool dice = game.DiceRollButton.CanBeClicked;
            bool move = pawns.Count > 0 && slots.Count > 0;
            if (!dice && !move)
            {
                // Nothing to tap: let time run to whatever is due next (a highlight, a walk's end, the dialog).
                if (++idle > 400)
                    return new Result(players, seed, false, turns, tapCount, host.Device.Time.Time, $"stuck on {game.playerTurn} with nothing to tap") { Disagreements = disagreements };
                host.Step();
            }
            else
            {
                idle = 0;
                if (dice && (!move || taps.Range(0, 2) == 0))
                {
                    host.Click("DiceRollButton");
                    tapCount++;
                }
                else
                {
                    // A pawn, then one of the values; now and then a value with no pawn, or a pawn alone.
                    int pick = taps.Range(0, 10);
                    if (pick > 0) { host.Click(LocalTable.ButtonName(pawns[taps.Range(0, pawns.Count)])); tapCount++; }
                    // The pawn's tap may have spent the only value and put the value buttons away.
                    string value = $"ValueButton{slots[taps.Range(0, slots.Count)]}";
                    if (pick < 9 && host.CanClick(value)) { host.Click(value); tapCount++; }
                }
            }
            if (game.playerTurn != turn)
            {
                turn = game.playerTurn;
                if (turn != LocalColour.None) turns++;
            }
        }
    }
}
