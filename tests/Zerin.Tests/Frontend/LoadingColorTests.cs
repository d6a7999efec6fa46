/*
 * Checks that LoadingColor pulses the image on its own object between red and white, even if the
 * image is added after it.
 */
using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin.Tests.Frontend;

public class LoadingColorTests
{
    // -1: the image is there before the pulse; otherwise it arrives that many frames after the pulse was added.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(10)]
    public void PulsesTheImageOnItsObjectWhenEverItArrives(int framesBeforeImage)
    {
        using var host = new HeadlessHost();
        var spot = Ui.CreateObject(Ui.CreateCanvas("Canvas"), "Loading").SceneObject;
        Image? image = framesBeforeImage < 0 ? spot.AddComponent<Image>() : null;
        spot.AddComponent<LoadingColor>();
        if (framesBeforeImage >= 0)
        {
            // With 0 no frame runs, so the image follows the pulse within the same frame.
            host.Step(framesBeforeImage);
            image = spot.AddComponent<Image>();
        }

        host.Step(30);
        // The expected colour comes from the engine's own clock, so the differing frame counts do
        // not matter. At t = 0.5 the blend factor is |sin 0.5|, about 0.48, nearly halfway from
        // red to white.
        float t = host.Engine.Time.Time;
        var expected = Color.Lerp(Color.Red, Color.White, MathF.Abs(MathF.Sin(t)));
        Assert.True(image!.Color == expected, $"at {t} s the image is {image.Color}, not the pulse's {expected}");
    }
}
