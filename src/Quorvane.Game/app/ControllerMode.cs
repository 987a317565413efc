namespace Quorvane;

/// <summary>Which of the four scenes the app is in.</summary>
public enum ControllerMode
{
    Start = 0,
    Main = 1,
    Map = 2,
    Game = 3,
}
