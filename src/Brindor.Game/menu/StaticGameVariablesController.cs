using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>
/// The persistent container of the game's shared pictures, found by its object name. It keeps the avatar
/// pictures a player can pick (their index is what a record stores under "AvatarIndex") and the emoji
/// pictures, set after set, that the shop sells and the match chat shows.
/// </summary>
public sealed class StaticGameVariablesController : Component, IAvatarPictures
{
    public const string ContainerName = "StaticGameVariablesContainer";
    public const int AvatarCount = 12;

    public List<Sprite> avatars = new();
    public List<Sprite> emoji = new();
    public int emojiPerPack = 12;
    public int packsCount = 6;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
        if (avatars.Count == 0) avatars = AvatarFaces.All();
        if (emoji.Count == 0) emoji = EmojiPictures.All(packsCount, emojiPerPack);
    }

    public Sprite? AvatarPicture(int index) => index >= 0 && index < avatars.Count ? avatars[index] : null;

    /// <summary>The picture of one emoji of one set, or null outside the sets.</summary>
    public Sprite? Emoji(int pack, int index)
    {
        if (pack < 0 || index < 0 || index >= emojiPerPack) return null;
        int at = pack * emojiPerPack + index;
        return at < emoji.Count ? emoji[at] : null;
    }

    public void destroy() => GameObject.DestroyImmediate();
}

/// <summary>The avatar faces, painted by our own code: every one differs in backdrop, skin, hair and expression.</summary>
internal static class AvatarFaces
{
    private const int Size = 128;

    private static readonly Color[] Backdrops =
    [
        Color.FromHex(0x4FA3E0), Color.FromHex(0xF28C38), Color.FromHex(0x6CC070), Color.FromHex(0xB67BD8),
        Color.FromHex(0xF2C84B), Color.FromHex(0x3DBFB0), Color.FromHex(0xE8697D), Color.FromHex(0x7C8CF0),
        Color.FromHex(0xA0C850), Color.FromHex(0xF0A0C8), Color.FromHex(0x58B8E8), Color.FromHex(0xD8A060),
    ];

    private static readonly Color[] Skins =
    [
        Color.FromHex(0xF6D3B3), Color.FromHex(0xE2B48C), Color.FromHex(0xC68E5E), Color.FromHex(0x8D5A3B),
    ];

    private static readonly Color[] Hair =
    [
        Color.FromHex(0x2E2A26), Color.FromHex(0x7A4A22), Color.FromHex(0xD9A441), Color.FromHex(0xB03A2E),
    ];

    public static List<Sprite> All()
    {
        var list = new List<Sprite>(StaticGameVariablesController.AvatarCount);
        for (int i = 0; i < StaticGameVariablesController.AvatarCount; i++)
        {
            int n = i;
            list.Add(new Sprite("avatar_" + n, Size, Size, canvas => Paint(canvas, n)));
        }
        return list;
    }

    private static void Paint(PixelCanvas c, int n)
    {
        float mid = Size / 2f;
        var backdrop = Backdrops[n % Backdrops.Length];
        var skin = Skins[n % Skins.Length];
        var hair = Hair[(n / 3) % Hair.Length];
        var ink = Color.FromHex(0x2B2B33);

        c.FillCircle(mid, mid, mid, backdrop);
        c.Ring(mid, mid, mid - 3, 4, backdrop.Lighter(0.35f));

        // Hair behind the head: long for some, short cap for others.
        if (n % 2 == 0) c.FillRoundedRect(mid - 38, 34, 76, 70, 30, hair);
        c.FillCircle(mid, mid + 6, 34, skin);
        if (n % 4 == 1) c.FillRoundedRect(mid - 36, 30, 72, 22, 11, hair);
        else c.FillCircle(mid, mid - 18, 24, hair);
        c.FillCircle(mid, mid + 10, 28, skin);

        // Ears.
        c.FillCircle(mid - 32, mid + 10, 7, skin.Darker(0.08f));
        c.FillCircle(mid + 32, mid + 10, 7, skin.Darker(0.08f));

        // Eyes: round, sleepy or winking, chosen by the face number.
        switch (n % 3)
        {
            case 0:
                c.FillCircle(mid - 11, mid + 4, 4.5f, ink);
                c.FillCircle(mid + 11, mid + 4, 4.5f, ink);
                c.FillCircle(mid - 9.5f, mid + 2.5f, 1.5f, Color.White);
                c.FillCircle(mid + 12.5f, mid + 2.5f, 1.5f, Color.White);
                break;
            case 1:
                c.Line(mid - 16, mid + 4, mid - 6, mid + 4, 3, ink);
                c.Line(mid + 6, mid + 4, mid + 16, mid + 4, 3, ink);
                break;
            default:
                c.FillCircle(mid - 11, mid + 4, 4.5f, ink);
                c.Line(mid + 6, mid + 5, mid + 16, mid + 2, 3, ink);
                break;
        }

        // Cheeks and a smile, wider on every other face.
        var blush = Color.FromHex(0xF08080).WithAlpha(0.45f);
        c.FillCircle(mid - 19, mid + 16, 5, blush);
        c.FillCircle(mid + 19, mid + 16, 5, blush);
        float width = n % 2 == 0 ? 10 : 14;
        c.Line(mid - width, mid + 18, mid, mid + 24, 3, ink);
        c.Line(mid, mid + 24, mid + width, mid + 18, 3, ink);

        // A small accessory on some faces: glasses or a star clip.
        if (n % 5 == 2)
        {
            c.Ring(mid - 11, mid + 4, 8, 2, ink);
            c.Ring(mid + 11, mid + 4, 8, 2, ink);
            c.Line(mid - 3, mid + 4, mid + 3, mid + 4, 2, ink);
        }
        else if (n % 5 == 4)
        {
            c.FillStar(mid + 22, mid - 20, 9, 4, Color.FromHex(0xFFE066));
        }
    }
}
