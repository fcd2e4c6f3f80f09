/*
 * Checks the script runner's exit codes and its two output streams. Run passes a request with
 * in-memory writers to LuaScriptRunner and returns the code with both texts. Code 0 means the
 * script ran, 1 that it raised an error, and 2 that the request itself could not be run.
 */
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.luahost;

public class LuaScriptRunnerTests
{
    private static (int Code, string Out, string Err) Run(LuaRunRequest request)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = LuaScriptRunner.Run(request, output, errors);
        // Carriage returns are removed so that the expected text is the same on each platform.
        return (code, output.ToString().Replace("\r", ""), errors.ToString());
    }

    /// <summary>
    /// Returned values are printed on one line, separated by tabs, with nil written out. A script
    /// that returns nothing prints only its own output.
    /// </summary>
    [Theory]
    [InlineData("return 1, 'two', nil, true", 0, "1\ttwo\tnil\ttrue\n")]
    [InlineData("print('hi', 2)", 0, "hi\t2\n")]
    [InlineData("return SceneObject.New('x').Name, PoemHost.AppConst.AppName", 0, "x\tPoemHost\n")]
    [InlineData("return require('cjson').encode({1})", 0, "[1]\n")]
    [InlineData("error('stop')", 1, "")]
    public void Eval_prints_results_and_reports_errors(string code, int exit, string output)
    {
        var (rc, stdout, stderr) = Run(new LuaRunRequest { Code = code });
        Assert.Equal(exit, rc);
        Assert.Equal(output, stdout);
        if (exit == 1) Assert.Contains("eval:1: stop", stderr);
    }

    [Fact]
    public void Files_require_their_neighbours()
    {
        var folder = Directory.CreateTempSubdirectory("poemhost-lua-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "helper.lua"), "return { twice = function(n) return n * 2 end }");
            File.WriteAllText(Path.Combine(folder, "main.lua"), "return require('helper').twice(21)");
            // The test does not run from this folder, so helper is found through the location of
            // main.lua.
            var (rc, stdout, _) = Run(new LuaRunRequest { File = Path.Combine(folder, "main.lua") });
            Assert.Equal(0, rc);
            Assert.Equal("42\n", stdout);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Neither source, both sources at once, and a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("a.lua", "return 1")]
    [InlineData("/no/such/file.lua", null)]
    public void Bad_requests_exit_with_two(string? file, string? code) =>
        Assert.Equal(2, Run(new LuaRunRequest { File = file, Code = code }).Code);
}
