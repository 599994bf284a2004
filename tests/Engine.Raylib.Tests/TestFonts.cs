namespace Zumvo.Engine.Raylib.Tests;

/// <summary>The UI font folder the tests draw with, as the program finds it.</summary>
internal static class TestFonts
{
    public static string Directory => FontLocator.Find()
        ?? throw new InvalidOperationException($"{FontLocator.RegularFile} not found: ./zumvo test fetches it into .cache/fonts");
}
