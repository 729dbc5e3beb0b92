using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>
/// Points at the local dice whenever a roll is owed: at the start of the turn and for every extra roll
/// (after a six, a capture or a pawn home), with a word saying which. Whatever path made the dice
/// rollable, the arrow follows from the dice's state, so an owed roll is never left unmarked.
/// </summary>
public sealed class OwedRollPointer : Component
{
    public const string FirstRoll = "YOUR ROLL";
    public const string ExtraRoll = "ROLL AGAIN";

    public GameDiceController? dice;
    public SceneObject? arrow;
    public Text? hint;

    protected override void Update()
    {
        if (dice == null) return;
        bool owed = dice.RollIsOwed;
        if (arrow != null && arrow.ActiveSelf != owed) arrow.SetActive(owed);
        if (hint == null) return;
        if (hint.GameObject.ActiveSelf != owed) hint.GameObject.SetActive(owed);
        if (!owed) return;
        // A roll after a move (capture, home) or with a six still waiting is an extra one.
        bool extra = GameManager.Instance.diceShot || (dice.controller?.OpenSlotCount() ?? 0) > 0;
        hint.Value = extra ? ExtraRoll : FirstRoll;
    }
}
