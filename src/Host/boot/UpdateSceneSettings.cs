namespace PoemHost.Host.Boot;

/// <summary>Where the update scene asks: the web API host and the content server (settings of the app).</summary>
public sealed record UpdateSceneSettings(string WebApiHost, string ContentServer);
