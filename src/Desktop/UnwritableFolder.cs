namespace Zumvo.Desktop;

/// <summary>A folder of the data folder that cannot be written: where it is, what is not kept because of it, and why.</summary>
internal sealed record UnwritableFolder(string Path, DataKept Kept, string Error);
