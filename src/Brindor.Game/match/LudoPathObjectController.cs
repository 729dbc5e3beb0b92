using Brindor.Engine;

namespace Brindor.Game.Match;

/// <summary>One square of the board: an invisible hit area over the board picture that knows who stands on it.</summary>
public sealed class LudoPathObjectController : Component
{
    /// <summary>Pawns on the square, in order of arrival.</summary>
    public readonly List<LudoPawnController> pawns = new(4);

    /// <summary>Safe square: nobody is captured here.</summary>
    public bool isProtectedPlace;

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    public void RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image != null) image.Enabled = false;
    }
}
