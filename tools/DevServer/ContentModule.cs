/*
 * Puts the built content tree on the dev server in two layers: a middleware that asks the fault
 * injector about each request path, and the static-file middleware behind it. A status fault is
 * answered at once, while the other kinds wrap the response body in a FaultStream and let the
 * request go on. The fault layer must be registered first, because middleware runs in the order it
 * was added.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace PoemHost.DevServer;

/// <summary>
/// Serves the built content tree as static files: ranges, ETags and If-Range come from the
/// static-file middleware; faults of the injector are applied in front of it.
/// </summary>
internal sealed class ContentModule : IDevServerModule
{
    public void Map(WebApplication app, DevServer server)
    {
        // Returning here skips the fault middleware too, so without a content folder this module
        // takes no queued faults.
        if (server.Options.ContentFolder is not { } folder) return;
        // PhysicalFileProvider throws for a folder that does not exist, so an unbuilt tree is
        // created empty.
        Directory.CreateDirectory(folder);
        app.Use(async (context, next) =>
        {
            var fault = server.Faults.Take(context.Request.Path.Value ?? "/");
            if (fault is null) { await next(context); return; }
            if (fault.Kind == FaultKind.Status)
            {
                context.Response.StatusCode = fault.Status;
                return;
            }
            var body = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()!;
            var faulty = new FaultStream(body.Stream, fault, context);
            // Replacing the whole body feature makes files sent with SendFileAsync pass through
            // the faulty stream as well.
            context.Features.Set<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>(new StreamResponseBodyFeature(faulty, body));
            try { await next(context); }
            catch (OperationCanceledException) when (fault.Kind == FaultKind.Cut) { /* the connection was cut on purpose */ }
        });
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".bundle"] = "application/octet-stream";
        types.Mappings[".hash"] = "text/plain";
        types.Mappings[".bytes"] = "application/octet-stream";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(folder)),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = ctx => ctx.Context.Response.Headers.CacheControl = "no-cache",
        });
    }
}
