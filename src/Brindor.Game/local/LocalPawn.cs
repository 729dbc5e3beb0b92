using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Local;

/// <summary>One pawn of the local board as the engine sees it: its objects, its step count and its walk.</summary>
public sealed class LocalPawn
{
    private static readonly string[] Numerals = { "I", "II", "III", "IV" };

    public LocalPawn(int index)
    {
        Index = index;
        Colour = LocalColour.OfPawn(index);
        Numeral = Numerals[index % 4];
        Name = $"{Colour.Turn} PLAYER {Numeral}";
    }

    public int Index { get; }
    public LocalColour Colour { get; }
    public string Numeral { get; }
    /// <summary>"RED PLAYER I" …, the value of currentPlayerName after this pawn moved.</summary>
    public string Name { get; }

    public SceneObject Piece = null!;
    /// <summary>The pawn's picture with its ring and button; shifted aside when pawns share a square.</summary>
    public SceneObject? Look;
    public SceneObject Border = null!;
    /// <summary>A badge with the number of this colour's pawns on the pawn's square; shown on the last of them.</summary>
    public SceneObject? StackCount;
    public Button Button = null!;
    /// <summary>Step count: 0 in the yard, 1..L-1 on block s-1 of the path, L in the house.</summary>
    public int Steps;
    public Vector2 YardPosition;

    // The walk under way, if any, so a second move of the same pawn continues it instead of fighting it.
    internal Tween? Walk;
    internal Vector2 WalkFrom;
    internal Vector2[] WalkPoints = Array.Empty<Vector2>();
    internal string WalkEnd = "";

    public bool IsWalking => Walk is { IsDone: false };

    public override string ToString() => Name;
}
