namespace Quorvane;

/// <summary>The settings menu shown when the board is over; it always offers the restart.</summary>
public class GameOverMenuManager : SettingMenuManager
{
    public override bool determineRestartButtonState() => true;
}
