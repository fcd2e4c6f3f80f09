namespace PoemHost.DevServer;

/// <summary>The endpoint modules every dev server maps; add one line per module.</summary>
public static class DevServerModules
{
    public static IReadOnlyList<IDevServerModule> Default() =>
    [
        new ContentModule(),
        new WebApi.WebApiModule(),
        new WebApi.LessonApiModule(),
    ];
}
