using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace PoemHost.DevServer.WebApi;

/// <summary>
/// The lessons' web API. Both endpoints take a POST with the JSON body {"lessonId": "…"} and
/// answer {"code": 0, "msg": "ok", "data": …}; a failure has a non-zero code, a message and the
/// matching HTTP status.
///   /api/lesson/words → data = { lessonId, title, words: [ { word, pinyin, meaning } ] }
///   /api/lesson/quiz  → data = { lessonId, questions: [ { id, line, answer, choices, picture, hint } ] }
/// </summary>
public sealed class LessonApiModule(LessonCatalog catalog) : IDevServerModule
{
    public const string WordsPath = "/api/lesson/words";
    public const string QuizPath = "/api/lesson/quiz";

    public LessonApiModule() : this(LessonCatalog.Embedded()) { }

    private sealed record LessonRequest(string? LessonId);

    public void Map(WebApplication app, DevServer server)
    {
        app.MapPost(WordsPath, (HttpRequest request) =>
            Answer(request, lesson => new { lesson.LessonId, lesson.Title, lesson.Words }));
        app.MapPost(QuizPath, (HttpRequest request) =>
            Answer(request, lesson => new { lesson.LessonId, lesson.Questions }));
    }

    private async Task<IResult> Answer(HttpRequest httpRequest, Func<Lesson, object> data)
    {
        LessonRequest? request;
        try
        {
            request = await JsonSerializer.DeserializeAsync<LessonRequest>(httpRequest.Body, LessonCatalog.Json, httpRequest.HttpContext.RequestAborted);
        }
        catch (JsonException)
        {
            request = null;
        }
        if (string.IsNullOrEmpty(request?.LessonId))
            return Envelope(StatusCodes.Status400BadRequest, "The body must be JSON with a \"lessonId\".");
        if (catalog.Find(request.LessonId) is not { } lesson)
            return Envelope(StatusCodes.Status404NotFound, $"No lesson \"{request.LessonId}\".");
        return Results.Json(new { code = 0, msg = "ok", data = data(lesson) }, LessonCatalog.Json);
    }

    private static IResult Envelope(int status, string message) =>
        Results.Json(new { code = status, msg = message }, LessonCatalog.Json, statusCode: status);
}
