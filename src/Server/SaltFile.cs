using System.Security.Cryptography;

namespace Zumvo.Server;

/// <summary>
/// A signing salt kept in a file: read when the file exists, else made once (27 random printable ASCII
/// characters) and written readable by the user only.
/// </summary>
public static class SaltFile
{
    private const string Characters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!#$%()*+,-./:;<=>?@[]^_{|}~";

    /// <summary>The salt in <paramref name="path"/>, generated when the file does not exist.</summary>
    public static string ReadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var salt = new string(RandomNumberGenerator.GetItems<char>(Characters, 27));
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var writer = new StreamWriter(path, options);
                writer.Write(salt);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first: use theirs.
            }
        }
        var text = File.ReadAllText(path).Trim();
        if (text.Length < 16) throw new InvalidOperationException($"the salt file {path} holds less than 16 characters");
        return text;
    }
}
