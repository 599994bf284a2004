/*
 * Checks where the camera check card ends up on the rope, squat and fruit guides. Each guide is
 * built from its template under the UI manager's top canvas, opened and run for a second; then the
 * card, the page and the buttons are turned into screen rectangles and compared.
 */
using System.Numerics;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Guide;

/// <summary>The camera check card as the guides' templates place it.</summary>
public sealed class CameraCheckTemplateTests
{
    private static string AssetsFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    /// <summary>
    /// Transforms two opposite corners and sorts them with Min and Abs, since the transform may
    /// flip an axis. Two corners are enough only while the rect is not tilted.
    /// </summary>
    private static RectF OnScreen(RectTransform rect)
    {
        var r = rect.Rect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), rect.LocalToScreen);
        var b = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), rect.LocalToScreen);
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Strict comparisons, so rects that merely touch do not overlap: a card ending at x = 100 is
    /// clear of a button starting at 100.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(Game.Rope.UIGuide.Key, GameType.Rope)]
    [InlineData(Game.Squat.UIGuide.Key, GameType.Squat)]
    [InlineData(Game.FruitSlice.UIGuide.Key, GameType.FruitSlice)]
    public void Each_guide_gets_its_card_inside_the_page_clear_of_every_button(string key, GameType game)
    {
        var world = new TestWorld();
        world.World.SetService<IGraphics>(new HeadlessGraphics());
        world.World.SetService<IPreferences>(new MemoryPreferences());
        world.World.SetService(new AssetLoader(world.World, new BuiltInResources(AssetsFolder())));
        Templates.Instantiate(world.World, "Assets/Resources/UI/UIRoot.prefab", null);
        var ui = Plinth.UIManager.Of(world.World)!;
        try
        {
            var page = Templates.Instantiate(world.World, key, ui.topCanvas!.GameObject)!;
            var guide = page.GetComponent<GuideBase>()!;
            guide.Open();
            world.Run(1);

            var check = guide.CameraCheck;
            Assert.NotNull(check);
            Assert.Equal(game, check.gameType);
            Assert.NotNull(check.picture);
            Assert.NotNull(check.txtAdvice);
            var card = OnScreen(check.GetComponent<RectTransform>()!);
            var screen = OnScreen(page.GetComponent<RectTransform>()!);
            // Rules out a collapsed card, which could lie inside the page and miss the buttons
            // without being of any use.
            Assert.True(card.Width > 400 && card.Height > 60, $"card {card}");
            Assert.True(card.X >= screen.X && card.Y >= screen.Y && card.X + card.Width <= screen.X + screen.Width && card.Y + card.Height <= screen.Y + screen.Height, $"card {card} outside {screen}");
            var buttons = new List<Button>();
            // Inactive buttons count too, so the card also stays clear of those that only show in
            // another mode or state.
            page.GetComponentsInChildren(buttons, includeInactive: true);
            foreach (var button in buttons)
            {
                var rect = OnScreen(button.GetComponent<RectTransform>()!);
                Assert.False(Overlap(card, rect), $"card {card} covers {button.GameObject.Name} at {rect}");
            }
        }
        finally
        {
            // Runs after a failed assertion as well, so the manager does not outlive its test.
            ui.Dispose();
        }
    }
}
