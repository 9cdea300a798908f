namespace Kestrel.AIGame;

public enum FadingType
{
    START = 0,
    MIDDLE = 1,
    REPLAY = 2,
}
