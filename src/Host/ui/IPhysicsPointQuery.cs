using System.Numerics;

namespace PoemHost.Host.UI;

/// <summary>Whether a 2D collider lies under a world point; what the physics-guided drag asks before it moves.</summary>
public interface IPhysicsPointQuery
{
    bool HitsCollider(Vector2 worldPoint);
}
