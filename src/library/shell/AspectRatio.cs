namespace VelkLibrary;

/// <summary>
/// Named screen shapes. The screen's own class is only ever <see cref="_19_5x9"/>, <see cref="_16x9"/> or
/// <see cref="_4x3"/>; the others exist for forcing a class by hand and as table keys.
/// </summary>
public enum AspectRatio
{
    _19_5x9 = 0,
    _16x9 = 1,
    _5x3 = 2,
    _16x10 = 3,
    _3x2 = 4,
    _4x3 = 5,
}
