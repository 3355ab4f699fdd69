/*
 * Puts the power-up card on the play scene's canvas and ties it to one PowerupsMenu component. The
 * menu is added before the buttons, because each button takes one of the menu's methods as its
 * click action; the buttons and count labels then go back into the menu's fields. Both tile tables
 * are looked up by name, so Build has to run after they are created.
 */
using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>The bar of the three power-ups at the foot of the play scene, each with its count.</summary>
public static class PowerupBar
{
    public static PowerupsMenu Build(Engine e, GameObject canvas, Gameplay gp, SoundBank sounds, Rgba accent)
    {
        var bar = Kit.Card(e, canvas, "Power-ups", 0, 1700, 1000, 180, 60);
        var menu = bar.AddComponent<PowerupsMenu>();
        bar.AddComponent<AudioSource>().Clip = sounds.Click;
        menu.gameplayObj = gp.GameObject;
        menu.numTable = e.Find(NumberScript.NumbersTableName);
        menu.signsTable = e.Find(SignTileScript.SignsTableName);

        (Button, Label) Power(string name, string caption, float x, Action onClick)
        {
            var b = Kit.Button(e, bar, name, caption, new()
            {
                X = x, Y = 30, Width = 290, Height = 120,
                Fill = accent, TextSize = Look.Font.Action,
                OnClick = onClick,
            });
            // The right inset of 100 ends the caption 45 right of the button's centre (145 - 100),
            // short of the count badge, which starts at 60 (95 - 35).
            b.GameObject.FindChild("Caption")!.Transform.Stretch(24, 0, 100, 0);
            var badge = Kit.Box(e, b.GameObject, "Count", 95, 25, 70, 70);
            Kit.Fill(badge, Look.Panel, 35);
            var count = Kit.Text(e, badge, "Text", "0", Look.Font.Small, Look.Ink, bold: true);
            return (b, count);
        }

        (menu.revealBtn, menu.revealsText) = Power("Reveal button", "Reveal", -325, menu.OnRevealClick);
        (menu.discardBtn, menu.discardsText) = Power("Discard button", "Discard", 0, menu.OnDiscardClick);
        (menu.passBtn, menu.passesText) = Power("Pass button", "Pass", 325, menu.OnPass);
        return menu;
    }
}
