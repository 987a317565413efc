namespace Quorvane.Rules;

/// <summary>The modes a game is started with.</summary>
public static class GameModes
{
    public const string Play = "Play", Expand = "Expand", Attack = "Attack", Defend = "Defend", Challenge = "Challenge";
}
