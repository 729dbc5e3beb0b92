namespace Brindor.Rules.Board;

/// <summary>
/// The board both tables draw: a 52-square track walked clockwise, one start square every 13 squares,
/// safe squares at each start and eight squares past it (the "Star" blocks of the local board), then a
/// five-square home column and home. A pawn's progress is its index along its own route: -1 in base,
/// 0 on its start square, <see cref="HomeEntry"/> at home.
/// </summary>
public static class BoardGeometry
{
    public const int TrackLength = 52;
    public const int StartSpacing = 13;
    /// <summary>Route entries on the shared track (start square included) before the home column.</summary>
    public const int TrackWalk = 51;
    public const int HomeColumn = 5;
    /// <summary>Entries of every route: the track walk, the home column and home.</summary>
    public const int PathLength = TrackWalk + HomeColumn + 1;
    public const int HomeEntry = PathLength - 1;
    public const int InBase = -1;
    public const int StarOffset = 8;

    /// <summary>A square's identity on the whole board: 0-51 the track, then per place the home column and home.</summary>
    public static int SquareOf(int place, int progress) => Squares[place * PathLength + progress];

    // Looked up on every capture test and every computer choice: a table, not arithmetic.
    private static readonly byte[] Squares = BuildSquares();

    private static byte[] BuildSquares()
    {
        var squares = new byte[4 * PathLength];
        for (int place = 0; place < 4; place++)
            for (int progress = 0; progress < PathLength; progress++)
                squares[place * PathLength + progress] = (byte)(progress < TrackWalk
                    ? (place * StartSpacing + progress) % TrackLength
                    : TrackLength + place * (HomeColumn + 1) + (progress - TrackWalk));
        return squares;
    }

    public static bool IsTrackSquare(int square) => square < TrackLength;

    /// <summary>The progress at which a pawn of the place stands on a track square; -1 where its route does not pass.</summary>
    public static int ProgressOn(int place, int trackSquare)
    {
        int progress = (trackSquare - place * StartSpacing + TrackLength) % TrackLength;
        return progress < TrackWalk ? progress : InBase;
    }

    /// <summary>Squares on the whole board: the track, then each place's home column and home.</summary>
    public const int SquareCount = TrackLength + 4 * (HomeColumn + 1);

    /// <summary>Start squares and stars are safe on both tables; so is home, where no other seat can stand.</summary>
    public static bool IsSafeSquare(int square) =>
        square < TrackLength
            ? square % StartSpacing is 0 or StarOffset
            : (square - TrackLength) % (HomeColumn + 1) == HomeColumn;

    /// <summary>
    /// Whether a pawn at this progress (0 to <see cref="HomeEntry"/>) stands on a safe square. Starts are a
    /// quarter turn apart, so every route meets the safe squares at the same progress.
    /// </summary>
    public static bool IsSafeProgress(int progress) => (uint)progress <= HomeEntry && ((SafeProgress >> progress) & 1) != 0;

    private static readonly ulong SafeProgress = BuildSafeProgress();

    private static ulong BuildSafeProgress()
    {
        ulong bits = 0;
        for (int progress = 0; progress < PathLength; progress++)
            if (IsSafeSquare(SquareOf(0, progress))) bits |= 1UL << progress;
        return bits;
    }

    /// <summary>Whether a pawn at this progress may move this many steps: a six to leave base, the exact count home.</summary>
    public static bool CanMove(int progress, int steps)
    {
        if (steps is < 1 or > 6) return false;
        if (progress == InBase) return steps == 6;
        return progress + steps <= HomeEntry;
    }

    /// <summary>Progress after a move that <see cref="CanMove"/> allowed.</summary>
    public static int Advance(int progress, int steps) => progress == InBase ? 0 : progress + steps;
}
