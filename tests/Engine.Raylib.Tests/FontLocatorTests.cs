/*
 * Tests the order in which folders are searched for the font: the environment folder, then "fonts"
 * and ".cache/fonts" under the program folder, then ".cache/fonts" in a folder above it. Real
 * files are laid out in a temporary tree, and Find must return the first folder that holds the
 * regular face.
 */
namespace Zumvo.Engine.Raylib.Tests;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets its own empty tree and no font is
    /// left over from another.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("zumvo-fonts-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData(new[] { "env", "app/bin/fonts", ".cache/fonts" }, "env")]
    [InlineData(new[] { "app/bin/fonts", ".cache/fonts" }, "app/bin/fonts")]
    [InlineData(new[] { "app/bin/.cache/fonts", ".cache/fonts" }, "app/bin/.cache/fonts")]
    [InlineData(new[] { ".cache/fonts" }, ".cache/fonts")]
    [InlineData(new string[0], null)]
    public void TakesTheFirstFolderHoldingTheFontInLookupOrder(string[] foldersWithFont, string? expected)
    {
        foreach (var f in foldersWithFont)
        {
            var dir = Path.Combine(root, f);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, FontLocator.RegularFile), "x");
        }
        var program = Path.Combine(root, "app", "bin");
        // Some cases put nothing under the program folder, so it is made here; making one that
        // exists does nothing.
        Directory.CreateDirectory(program);

        var found = FontLocator.Find(Path.Combine(root, "env"), program);

        Assert.Equal(expected is null ? null : Path.Combine(root, expected), found);
    }

    [Fact]
    public void AnEnvironmentFolderWithoutTheFontIsPassedOver()
    {
        Directory.CreateDirectory(Path.Combine(root, "env"));
        File.WriteAllText(Path.Combine(root, "env", FontLocator.BoldFile), "x"); // only the bold face
        Directory.CreateDirectory(Path.Combine(root, "p", "fonts"));
        File.WriteAllText(Path.Combine(root, "p", "fonts", FontLocator.RegularFile), "x");

        Assert.Equal(Path.Combine(root, "p", "fonts"), FontLocator.Find(Path.Combine(root, "env"), Path.Combine(root, "p")));
    }
}
