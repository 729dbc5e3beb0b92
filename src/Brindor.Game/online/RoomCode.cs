using System.Text;
using Brindor.Engine;

namespace Brindor.Game.Online;

/// <summary>The name of a private or tournament room: eight decimal digits, leading zeros allowed.</summary>
public static class RoomCode
{
    public const int Length = 8;

    public static string New(IRandomSource random)
    {
        var code = new StringBuilder(Length);
        for (int i = 0; i < Length; i++) code.Append((char)('0' + random.Range(0, 10)));
        return code.ToString();
    }
}
