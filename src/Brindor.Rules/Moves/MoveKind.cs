/*
 * Decides whether a move's Value is a rolled number or a slot.
 */
namespace Brindor.Rules.Moves;

public enum MoveKind : byte
{
    Roll = 0,
    MovePawn = 1,
    Pass = 2,
    Leave = 3,
}
