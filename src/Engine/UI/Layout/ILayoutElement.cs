namespace PoemHost.Engine.UI;

/// <summary>Something that has sizes for layout: minimum, preferred and a share of spare room.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority that sets a size wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangle sizes: first all horizontal, then all vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children's rectangles.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller of its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Elements that a parent layout group leaves alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
