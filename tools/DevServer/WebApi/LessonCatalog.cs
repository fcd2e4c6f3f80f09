/*
 * Reads the lessons from JSON embedded in the assembly and looks them up by id. Embedded parses
 * the resource into a private wrapper record and passes its list to the constructor, which builds
 * the index once. Nothing changes the index afterwards, so concurrent requests read it without a
 * lock.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PoemHost.DevServer.WebApi;

public sealed record LessonWord(string Word, string Pinyin, string Meaning);

/// <summary>A line with one character missing ("（ ）"), the choices and the picture's asset key.</summary>
public sealed record QuizQuestion(int Id, string Line, string Answer, IReadOnlyList<string> Choices, string Picture, string Hint);

public sealed record Lesson(string LessonId, string Title, string Author, IReadOnlyList<LessonWord> Words, IReadOnlyList<QuizQuestion> Questions);

/// <summary>The lessons the web API knows, read from the embedded "lessons.json".</summary>
public sealed class LessonCatalog
{
    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// JsonRequired makes a file without "lessons" fail while parsing, not later with a null list.
    /// </summary>
    private sealed record File([property: JsonRequired] List<Lesson> Lessons);

    private readonly Dictionary<string, Lesson> _byId;

    /// <summary>
    /// Ids are case-sensitive, and a duplicate throws here, before any lookup.
    /// </summary>
    public LessonCatalog(IEnumerable<Lesson> lessons) => _byId = lessons.ToDictionary(l => l.LessonId, StringComparer.Ordinal);

    public static LessonCatalog Embedded()
    {
        using var stream = typeof(LessonCatalog).Assembly.GetManifestResourceStream("PoemHost.DevServer.WebApi.lessons.json")
                           ?? throw new InvalidOperationException("The dev server was built without its lessons.json.");
        return new LessonCatalog(JsonSerializer.Deserialize<File>(stream, Json)!.Lessons);
    }

    public Lesson? Find(string? lessonId) => lessonId is null ? null : _byId.GetValueOrDefault(lessonId);
}
