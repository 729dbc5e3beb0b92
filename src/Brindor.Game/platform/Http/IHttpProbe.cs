namespace Brindor.Game.Platform.Http;

/// <summary>Fetches the start of a web page to tell whether the machine is online.</summary>
public interface IHttpProbe
{
    /// <summary>
    /// Up to the first 80 characters of the page, padded with zero characters, or the empty text when it
    /// cannot be fetched. Never throws; completes within the probe's time-out.
    /// </summary>
    Task<string> GetHtmlFromUri(string resource);
}
