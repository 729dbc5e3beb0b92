using Brindor.Engine;
using Brindor.Game.Local;
using Brindor.Game.Scenes;
using Brindor.Game.Scenes.Local;

namespace Brindor.Game.Tests.Local;

/// <summary>A local match on a headless device, with the dice under the test's control and taps by name.</summary>
internal sealed class LocalTable
{
    public HeadlessHost Host { get; }
    public ScriptedRandom Dice { get; }

    private LocalTable(HeadlessHost host, ScriptedRandom dice)
    {
        Host = host;
        Dice = dice;
    }

    public static LocalTable Open(int players)
    {
        var dice = new ScriptedRandom();
        var host = HeadlessHost.Create(GameScenes.Catalog(), new DeviceOptions { Random = dice });
        host.Device.RunOutsideFrame(() => MainMenuScript.howManyPlayers = players);
        host.LoadScene(LudoScene.Name);
        host.Step();
        return new LocalTable(host, dice);
    }

    public GameScript Game => Host.Device.Scenes.FindObjectOfType<GameScript>() ?? throw new InvalidOperationException("No board is open.");
    public Device Device => Host.Device;
    public static int L => LudoBoardLayout.PathLength;

    public T Run<T>(Func<T> read) => Device.RunOutsideFrame(read);
    public void Do(Action act) => Device.RunOutsideFrame(act);

    public string Turn => Game.playerTurn;

    /// <summary>Taps the dice with the given value coming up.</summary>
    public void Tap_Dice(int value)
    {
        Dice.Enqueue(value);
        Host.Click("DiceRollButton");
    }

    /// <summary>Rolls and waits for the highlight that follows the roll (and what it sets off).</summary>
    public void Roll(params int[] rolls)
    {
        foreach (var r in rolls)
        {
            Tap_Dice(r);
            Host.RunFor(GameScript.HighlightDelay + 0.05);
        }
    }

    /// <summary>Taps a pawn (by index) and then, unless the tap already spent the chain's only value, the value button of a slot.</summary>
    public void Move(int pawnIndex, int slot)
    {
        int held = Run(() => Game.values.Count(v => v != 0));
        Host.Click(ButtonName(pawnIndex));
        if (held > 1 || Run(() => Game.values[slot] != 0) && Host.CanClick($"ValueButton{slot}")) Host.Click($"ValueButton{slot}");
    }

    /// <summary>Runs until every walk has ended and its turn set-up ran.</summary>
    public void Settle() => Host.RunUntil(() => !Device.IsAnimating, 30, what: "The pawns coming to rest");

    public void Place(int pawnIndex, int steps) => Do(() => Game.PlacePawn(pawnIndex, steps));

    public void PlaceColourHome(LocalColour colour)
    {
        foreach (var i in colour.PawnIndices) Place(i, L);
    }

    public int Steps(int pawnIndex) => Game.Pawns[pawnIndex].Steps;
    public string BlockOf(int pawnIndex) => Run(() => PieceScript.BlockOf(pawnIndex));
    public bool Ringed(int pawnIndex) => Game.Pawns[pawnIndex].Border.ActiveSelf;
    public int[] RingedPawns(LocalColour colour) => colour.PawnIndices.Where(Ringed).ToArray();
    public int Played(string clip) => Device.Audio.CountPlayed(clip);
    public int Logged(string line) => Device.Log.Count(line);

    public static string ButtonName(int pawnIndex)
    {
        var pawn = new LocalPawn(pawnIndex);
        return $"{pawn.Colour.Name}Player{pawn.Numeral}_Button";
    }

    public static string PieceName(int pawnIndex)
    {
        var pawn = new LocalPawn(pawnIndex);
        return $"{pawn.Colour.Name.ToLowerInvariant()}Player{pawn.Numeral}";
    }

    /// <summary>The block name a pawn of the colour stands on at a step count (1..L).</summary>
    public string BlockAt(LocalColour colour, int steps) => Run(() => Game.PathOf(colour)[steps - 1].Name);
}
