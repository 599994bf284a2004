namespace Zumvo.Desktop.Camera;

/// <summary>An opened webcam of a <see cref="IWebcamBackend"/>; its methods throw when the device fails.</summary>
internal interface IWebcamDevice : IDisposable
{
    void Start();

    void Stop();
}
