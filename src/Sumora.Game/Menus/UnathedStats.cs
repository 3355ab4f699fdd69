using System.Globalization;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>The all-time best points of each mode, shown in the same two places for a player who is not logged in.</summary>
public sealed class UnathedStats : Component
{
    public Label? weeklyNumbersPts, weeklySignsPts;

    protected override void Update()
    {
        if (weeklyNumbersPts != null) weeklyNumbersPts.Text = GameController.numbersPts.ToString(CultureInfo.InvariantCulture);
        if (weeklySignsPts != null) weeklySignsPts.Text = GameController.signsPts.ToString(CultureInfo.InvariantCulture);
    }
}
