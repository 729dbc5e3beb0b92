namespace Brindor.Game.Extras.Voice;

/// <summary>What the table's microphone button shows.</summary>
public enum VoiceButtonState { Off, Joining, On, Muted }
