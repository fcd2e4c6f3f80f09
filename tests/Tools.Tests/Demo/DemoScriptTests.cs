/*
 * Plays whole user journeys through the demo's Lua scripts and checks what the panels show. For
 * each scenario InitializeAsync starts a dev server, loads the fake host into a fresh LuaSandbox,
 * hands it the template names and two fetched answers, and then runs the content scripts in list
 * order. A scenario is one Lua chunk put together from a shared start, its own steps and the
 * closing checks in Clean. The chunk drives the fake host by taps, answers and time steps, and
 * must return "ok". Requests of the scripts are answered by the chunk itself through Fake.Answer,
 * not over the network.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using PoemHost.DevServer.WebApi;
using PoemHost.Host.LuaHost;
using Server = PoemHost.DevServer.DevServer;
using ServerOptions = PoemHost.DevServer.DevServerOptions;

namespace PoemHost.Tools.Tests.Demo;

/// <summary>
/// Runs the demo's scripts in a real LuaJIT state against a scripted stand-in of the host API
/// (FakeHost.lua), with the binder names of the real templates and the dev server's real answers.
/// </summary>
public sealed class DemoScriptTests : IAsyncLifetime
{
    private static readonly string Source = PoemHost.ContentBuild.DemoContent.FindSourceFolder(AppContext.BaseDirectory)
                                            ?? throw new DirectoryNotFoundException("content/demo not found above the test folder.");

    /// <summary>
    /// xUnit creates a new instance of this class for each scenario, so globals changed by one,
    /// such as LessonList, don't reach the next.
    /// </summary>
    private readonly LuaSandbox _lua = new();
    private Server _server = null!;

    /// <summary>
    /// The order matters: FakeHost.lua comes first because the next two chunks write into its Fake
    /// table, and the content scripts come last because they run against that host.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await Server.StartAsync(new ServerOptions { Modules = [new LessonApiModule()] });
        _lua.Run(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Demo", "FakeHost.lua")), "FakeHost.lua");
        _lua.Run(TemplateNames(), "templates");
        // The answers are kept as raw JSON text, so a scenario can pass them on unchanged or
        // decode them to work out what to expect.
        _lua.Run($"Fake.words = {LongString(await Fetch(LessonApiModule.WordsPath))}; Fake.quiz = {LongString(await Fetch(LessonApiModule.QuizPath))}", "answers");
        // As the runtime starts: the base script, its preparation steps, then the file list.
        _lua.Run($"for _, step in ipairs(dofile([[{Path.Combine(Source, "luabundle", LuaConst.BaseScriptName + ".lua")}]])) do step() end", "base");
        // The scripts share one global state, so a script can rely on globals set by those listed
        // before it. The chunk name is what error messages and tracebacks show.
        foreach (var name in ScriptNames())
            _lua.Run(File.ReadAllText(Path.Combine(Source, "luabundle", name + ".lua")), name + ".lua");
    }

    public async Task DisposeAsync()
    {
        _lua.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Needs the started server. The body is returned whatever the status, and the lesson id is the
    /// one the quiz scenario later expects in the script's own request.
    /// </summary>
    private async Task<string> Fetch(string path)
    {
        using var http = new HttpClient();
        using var response = await http.PostAsJsonAsync(_server.BaseAddress + path, new { lessonId = "jingyesi" });
        return await response.Content.ReadAsStringAsync();
    }

    // The host's file-list rules: one name per line, blank lines and "--" comments skipped.
    private static IEnumerable<string> ScriptNames() =>
        File.ReadAllText(Path.Combine(Source, "luabundle", "LuaFileList.lua"))
            .Split('\r', '\n')
            .Where(line => line.Length > 0 && !line.StartsWith("--", StringComparison.Ordinal));

    /// <summary>
    /// Writes one Lua assignment per template, for example Fake.templates["LoginPanel"] = {
    /// "title", "startBtn" }. With these lists the fake host can record a name that the real
    /// template lacks in Fake.missing, which Clean checks.
    /// </summary>
    private static string TemplateNames()
    {
        var lua = new StringBuilder();
        foreach (var file in Directory.GetFiles(Path.Combine(Source, "prefabs"), "*.prefab"))
        {
            var root = JsonNode.Parse(File.ReadAllText(file))!["objects"]![0]!;
            // The binder is looked for on the first object of the template, and Single throws
            // unless that object has exactly one.
            var binder = root["components"]!.AsArray().Single(c => (string?)c!["type"] == "PrefabBinder")!;
            var names = binder["fields"]!["items"]!.AsArray().Select(i => $"\"{(string?)i!["name"]}\"");
            lua.Append($"Fake.templates[\"{Path.GetFileNameWithoutExtension(file)}\"] = {{ {string.Join(", ", names)} }}\n");
        }
        return lua.ToString();
    }

    /// <summary>
    /// A level-two long bracket takes quotes, backslashes and the "]]" of nested JSON arrays
    /// without escaping. The text must not contain "]==]", which would end the string early.
    /// </summary>
    private static string LongString(string text) => "[==[" + text + "]==]";

    /// <summary>
    /// Raw strings have no line break at their end, so each part appended to this one opens with a
    /// blank line; without it two Lua statements would run together on one line.
    /// </summary>
    private const string Boot = """
        Main.Init(); Main.Start(); Fake.Step()
        """;

    /// <summary>
    /// Goes from login through home and the lesson to the quiz, and leaves the quiz request
    /// unanswered so that each scenario can choose its own answer, a failure or a broken body.
    /// </summary>
    private const string ToQuiz = Boot + """

        Fake.Tap("LoginPanel", "startBtn")
        Fake.Tap("HomePanel", "lesson1Btn")
        Fake.Answer("/api/lesson/words", Fake.words)
        Fake.Tap("LessonPanel", "nextBtn")
        """;

    // Checks common to every scenario: no script error, every binder name the scripts used exists.
    private const string Clean = """

        assert(#Fake.errors == 0, "errors: " .. table.concat(Fake.errors, "\n"))
        assert(#Fake.missing == 0, "missing binder items: " .. table.concat(Fake.missing, ", "))
        return "ok"
        """;

    /// <summary>
    /// Each entry is a name and a full chunk. Clean must come last because Lua allows return only
    /// at the end of a block, and a scenario that expects errors has to empty Fake.errors before
    /// it. In the quiz scenario, the pick condition compares "is the answer" with "is not the last
    /// question": for questions 1 to 3 of 4 it selects the right choice, for question 4 a wrong
    /// one. That gives 3 / 4, with star2 shown and star3 hidden. The second tap on each choice
    /// would change this score if it counted.
    /// </summary>
    public static TheoryData<string, string> Scenarios => new()
    {
        { "login panel closes the update panel once and greets", Boot + """

            assert(Fake.Shown() == "LoginPanel", Fake.Shown())
            assert(Fake.loginShown == 1)
            assert(Fake.sounds[1] == "login_new")
            assert(Fake.Text("LoginPanel", "title") == "唐诗小课堂")
            """ + Clean },
        { "home lists the lessons, a locked one only shakes", Boot + """

            Fake.Tap("LoginPanel", "startBtn")
            assert(Fake.Shown() == "HomePanel", Fake.Shown())
            assert(Fake.Text("HomePanel", "lesson1Title") == "静夜思")
            assert(Fake.Text("HomePanel", "lesson1Author") == "〔唐〕李白")
            assert(Fake.Text("HomePanel", "lesson2State") == "即将上线")
            Fake.Tap("HomePanel", "lesson2Btn")
            assert(Fake.Shown() == "HomePanel")
            assert(Fake.Element("HomePanel", "lesson2").shaken == 1)
            """ + Clean },
        { "lesson shows title, poet, the poem and the words", Boot + """

            Fake.Tap("LoginPanel", "startBtn")
            Fake.Tap("HomePanel", "lesson1Btn")
            Fake.Answer("/api/lesson/words", Fake.words)
            Fake.Step(10)
            assert(Fake.Text("LessonPanel", "title") == "静夜思")
            assert(Fake.Text("LessonPanel", "author") == "〔唐〕李白")
            local poem = ""
            for i = 1, 4 do poem = poem .. Fake.Text("LessonPanel", "line" .. i) end
            assert(poem == "床前明月光，疑是地上霜。举头望明月，低头思故乡。", poem)
            assert(Fake.Text("LessonPanel", "words"):find("床 chuáng", 1, true), Fake.Text("LessonPanel", "words"))
            """ + Clean },
        { "reopening the lesson for another poem types only the new poem", Boot + """

            LessonList[2].ready = true
            LessonList[2].lines = { "春眠不觉晓，", "处处闻啼鸟。", "夜来风雨声，", "花落知多少。" }
            Fake.Tap("LoginPanel", "startBtn")
            Fake.Tap("HomePanel", "lesson1Btn")
            Fake.Step(0.9)
            Fake.Tap("LessonPanel", "backBtn")
            Fake.Tap("HomePanel", "lesson2Btn")
            Fake.Step(10)
            local poem = ""
            for i = 1, 4 do poem = poem .. Fake.Text("LessonPanel", "line" .. i) end
            assert(poem == "春眠不觉晓，处处闻啼鸟。夜来风雨声，花落知多少。", poem)
            Fake.requests = {}
            """ + Clean },
        { "quiz from the web API, answered by taps, shows the result", ToQuiz + """

            local r = Fake.Answer("/api/lesson/quiz", Fake.quiz)
            assert(r.method == "POST" and r.headinfo == "Content-Type,application/json")
            assert(r.url == "http://dev.local/api/lesson/quiz", r.url)
            assert(require("cjson").decode(r.body).lessonId == "jingyesi")
            assert(Fake.Text("QuizPanel", "question") == "床前明（ ）光，")
            assert(Fake.Element("QuizPanel", "picture").Sprite.key == "quiz_moon")
            local questions = require("cjson").decode(Fake.quiz).data.questions
            for n, q in ipairs(questions) do
              -- right for all but the last question
              local pick
              for i, c in ipairs(q.choices) do
                if (c == q.answer) == (n < #questions) then pick = i end
              end
              Fake.Tap("QuizPanel", "choice" .. pick)
              Fake.Tap("QuizPanel", "choice" .. pick) -- a second tap on an answered question counts nothing
              Fake.Step(1.5)
            end
            assert(Fake.Text("QuizPanel", "resultText") == "答对 3 / 4 题", Fake.Text("QuizPanel", "resultText"))
            assert(Fake.Element("QuizPanel", "result").active and not Fake.Element("QuizPanel", "board").active)
            assert(Fake.Element("QuizPanel", "star2").active and not Fake.Element("QuizPanel", "star3").active)
            Fake.Tap("QuizPanel", "homeBtn")
            assert(Fake.Shown() == "HomePanel", Fake.Shown())
            """ + Clean },
        { "network failure shows the dialog and retry sends again", ToQuiz + """

            Fake.Answer("/api/lesson/quiz", nil, "网络异常")
            assert(Fake.Shown() == "QuizPanel,Dialog", Fake.Shown())
            assert(Fake.Text("Dialog", "confirmLabel") == "重试")
            assert(not Fake.Element("Dialog", "cancelBtn").active)
            Fake.errors = {}
            Fake.Tap("Dialog", "confirmBtn")
            assert(Fake.Shown() == "QuizPanel", Fake.Shown())
            Fake.Answer("/api/lesson/quiz", Fake.quiz)
            assert(Fake.Text("QuizPanel", "question") == "床前明（ ）光，")
            """ + Clean },
        { "a broken answer is a network error too", ToQuiz + """

            Fake.Answer("/api/lesson/quiz", "<html>502</html>")
            assert(Fake.Shown() == "QuizPanel,Dialog", Fake.Shown())
            assert(Fake.errors[1]:find("bad JSON", 1, true), Fake.errors[1])
            Fake.errors = {}
            """ + Clean },
        { "a script error in the lesson is logged with its traceback and the app goes on", ToQuiz + """

            Fake.Answer("/api/lesson/quiz", [[{"code":0,"msg":"ok","data":{"questions":[]}}]])
            assert(#Fake.errors == 1)
            assert(Fake.errors[1]:find("the quiz has no questions", 1, true), Fake.errors[1])
            assert(Fake.errors[1]:find("stack traceback", 1, true), Fake.errors[1])
            Fake.errors = {}
            Fake.Tap("QuizPanel", "backBtn")
            assert(Fake.Shown() == "HomePanel", Fake.Shown())
            """ + Clean },
        { "quit asks first; cancel stays, confirm quits", Boot + """

            AppQuitLogic.Defend(); Fake.Step()
            assert(Fake.Shown() == "LoginPanel,Dialog", Fake.Shown())
            assert(Fake.Text("Dialog", "cancelLabel") == "再玩一会")
            Fake.Tap("Dialog", "cancelBtn")
            assert(Fake.quitCount == 0 and Fake.Shown() == "LoginPanel", Fake.Shown())
            AppQuitLogic.Defend(); Fake.Step()
            Fake.Tap("Dialog", "confirmBtn")
            assert(Fake.quitCount == 1)
            """ + Clean },
    };

    /// <summary>
    /// The first argument serves as the test's label and as the Lua chunk name, so a failed assert
    /// names its scenario.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Scenario(string name, string lua)
    {
        // Run returns the chunk's first result as text. A failed Lua assert doesn't get that far:
        // it surfaces as a LuaScriptException with the message and the traceback.
        Assert.Equal("ok", _lua.Run(lua, name));
    }
}
