using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>The opening scene: the game's name on the paper background.</summary>
public static class HomeSceneBuilder
{
    public const string SceneName = "Home";

    public static void Build(Engine e)
    {
        var canvas = Kit.Stretch(e, null, "Canvas");
        Kit.Fill(Kit.Stretch(e, canvas, "Background"), Theme.Background);
        var title = Kit.Text(e, canvas, "Title", "Sumora", 200, Theme.Ink, bold: true);
        title.Transform.Stretch(60, 600, 60, 1080);
        var tag = Kit.Text(e, canvas, "Tagline", "Missing Numbers \u00B7 Missing Signs", Theme.BodySize, Theme.InkSecondary);
        tag.Transform.Stretch(60, 860, 60, 960);
        var tiles = new[] { ("7", Theme.NumbersAccent), ("+", Theme.SignsAccent), ("3", Theme.NumbersAccent), ("=", Theme.Track), ("10", Theme.NumbersAccent) };
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = Kit.Box(e, canvas, "Tile " + i, (i - 2) * 170, 1060, 150, 150);
            Kit.Fill(t, tiles[i].Item2, Theme.TileRadius, shadow: true);
            Kit.Text(e, t, "Value", tiles[i].Item1, Theme.NumeralSize, Theme.Ink, bold: true).Transform.Stretch(8, 8, 8, 8);
        }
        Online.PlayFabController.Build(e);
        SceneFade.Build(e);
    }
}
