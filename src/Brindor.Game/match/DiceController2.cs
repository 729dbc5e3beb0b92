using Brindor.Engine;

namespace Brindor.Game.Match;

/// <summary>On the dice's rolling animation: its end hands over to the dice.</summary>
public sealed class DiceController2 : Component
{
    public GameDiceController? mainDice;

    public void FinishAnim() => mainDice?.SetDiceValue();
}
