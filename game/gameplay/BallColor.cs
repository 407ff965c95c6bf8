namespace Zelvaro.Main.Model;

/// <summary>The shape of a ball, which the game calls its colour. Rules compare colours only for equality.</summary>
public enum BallColor
{
    Rhomb = 0,
    Circle = 1,
    Triangle = 2,
    Square = 3,
    Star = 4,
    Hexagon = 5,
    AnyColor = 998,
    NOColor = 999,
}

/// <summary>The kind of a ball; templates, sprites and tasks are keyed by it as well as by colour.</summary>
public enum BallType
{
    Default = 0,
}
