namespace Nimbrel;

/// <summary>Direction of a lane flick that judged a flick note.</summary>
public enum FlickDirection
{
    None = 0,
    Left = 1,
    Right = 2,
}
