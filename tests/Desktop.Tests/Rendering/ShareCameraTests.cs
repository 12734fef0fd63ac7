/*
 * Checks that ShareCamera, drawing through the window's renderer, captures a card from the card's
 * own corner even when the card lies outside the canvas. The test lays out a card with a mark in
 * it, runs one scene frame, plugs the renderer into the static ShareCamera.Renderer hook and reads
 * pixels of the result.
 */
using System.Numerics;
using Duovel;
using Toolkit;
using Toolkit.Imaging;

namespace Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class ShareCameraTests
{
    [SkippableFact]
    public void The_window_renderer_draws_a_card_laid_out_off_screen_from_its_own_corner()
    {
        WindowSession.SkipWithoutDisplay();
        WindowSession.Run(renderer =>
        {
            var scene = new UiScene();
            scene.MakeCurrent();
            scene.SetCanvasSize(new Vector2(1080, 1920));
            var card = new SceneObject("Card", scene.Root);
            // At y = 2500 the card is beyond the canvas height of 1920, so a capture of the
            // visible canvas would miss it.
            card.Transform.Place(Vector2.Zero, new Vector2(200, 100), new Vector2(300, 2500), pivot: Vector2.Zero);
            card.Add<Image>(i => i.Color = new Color(200, 30, 60));
            var mark = new SceneObject("Mark", card);
            mark.Transform.Place(Vector2.Zero, new Vector2(40, 40), new Vector2(150, 50), pivot: Vector2.Zero);
            mark.Add<Image>(i => i.Color = new Color(20, 40, 220));
            var camera = card.Add<ShareCamera>(c => c.Scale = 0.5f);
            scene.RunFrame();

            ShareCamera.Renderer = (list, size, scale) => renderer.RenderToPicture(list, size, scale, Color.White);
            try
            {
                Picture picture = camera.Render()!;
                // The card's 200 x 100 at half scale.
                Assert.Equal((100, 50), (picture.Width, picture.Height));
                Near(new Color(200, 30, 60), picture.GetPixel(10, 10));
                Near(new Color(20, 40, 220), picture.GetPixel(85, 35)); // the mark at (150, 50) in the card, at half scale
            }
            finally
            {
                // The hook is static and its lambda holds this window's renderer, which is
                // disposed when the body ends.
                ShareCamera.Renderer = null;
            }
        });
    }

    private static void Near(Color expected, Color actual)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;
        Assert.True(ok, $"expected about {expected.ToHex()}, got {actual.ToHex()}");
    }
}
