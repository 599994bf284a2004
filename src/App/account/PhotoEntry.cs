/// <summary>A row of the photo chooser: a folder, or a PNG or JPEG file with its size in bytes.</summary>
public sealed record PhotoEntry(string Name, string FullPath, bool IsFolder, long Length);
