using System.Globalization;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>The weekly best points of each mode, for a player logged in to the backend.</summary>
public sealed class AuthedStats : Component
{
    public Label? weeklyNumbersPts, weeklySignsPts;

    protected override void Update()
    {
        if (weeklyNumbersPts != null) weeklyNumbersPts.Text = GameController.weeklyNumbersPts.ToString(CultureInfo.InvariantCulture);
        if (weeklySignsPts != null) weeklySignsPts.Text = GameController.weeklySignsPts.ToString(CultureInfo.InvariantCulture);
    }
}
