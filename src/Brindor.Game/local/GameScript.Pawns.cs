/*
 * Maps fixed colour-and-numeral names onto the pawns array; the properties hold no state of their
 * own, so a read or write goes straight to the LocalPawn that the rest of GameScript works on.
 * Indices run in blocks of four: red 0 to 3, blue 4 to 7, green 8 to 11, yellow 12 to 15. The _UI
 * methods are reached by a string: playme sets myvalues and selectDiceNumAnimation, RunPawnRoutine
 * sends the name built by RoutineName, and the method so named enters MovePawn with its index.
 * Setters do not touch the rules' MatchState, so positions are set up through PlacePawn, which
 * updates both.
 */
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Local;

// The named members of the sixteen pawns. Scenes and tests reach each pawn by these names; behind them sits
// one record per pawn and one routine for all.
public sealed partial class GameScript
{
    /// <summary>
    /// Must be assigned before Start runs, because Start reads the piece's position to learn where
    /// the yard square is. Walk later hands this same object to the tweens and looks for its
    /// Trigger2D.
    /// </summary>
    public SceneObject redPlayerI { get => pawns[0].Piece; set => pawns[0].Piece = value; }
    /// <summary>
    /// Whether this ring is active is part of the game logic, not only decoration: TapPawn plays a
    /// lone value only if the ring is active, and AutomaticMove counts active rings to find a
    /// single movable pawn.
    /// </summary>
    public SceneObject redPlayerI_Border { get => pawns[0].Border; set => pawns[0].Border = value; }
    /// <summary>
    /// Start overwrites this with the piece's position, so a value assigned earlier is lost.
    /// Capture and PlacePawn with 0 steps put the piece back here.
    /// </summary>
    public Vector2 redPlayerI_Pos { get => pawns[0].YardPosition; set => pawns[0].YardPosition = value; }
    /// <summary>
    /// The button names begin with a capital while the other members of the same pawn do not; a
    /// lookup by name has to keep that difference.
    /// </summary>
    public Button RedPlayerI_Button { get => pawns[0].Button; set => pawns[0].Button = value; }
    /// <summary>
    /// Counts 0 in the yard and the rules' progress + 1 on the path, so the pawn stands on
    /// path[Steps - 1]. Writing it moves neither the piece nor the rules' pawn, and CheckAgreement
    /// logs the difference at the next set-up if the colour is in play.
    /// </summary>
    public int redPlayerI_Steps { get => pawns[0].Steps; set => pawns[0].Steps = value; }
    /// <summary>
    /// The name has to equal what RoutineName returns for the same index, since the call is made by
    /// string and the compiler cannot catch a mismatch after a rename.
    /// </summary>
    public void redPlayerI_UI() => MovePawn(0);

    public SceneObject redPlayerII { get => pawns[1].Piece; set => pawns[1].Piece = value; }
    public SceneObject redPlayerII_Border { get => pawns[1].Border; set => pawns[1].Border = value; }
    public Vector2 redPlayerII_Pos { get => pawns[1].YardPosition; set => pawns[1].YardPosition = value; }
    public Button RedPlayerII_Button { get => pawns[1].Button; set => pawns[1].Button = value; }
    public int redPlayerII_Steps { get => pawns[1].Steps; set => pawns[1].Steps = value; }
    public void redPlayerII_UI() => MovePawn(1);

    public SceneObject redPlayerIII { get => pawns[2].Piece; set => pawns[2].Piece = value; }
    public SceneObject redPlayerIII_Border { get => pawns[2].Border; set => pawns[2].Border = value; }
    public Vector2 redPlayerIII_Pos { get => pawns[2].YardPosition; set => pawns[2].YardPosition = value; }
    public Button RedPlayerIII_Button { get => pawns[2].Button; set => pawns[2].Button = value; }
    public int redPlayerIII_Steps { get => pawns[2].Steps; set => pawns[2].Steps = value; }
    public void redPlayerIII_UI() => MovePawn(2);

    public SceneObject redPlayerIV { get => pawns[3].Piece; set => pawns[3].Piece = value; }
    public SceneObject redPlayerIV_Border { get => pawns[3].Border; set => pawns[3].Border = value; }
    public Vector2 redPlayerIV_Pos { get => pawns[3].YardPosition; set => pawns[3].YardPosition = value; }
    public Button RedPlayerIV_Button { get => pawns[3].Button; set => pawns[3].Button = value; }
    public int redPlayerIV_Steps { get => pawns[3].Steps; set => pawns[3].Steps = value; }
    public void redPlayerIV_UI() => MovePawn(3);

    /// <summary>
    /// With two players Start hides the blue and yellow pieces, but their records stay in the
    /// array, so the indices of the other colours do not shift with the player count.
    /// </summary>
    public SceneObject bluePlayerI { get => pawns[4].Piece; set => pawns[4].Piece = value; }
    public SceneObject bluePlayerI_Border { get => pawns[4].Border; set => pawns[4].Border = value; }
    public Vector2 bluePlayerI_Pos { get => pawns[4].YardPosition; set => pawns[4].YardPosition = value; }
    public Button BluePlayerI_Button { get => pawns[4].Button; set => pawns[4].Button = value; }
    /// <summary>
    /// ShowMove takes the walk from the old count before using the new one: with 5 steps and a roll
    /// of 3, Blocks returns path[5], path[6] and path[7], and the count becomes 8.
    /// </summary>
    public int bluePlayerI_Steps { get => pawns[4].Steps; set => pawns[4].Steps = value; }
    public void bluePlayerI_UI() => MovePawn(4);

    public SceneObject bluePlayerII { get => pawns[5].Piece; set => pawns[5].Piece = value; }
    public SceneObject bluePlayerII_Border { get => pawns[5].Border; set => pawns[5].Border = value; }
    public Vector2 bluePlayerII_Pos { get => pawns[5].YardPosition; set => pawns[5].YardPosition = value; }
    public Button BluePlayerII_Button { get => pawns[5].Button; set => pawns[5].Button = value; }
    public int bluePlayerII_Steps { get => pawns[5].Steps; set => pawns[5].Steps = value; }
    public void bluePlayerII_UI() => MovePawn(5);

    public SceneObject bluePlayerIII { get => pawns[6].Piece; set => pawns[6].Piece = value; }
    public SceneObject bluePlayerIII_Border { get => pawns[6].Border; set => pawns[6].Border = value; }
    public Vector2 bluePlayerIII_Pos { get => pawns[6].YardPosition; set => pawns[6].YardPosition = value; }
    public Button BluePlayerIII_Button { get => pawns[6].Button; set => pawns[6].Button = value; }
    public int bluePlayerIII_Steps { get => pawns[6].Steps; set => pawns[6].Steps = value; }
    public void bluePlayerIII_UI() => MovePawn(6);

    public SceneObject bluePlayerIV { get => pawns[7].Piece; set => pawns[7].Piece = value; }
    public SceneObject bluePlayerIV_Border { get => pawns[7].Border; set => pawns[7].Border = value; }
    public Vector2 bluePlayerIV_Pos { get => pawns[7].YardPosition; set => pawns[7].YardPosition = value; }
    public Button BluePlayerIV_Button { get => pawns[7].Button; set => pawns[7].Button = value; }
    /// <summary>
    /// When a move is refused on the colour's own turn, MovePawn checks whether the other three
    /// pawns all stand at 0. Only then, and with a value other than six, does it pass the turn, so
    /// a wrong count here also affects its three neighbours.
    /// </summary>
    public int bluePlayerIV_Steps { get => pawns[7].Steps; set => pawns[7].Steps = value; }
    public void bluePlayerIV_UI() => MovePawn(7);

    public SceneObject greenPlayerI { get => pawns[8].Piece; set => pawns[8].Piece = value; }
    public SceneObject greenPlayerI_Border { get => pawns[8].Border; set => pawns[8].Border = value; }
    public Vector2 greenPlayerI_Pos { get => pawns[8].YardPosition; set => pawns[8].YardPosition = value; }
    public Button GreenPlayerI_Button { get => pawns[8].Button; set => pawns[8].Button = value; }
    public int greenPlayerI_Steps { get => pawns[8].Steps; set => pawns[8].Steps = value; }
    public void greenPlayerI_UI() => MovePawn(8);

    public SceneObject greenPlayerII { get => pawns[9].Piece; set => pawns[9].Piece = value; }
    public SceneObject greenPlayerII_Border { get => pawns[9].Border; set => pawns[9].Border = value; }
    public Vector2 greenPlayerII_Pos { get => pawns[9].YardPosition; set => pawns[9].YardPosition = value; }
    public Button GreenPlayerII_Button { get => pawns[9].Button; set => pawns[9].Button = value; }
    public int greenPlayerII_Steps { get => pawns[9].Steps; set => pawns[9].Steps = value; }
    /// <summary>
    /// Example of the whole path: if only this pawn's ring is lit and the one value in hand is 4,
    /// AutomaticMove calls setval(9) and playme(slot), RunPawnRoutine sends this name, and
    /// MovePawn(9) asks the rules to move green's pawn 9 % 4 = 1.
    /// </summary>
    public void greenPlayerII_UI() => MovePawn(9);

    public SceneObject greenPlayerIII { get => pawns[10].Piece; set => pawns[10].Piece = value; }
    public SceneObject greenPlayerIII_Border { get => pawns[10].Border; set => pawns[10].Border = value; }
    public Vector2 greenPlayerIII_Pos { get => pawns[10].YardPosition; set => pawns[10].YardPosition = value; }
    public Button GreenPlayerIII_Button { get => pawns[10].Button; set => pawns[10].Button = value; }
    public int greenPlayerIII_Steps { get => pawns[10].Steps; set => pawns[10].Steps = value; }
    public void greenPlayerIII_UI() => MovePawn(10);

    public SceneObject greenPlayerIV { get => pawns[11].Piece; set => pawns[11].Piece = value; }
    public SceneObject greenPlayerIV_Border { get => pawns[11].Border; set => pawns[11].Border = value; }
    public Vector2 greenPlayerIV_Pos { get => pawns[11].YardPosition; set => pawns[11].YardPosition = value; }
    /// <summary>
    /// Interactable is switched on and off with each highlight and set-up, while Enabled is set to
    /// false once the pawn reaches the end of its path, which keeps later highlights from reviving
    /// the button.
    /// </summary>
    public Button GreenPlayerIV_Button { get => pawns[11].Button; set => pawns[11].Button = value; }
    public int greenPlayerIV_Steps { get => pawns[11].Steps; set => pawns[11].Steps = value; }
    public void greenPlayerIV_UI() => MovePawn(11);

    /// <summary>
    /// Yellow opens a three-player match, in which green's pieces are the hidden ones.
    /// </summary>
    public SceneObject yellowPlayerI { get => pawns[12].Piece; set => pawns[12].Piece = value; }
    public SceneObject yellowPlayerI_Border { get => pawns[12].Border; set => pawns[12].Border = value; }
    public Vector2 yellowPlayerI_Pos { get => pawns[12].YardPosition; set => pawns[12].YardPosition = value; }
    public Button YellowPlayerI_Button { get => pawns[12].Button; set => pawns[12].Button = value; }
    public int yellowPlayerI_Steps { get => pawns[12].Steps; set => pawns[12].Steps = value; }
    public void yellowPlayerI_UI() => MovePawn(12);

    public SceneObject yellowPlayerII { get => pawns[13].Piece; set => pawns[13].Piece = value; }
    public SceneObject yellowPlayerII_Border { get => pawns[13].Border; set => pawns[13].Border = value; }
    public Vector2 yellowPlayerII_Pos { get => pawns[13].YardPosition; set => pawns[13].YardPosition = value; }
    public Button YellowPlayerII_Button { get => pawns[13].Button; set => pawns[13].Button = value; }
    public int yellowPlayerII_Steps { get => pawns[13].Steps; set => pawns[13].Steps = value; }
    public void yellowPlayerII_UI() => MovePawn(13);

    public SceneObject yellowPlayerIII { get => pawns[14].Piece; set => pawns[14].Piece = value; }
    public SceneObject yellowPlayerIII_Border { get => pawns[14].Border; set => pawns[14].Border = value; }
    public Vector2 yellowPlayerIII_Pos { get => pawns[14].YardPosition; set => pawns[14].YardPosition = value; }
    public Button YellowPlayerIII_Button { get => pawns[14].Button; set => pawns[14].Button = value; }
    public int yellowPlayerIII_Steps { get => pawns[14].Steps; set => pawns[14].Steps = value; }
    public void yellowPlayerIII_UI() => MovePawn(14);

    public SceneObject yellowPlayerIV { get => pawns[15].Piece; set => pawns[15].Piece = value; }
    public SceneObject yellowPlayerIV_Border { get => pawns[15].Border; set => pawns[15].Border = value; }
    public Vector2 yellowPlayerIV_Pos { get => pawns[15].YardPosition; set => pawns[15].YardPosition = value; }
    public Button YellowPlayerIV_Button { get => pawns[15].Button; set => pawns[15].Button = value; }
    public int yellowPlayerIV_Steps { get => pawns[15].Steps; set => pawns[15].Steps = value; }
    /// <summary>
    /// Called when it is not yellow's turn and a value is selected, MovePawn still plays its sound,
    /// clears yellow's rings and buttons and logs the steps left to the house, but moves nothing.
    /// </summary>
    public void yellowPlayerIV_UI() => MovePawn(15);
}
