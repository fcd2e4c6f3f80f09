using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>
/// Fades and gates a subtree: alpha multiplies into every graphic below, and the subtree can be
/// made non-interactable or transparent to raycasts. Groups combine with the groups above
/// unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Component, ICanvasRaycastFilter
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => BlocksRaycasts;

    /// <summary>Whether selectables under <paramref name="t"/> may be operated, taking every group above into account.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var cur = (Transform?)t; cur is not null; cur = cur.Parent)
        {
            foreach (var c in cur.SceneObject.Components.Each())
            {
                if (c is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
