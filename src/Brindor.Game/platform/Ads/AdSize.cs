namespace Brindor.Game.Platform.Ads;

/// <summary>Banner sizes; the standard banner is a 320 by 50 strip on a phone, drawn twice that on our canvas.</summary>
public enum AdSize
{
    Banner,
}
