using PoemHost.Engine.Scene;

namespace PoemHost;

/// <summary>A component with access to the app facade.</summary>
public abstract class Base : Component
{
    private AppFacade? m_Facade;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;
}
