using Brindor.Engine;

namespace Brindor.Game.Local;

/// <summary>
/// A pawn's piece component: remembers the name of the last board square the pawn entered (the input of the
/// capture rule) and sounds the safe-house cue. The records are game-wide, one per pawn index.
/// </summary>
public abstract class PieceScript : Component
{
    public const string NoBlock = "none";
    public const string BlocksTag = "blocks";

    private static readonly DeviceLocal<string[]> records = new(() => Enumerable.Repeat(NoBlock, 16).ToArray());

    /// <summary>The pawn index (red I–IV 0–3, blue 4–7, green 8–11, yellow 12–15) this piece records for.</summary>
    public abstract int PawnIndex { get; }

    public static string BlockOf(int pawnIndex) => records.Value[pawnIndex];

    public static void SetBlockOf(int pawnIndex, string blockName) => records.Value[pawnIndex] = blockName;

    // A pawn passes each square of its home column once per match; the springy ease can swing it back over a
    // square it just entered, and that swing must not chime again.
    private readonly HashSet<string> chimed = new();

    protected override void Start()
    {
        SetBlockOf(PawnIndex, NoBlock);
        chimed.Clear();
    }

    protected override void OnTriggerEnter2D(Trigger2D other)
    {
        var block = other.GameObject;
        if (block.Tag != BlocksTag) return;
        SetBlockOf(PawnIndex, block.Name);
        if (block.Name.Contains("Safe House", StringComparison.Ordinal) && chimed.Add(block.Name))
            SoundManagerScript.safeHouseAudioSource?.Play();
    }

    /// <summary>Adds the piece component of the given pawn index to its pawn object.</summary>
    public static PieceScript AttachTo(SceneObject pawn, int pawnIndex) => pawnIndex switch
    {
        0 => pawn.AddComponent<RedPlayerI_Script>(),
        1 => pawn.AddComponent<RedPlayerII_Script>(),
        2 => pawn.AddComponent<RedPlayerIII_Script>(),
        3 => pawn.AddComponent<RedPlayerIV_Script>(),
        4 => pawn.AddComponent<BluePlayerI_Script>(),
        5 => pawn.AddComponent<BluePlayerII_Script>(),
        6 => pawn.AddComponent<BluePlayerIII_Script>(),
        7 => pawn.AddComponent<BluePlayerIV_Script>(),
        8 => pawn.AddComponent<GreenPlayerI_Script>(),
        9 => pawn.AddComponent<GreenPlayerII_Script>(),
        10 => pawn.AddComponent<GreenPlayerIII_Script>(),
        11 => pawn.AddComponent<GreenPlayerIV_Script>(),
        12 => pawn.AddComponent<YellowPlayerI_Script>(),
        13 => pawn.AddComponent<YellowPlayerII_Script>(),
        14 => pawn.AddComponent<YellowPlayerIII_Script>(),
        15 => pawn.AddComponent<YellowPlayerIV_Script>(),
        _ => throw new ArgumentOutOfRangeException(nameof(pawnIndex), "A pawn index is 0 to 15."),
    };
}
