namespace Zumvo.Desktop.Host;

/// <summary>Runs the OS's own helper programs (screen-saver control) off the main thread. No member throws or blocks.</summary>
internal interface ICommandRunner
{
    /// <summary>The full path of <paramref name="name"/> on the PATH, or none.</summary>
    string? Find(string name);

    /// <summary>Starts the program with these arguments (passed as a list, never through a shell) and lets it finish
    /// on a worker thread; a failure is logged with <paramref name="purpose"/>.</summary>
    void Run(string path, IReadOnlyList<string> arguments, string purpose);

    /// <summary>Starts a program that keeps running until the handle is disposed (which ends it); none, logged, on failure.</summary>
    IDisposable? StartLasting(string path, IReadOnlyList<string> arguments, string purpose);
}
