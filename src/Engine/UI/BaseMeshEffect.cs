using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>A component beside a graphic that rewrites its mesh; enabling or disabling it rebuilds the mesh.</summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    private Graphic? _graphic;

    protected Graphic? Graphic => _graphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();

    public void ModifyMesh(VertexHelper vh)
    {
        if (IsActiveAndEnabled) Modify(vh);
    }

    protected abstract void Modify(VertexHelper vh);
}
