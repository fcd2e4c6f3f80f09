namespace PoemHost.Engine.Tweening;

/// <summary>How a path joins its way points.</summary>
public enum PathType
{
    /// <summary>Straight segments.</summary>
    Linear = 0,

    /// <summary>A Catmull-Rom curve through every way point.</summary>
    CatmullRom = 1,
}
