/*
 * Makes a tile from the template of each entry in Sign.All and checks that its name, its script's
 * sign and its label all match that entry, so a template mixed up with another sign's would be
 * caught.
 */
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform.Ui;

namespace Sumora.Game.Tests.Scenes;

public class SignTileTests
{
    [Fact]
    public void Each_signs_template_makes_a_tile_that_shows_its_glyph_and_reads_as_its_sign()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.SignsMode, practice: true, level: 1);
        h.WaitForQuestion(gp);
        foreach (var sign in Sign.All)
        {
            var tile = h.Engine.Instantiate(sign.Template)!;
            h.Driver.Step();
            Assert.Equal(TileName.OfSign(sign), tile.Name);
            Assert.Equal(sign.Symbol, tile.GetComponent<SignTileScript>()!.sign);
            Assert.Equal(sign.Glyph, tile.FindChild("Sign")!.GetComponent<Label>()!.Text);
        }
    }
}
