namespace Brindor.Protocol.Realtime;

public enum RoomValueKind
{
    None = 0,
    Integer = 1,
    Text = 2,
}

/// <summary>
/// An event payload or a room property value: nothing, a 32-bit integer or a text. Exactly one of
/// <see cref="Integer"/> and <see cref="Text"/> is meaningful, as <see cref="Kind"/> says; the service
/// refuses a value whose fields disagree with its kind.
/// </summary>
public sealed class RoomValue : IEquatable<RoomValue>
{
    public RoomValueKind Kind { get; set; }
    public int Integer { get; set; }
    public string? Text { get; set; }

    public static RoomValue None => new() { Kind = RoomValueKind.None };
    public static RoomValue Of(int value) => new() { Kind = RoomValueKind.Integer, Integer = value };
    public static RoomValue Of(string text) => new() { Kind = RoomValueKind.Text, Text = text ?? throw new ArgumentNullException(nameof(text)) };

    /// <summary>The reason this value cannot travel, or null when it is well formed.</summary>
    public string? Problem(int maxTextLength) => Kind switch
    {
        RoomValueKind.None when Integer != 0 || Text is not null => "A payload of kind None carries no integer or text.",
        RoomValueKind.None => null,
        RoomValueKind.Integer when Text is not null => "A payload of kind Integer carries no text.",
        RoomValueKind.Integer => null,
        RoomValueKind.Text when Text is null => "A payload of kind Text needs a text.",
        RoomValueKind.Text when Integer != 0 => "A payload of kind Text carries no integer.",
        RoomValueKind.Text when Text!.Length > maxTextLength => $"A text payload is at most {maxTextLength} characters.",
        RoomValueKind.Text => null,
        _ => $"Unknown payload kind {(int)Kind}.",
    };

    public bool Equals(RoomValue? other) =>
        other is not null && Kind == other.Kind && Integer == other.Integer && Text == other.Text;

    public override bool Equals(object? obj) => Equals(obj as RoomValue);
    public override int GetHashCode() => HashCode.Combine(Kind, Integer, Text);

    public override string ToString() => Kind switch
    {
        RoomValueKind.Integer => Integer.ToString(System.Globalization.CultureInfo.InvariantCulture),
        RoomValueKind.Text => Text ?? "",
        _ => "",
    };
}
