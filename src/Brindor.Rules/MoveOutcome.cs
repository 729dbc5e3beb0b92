using System.Diagnostics.CodeAnalysis;
using Brindor.Rules.Events;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules;

/// <summary>The result of applying a move: the new state and what happened, or why nothing did.</summary>
public struct MoveOutcome
{
    public MatchState State;
    public EventList Events;
    public Refusal Refusal;

    public readonly bool Applied => Refusal == Refusal.None;

    [UnscopedRef]
    public readonly ReadOnlySpan<MatchEvent> EventSpan => Events.AsSpan();
}
