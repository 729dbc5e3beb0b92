namespace Brindor.Game.Platform.Pictures;

/// <summary>Fetches a picture by its web address; the answer (null when it failed) comes on the device's main thread.</summary>
public interface IPictureDownload
{
    void Download(string address, Action<byte[]?> onDone);
}
