using System.Numerics;

namespace PoemHost.Engine.UI;

/// <summary>
/// What the UI needs of a camera: projecting world points to the screen and screen points back
/// into rays. Screen points are pixels with the origin at the bottom-left.
/// </summary>
public interface IScreenProjection
{
    Vector3 WorldToScreenPoint(Vector3 world);

    /// <summary>The ray from the camera through a screen point (direction normalised).</summary>
    (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen);
}
