/*
 * Ties each of the sixteen pawns to its own slot in the block-name records that PieceScript holds.
 * PieceScript.AttachTo picks the class for a pawn index, and the inherited Start and
 * OnTriggerEnter2D then use PawnIndex to choose the slot they reset or write. The static property
 * of each class reaches the same slot without needing an instance. An index therefore appears in
 * the override, in both accessors and in the AttachTo switch, and these must agree, or one pawn's
 * moves would be recorded under another.
 */
namespace Brindor.Game.Local;

// One piece class per pawn; all behave alike and differ only in the record they keep.

public sealed class RedPlayerI_Script : PieceScript
{
    public override int PawnIndex => 0;
    /// <summary>
    /// The index is written out again because a static property cannot read the instance's
    /// PawnIndex. It reads NoBlock after Start, until the pawn enters an object tagged as a block;
    /// setting it overwrites what the trigger recorded.
    /// </summary>
    public static string redPlayerI_ColName { get => BlockOf(0); set => SetBlockOf(0, value); }
}

public sealed class RedPlayerII_Script : PieceScript
{
    public override int PawnIndex => 1;
    public static string redPlayerII_ColName { get => BlockOf(1); set => SetBlockOf(1, value); }
}

public sealed class RedPlayerIII_Script : PieceScript
{
    public override int PawnIndex => 2;
    public static string redPlayerIII_ColName { get => BlockOf(2); set => SetBlockOf(2, value); }
}

public sealed class RedPlayerIV_Script : PieceScript
{
    public override int PawnIndex => 3;
    public static string redPlayerIV_ColName { get => BlockOf(3); set => SetBlockOf(3, value); }
}

public sealed class BluePlayerI_Script : PieceScript
{
    /// <summary>
    /// Blue's slots begin at 4, matching LocalColour.Blue.FirstPawn; LocalColour.OfPawn computes 4
    /// / 4 = 1, which is Blue's place in LocalColour.All.
    /// </summary>
    public override int PawnIndex => 4;
    public static string bluePlayerI_ColName { get => BlockOf(4); set => SetBlockOf(4, value); }
}

public sealed class BluePlayerII_Script : PieceScript
{
    public override int PawnIndex => 5;
    public static string bluePlayerII_ColName { get => BlockOf(5); set => SetBlockOf(5, value); }
}

public sealed class BluePlayerIII_Script : PieceScript
{
    public override int PawnIndex => 6;
    public static string bluePlayerIII_ColName { get => BlockOf(6); set => SetBlockOf(6, value); }
}

public sealed class BluePlayerIV_Script : PieceScript
{
    public override int PawnIndex => 7;
    public static string bluePlayerIV_ColName { get => BlockOf(7); set => SetBlockOf(7, value); }
}

public sealed class GreenPlayerI_Script : PieceScript
{
    /// <summary>
    /// Four slots per colour put green at 8 to 11: 8 / 4 = 2 and 11 / 4 = 2 both select Green.
    /// </summary>
    public override int PawnIndex => 8;
    public static string greenPlayerI_ColName { get => BlockOf(8); set => SetBlockOf(8, value); }
}

public sealed class GreenPlayerII_Script : PieceScript
{
    public override int PawnIndex => 9;
    public static string greenPlayerII_ColName { get => BlockOf(9); set => SetBlockOf(9, value); }
}

public sealed class GreenPlayerIII_Script : PieceScript
{
    public override int PawnIndex => 10;
    public static string greenPlayerIII_ColName { get => BlockOf(10); set => SetBlockOf(10, value); }
}

public sealed class GreenPlayerIV_Script : PieceScript
{
    public override int PawnIndex => 11;
    public static string greenPlayerIV_ColName { get => BlockOf(11); set => SetBlockOf(11, value); }
}

public sealed class YellowPlayerI_Script : PieceScript
{
    public override int PawnIndex => 12;
    public static string yellowPlayerI_ColName { get => BlockOf(12); set => SetBlockOf(12, value); }
}

public sealed class YellowPlayerII_Script : PieceScript
{
    public override int PawnIndex => 13;
    public static string yellowPlayerII_ColName { get => BlockOf(13); set => SetBlockOf(13, value); }
}

public sealed class YellowPlayerIII_Script : PieceScript
{
    public override int PawnIndex => 14;
    public static string yellowPlayerIII_ColName { get => BlockOf(14); set => SetBlockOf(14, value); }
}

public sealed class YellowPlayerIV_Script : PieceScript
{
    /// <summary>
    /// The last slot of the 16-entry record array; an index of 16 would throw when the record is
    /// read or written.
    /// </summary>
    public override int PawnIndex => 15;
    public static string yellowPlayerIV_ColName { get => BlockOf(15); set => SetBlockOf(15, value); }
}

