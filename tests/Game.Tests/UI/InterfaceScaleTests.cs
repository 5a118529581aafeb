/*
 * Shows the three screens on headless hosts of several window sizes and measures labels and
 * buttons in window pixels, then checks CanvasFit.ScaleFor on its own, without a host.
 */
using Engine;
using Engine.Hosting;
using Velkor.UI;

namespace Game.Tests.UI;

/// <summary>The interface in windows of every shape: readable text, and every button of a screen inside the window.</summary>
public sealed class InterfaceScaleTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(900, 320)]
    [InlineData(320, 900)]
    [InlineData(2560, 1440)]
    public void Text_stays_readable_and_every_button_stays_in_the_window(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        var gui = GameInterface.Build();
        var canvas = gui.RootCanvas!;
        foreach (var type in new[] { ScreenTypes.Main, ScreenTypes.Game, ScreenTypes.Result })
        {
            var screen = gui.ShowScreen(type)!;
            host.RunFrame();

            foreach (var label in screen.gameObject.GetComponentsInChildren<Label>())
            {
                // Font sizes are in canvas units and become pixels through the scale factor: at a
                // scale of 0.75, a label needs a size of at least 16 to reach 12 pixels.
                Assert.True(label.FontSize * canvas.ScaleFactor >= 12f, $"{type} {label.gameObject.Name}: {label.FontSize * canvas.ScaleFactor:0.0} px in {width}x{height}");
            }

            foreach (var button in screen.gameObject.GetComponentsInChildren<Button>())
            {
                var r = button.gameObject.RectTransform!.GetScreenRect();
                // Half a pixel of play at each edge allows for rounding.
                bool whole = r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f;
                Assert.True(whole, $"{type} {button.gameObject.Name} at {r} in {width}x{height}");
            }
        }
    }

    [Fact]
    public void The_interface_grows_with_the_shorter_side_of_the_window()
    {
        // 960 of the design's 1280 units gives 0.75. In landscape, 720 / 1280 is 0.5625, and the
        // scale must be over a tenth larger, above about 0.619.
        Assert.Equal(0.75f, CanvasFit.ScaleFor(540, 960), 3);
        // Scaled to fit the whole 1280 units of the portrait design's height, a 1280 x 720 window would show it at 0.56.
        Assert.True(CanvasFit.ScaleFor(1280, 720) > 720f / 1280f * 1.1f, $"landscape scale {CanvasFit.ScaleFor(1280, 720)}");
        Assert.Equal(CanvasFit.MinScale, CanvasFit.ScaleFor(900, 300));
    }
}
