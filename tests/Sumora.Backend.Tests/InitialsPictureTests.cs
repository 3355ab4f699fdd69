/*
 * Renders pictures to PNG, decodes them with StbImageSharp and compares the result with the pixels
 * drawn for the same input.
 */
using StbImageSharp;
using Sumora.Backend.Pictures;

namespace Sumora.Backend.Tests;

public sealed class InitialsPictureTests
{
    [Theory]
    [InlineData("acc-1", "Ann Lee", 300)]
    [InlineData("acc-2", "Bo", 16)]
    [InlineData("acc-3", "", 512)]
    [InlineData("acc-4", "Cy de la Rosa", 4096)]   // clamped to the largest size
    [InlineData("acc-5", "Dee", 1)]                // and to the smallest
    public void The_png_decodes_to_the_drawn_pixels(string account, string name, int size)
    {
        // Render and Pixels receive the raw size, so both must clamp it themselves: 1 becomes
        // MinSize.
        var side = Math.Clamp(size, InitialsPicture.MinSize, InitialsPicture.MaxSize);

        var decoded = ImageResult.FromMemory(InitialsPicture.Render(account, name, size), ColorComponents.RedGreenBlue);

        Assert.Equal((side, side), (decoded.Width, decoded.Height));
        // SourceComp tells what the file itself holds, so an alpha channel dropped in decoding
        // would show.
        Assert.Equal(ColorComponents.RedGreenBlue, decoded.SourceComp);
        Assert.Equal(InitialsPicture.Pixels(account, name, size), decoded.Data);
    }
}
