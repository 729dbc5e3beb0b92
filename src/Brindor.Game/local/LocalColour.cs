namespace Brindor.Game.Local;

/// <summary>One colour of the local game: its turn value, its pawns and its place in the turn order.</summary>
public sealed class LocalColour
{
    public static readonly LocalColour Red = new("RED", "Red", 0, 3);
    public static readonly LocalColour Blue = new("BLUE", "Blue", 4, 0);
    public static readonly LocalColour Green = new("GREEN", "Green", 8, 1);
    public static readonly LocalColour Yellow = new("YELLOW", "Yellow", 12, 2);

    public const string None = "NONE";

    /// <summary>In pawn-index order.</summary>
    public static readonly IReadOnlyList<LocalColour> All = new[] { Red, Blue, Green, Yellow };

    private LocalColour(string turn, string name, int firstPawn, int markerAnchor)
    {
        Turn = turn;
        Name = name;
        FirstPawn = firstPawn;
        MarkerAnchor = markerAnchor;
    }

    /// <summary>The value of playerTurn while it is this colour's turn ("RED" …).</summary>
    public string Turn { get; }
    /// <summary>"Red", "Blue" … as the log lines and object names write it.</summary>
    public string Name { get; }
    public int FirstPawn { get; }
    /// <summary>Index of this colour's turn-marker anchor in tochange.</summary>
    public int MarkerAnchor { get; }

    public IEnumerable<int> PawnIndices => Enumerable.Range(FirstPawn, 4);

    public static LocalColour? ByTurn(string turn) => All.FirstOrDefault(c => c.Turn == turn);

    public static LocalColour OfPawn(int pawnIndex) => All[pawnIndex / 4];

    public static IReadOnlyList<LocalColour> InPlay(int players) => players switch
    {
        2 => new[] { Red, Green },
        3 => new[] { Red, Blue, Yellow },
        _ => All,
    };

    /// <summary>The colour whose turn follows this one's; a colour not in play keeps its own value.</summary>
    public LocalColour Next(int players) => players switch
    {
        2 => this == Red ? Green : this == Green ? Red : this,
        3 => this == Red ? Blue : this == Blue ? Yellow : this == Yellow ? Red : this,
        _ => this == Red ? Blue : this == Blue ? Green : this == Green ? Yellow : Red,
    };

    public override string ToString() => Turn;
}
