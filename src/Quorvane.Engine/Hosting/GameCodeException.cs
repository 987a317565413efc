namespace Quorvane.Engine;

/// <summary>Game code threw during a headless step; the frame still completed.</summary>
public sealed class GameCodeException(Exception inner)
    : Exception("Game code threw during the frame: " + inner.Message, inner);
