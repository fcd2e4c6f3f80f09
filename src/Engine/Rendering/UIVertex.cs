using System.Numerics;

namespace PoemHost.Engine.Rendering;

/// <summary>One vertex of a UI mesh: position (canvas/world units), colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
