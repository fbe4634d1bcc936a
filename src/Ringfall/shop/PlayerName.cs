namespace Ringfall;

/// <summary>The smashing models; the names double as text keys and analytics labels.</summary>
public enum PlayerName
{
    Defult = 0,
    Bat = 1,
    Axe = 2,
    Baton = 3,
    needl = 4,
    Spade = 5,
    ChainSaw = 6,
    Drill = 7,
    Spatula = 8,
    BaskBall = 9,
    FootBall = 10,
    BlackWhiteBall = 11,
    Null = 12,
}
