using Microsoft.AspNetCore.Builder;

namespace PoemHost.DevServer;

/// <summary>A set of endpoints of the dev server (content, web API, packs, …), mapped at start.</summary>
public interface IDevServerModule
{
    void Map(WebApplication app, DevServer server);
}
