using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>The weekly best points of each mode, for a player logged in to the backend.</summary>
public sealed class AuthedStats : Component
{
    public Label? weeklyNumbersPts, weeklySignsPts;

    private ShownNumber _numbers, _signs;

    protected override void Update()
    {
        _numbers.Show(weeklyNumbersPts, GameController.weeklyNumbersPts);
        _signs.Show(weeklySignsPts, GameController.weeklySignsPts);
    }
}
