/*
 * Checks the lesson web API over HTTP: its status codes, its JSON envelope and the fields that the
 * demo scripts read. Each test starts a dev server with only the LessonApiModule and posts to its
 * words or quiz path. Most go through Post, which returns the status with the parsed body; the
 * pinyin test reads the raw text instead, because parsing would hide how characters are written.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using PoemHost.DevServer.WebApi;
using Server = PoemHost.DevServer.DevServer;
using ServerOptions = PoemHost.DevServer.DevServerOptions;

namespace PoemHost.Tools.Tests.DevServer;

public sealed class LessonApiTests : IAsyncLifetime
{
    private Server _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() =>
        _server = await Server.StartAsync(new ServerOptions { Modules = [new LessonApiModule()] });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Takes the body as text rather than an object, so that malformed and empty requests can be
    /// sent too. The answer must be JSON even for an error status, otherwise parsing throws.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Post(string path, string body)
    {
        using var response = await _http.PostAsync(_server.BaseAddress + path, new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its document, so it stays usable after this method
        // returns.
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    [Theory]
    [InlineData(LessonApiModule.WordsPath, """{"lessonId":"jingyesi"}""", 200, 0)]
    [InlineData(LessonApiModule.QuizPath, """{"lessonId":"jingyesi"}""", 200, 0)]
    [InlineData(LessonApiModule.QuizPath, """{"lessonId":"nope"}""", 404, 404)]
    [InlineData(LessonApiModule.QuizPath, """{}""", 400, 400)]
    [InlineData(LessonApiModule.WordsPath, """not json""", 400, 400)]
    [InlineData(LessonApiModule.WordsPath, "", 400, 400)]
    public async Task Answers_with_the_envelope_and_matching_status(string path, string body, int status, int code)
    {
        var (actual, json) = await Post(path, body);

        Assert.Equal(status, (int)actual);
        Assert.Equal(code, json.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(json.GetProperty("msg").GetString()));
        // The data property must be there for code 0 and absent for any other code.
        Assert.Equal(code == 0, json.TryGetProperty("data", out _));
    }

    [Fact]
    public async Task Quiz_questions_have_the_shape_the_scripts_read()
    {
        var (_, json) = await Post(LessonApiModule.QuizPath, """{"lessonId":"jingyesi"}""");
        var questions = json.GetProperty("data").GetProperty("questions").EnumerateArray().ToList();

        Assert.NotEmpty(questions);
        // The answer is matched by its text, so it must equal one of the choices exactly. The line
        // must hold the gap as full-width brackets around a space.
        foreach (var q in questions)
        {
            var choices = q.GetProperty("choices").EnumerateArray().Select(c => c.GetString()).ToList();
            Assert.InRange(choices.Count, 2, 3); // the quiz panel has three choice buttons
            Assert.Contains(q.GetProperty("answer").GetString(), choices);
            Assert.Contains("（ ）", q.GetProperty("line").GetString());
            Assert.False(string.IsNullOrEmpty(q.GetProperty("picture").GetString()));
        }
    }

    [Fact]
    public async Task Words_carry_pinyin_in_the_plain_text_of_the_answer()
    {
        using var response = await _http.PostAsync(_server.BaseAddress + LessonApiModule.WordsPath,
            new StringContent("""{"lessonId":"jingyesi"}""", Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();

        // cjson reads UTF-8 as it is; escaped "\u..." sequences would work too, but keep the wire readable.
        Assert.Contains("\"pinyin\":\"chuáng\"", text);
        // A contains check leaves room for a charset after the media type.
        Assert.Contains("application/json", response.Content.Headers.ContentType?.ToString());
    }
}
