using System.Globalization;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>
/// A whole number a label shows and a controller refreshes every frame: its text is written only
/// when the number changes, so an idle screen builds no strings.
/// </summary>
public struct ShownNumber
{
    private int _shown;
    private bool _any;

    public void Show(Label? label, int number)
    {
        if (label == null || (_any && number == _shown)) return;
        _shown = number;
        _any = true;
        label.Text = number.ToString(CultureInfo.InvariantCulture);
    }
}
