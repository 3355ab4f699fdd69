using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>The all-time best points of each mode, shown in the same two places for a player who is not logged in.</summary>
public sealed class UnathedStats : Component
{
    public Label? weeklyNumbersPts, weeklySignsPts;

    private ShownNumber _numbers, _signs;

    protected override void Update()
    {
        _numbers.Show(weeklyNumbersPts, GameController.numbersPts);
        _signs.Show(weeklySignsPts, GameController.signsPts);
    }
}
