/*
 * Covers how script files are found, loaded and reported: the search path list in LuaFileUtils,
 * the loader hook beneath DoFile, require, dofile and loadfile, and the errors a script sees when
 * a file is missing or broken. Tests of the search folders put files in a ScriptFolder, while
 * others use WithFiles, which serves sources from a dictionary and can record the names asked for.
 * A module name such as Common.Util becomes the file name Common/Util.lua before the file source
 * sees it. The last test checks that print reaches the engine log.
 */
namespace Tidewright.Lua.Tests;

public class LoaderTests
{
    /// <summary>
    /// The rows cover a bare name, relative folders with and without a leading dot, and a drive
    /// letter, which without a separator is still relative on Windows.
    /// </summary>
    [Theory]
    [InlineData("Lua")]
    [InlineData("relative/folder")]
    [InlineData("./scripts")]
    [InlineData("C:")]
    public void Search_paths_must_be_full_paths(string path)
    {
        var utils = new LuaFileUtils();
        var e = Assert.Throws<LuaException>(() => utils.AddSearchPath(path));
        Assert.EndsWith(" is not a full path", e.Message);
        // A refused path must leave the list as it was, so a caller that catches the exception has
        // nothing to undo.
        Assert.Empty(utils.SearchPaths);
    }

    [Fact]
    public void Search_paths_are_tried_in_order_and_kept_once()
    {
        using var first = new ScriptFolder().With("shared.lua", "return 'first'");
        using var second = new ScriptFolder().With("shared.lua", "return 'second'").With("only2.lua", "return 'only second'");
        using var lua = new LuaState(new LuaFileUtils());
        lua.AddSearchPath(first.Root);
        lua.AddSearchPath(second.Root + "/?.lua");
        lua.AddSearchPath(first.Root + "/");
        // Adding a listed folder again moves it to the back instead of listing it twice: [first],
        // then [first, second], then [second, first]. The trailing slash and the /?.lua pattern
        // are stripped, which is how the different spellings are recognised as one folder.
        Assert.Equal(new[] { second.Root, first.Root }, lua.FileUtils.SearchPaths);
        Assert.Equal("second", lua.DoFile("shared.lua")[0]);
        lua.AddSearchPath(first.Root, front: true);
        // With first moved to the front its copy wins, and the name is found without its .lua
        // extension.
        Assert.Equal("first", lua.DoFile("shared")[0]);
        Assert.Equal("only second", lua.DoString("return require('only2')")[0]);
        Assert.True(lua.RemoveSearchPath(second.Root));
        // Only the second folder held only2.lua, so the file disappears with it, even though the
        // module was already loaded by require.
        Assert.False(lua.FileExists("only2.lua"));
    }

    /// <summary>
    /// The names climb out directly, climb out after first going down (a/../.. ends one level up),
    /// and bypass the folder with an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../outside.lua")]
    [InlineData("a/../../outside.lua")]
    [InlineData("/etc/passwd")]
    public void Names_that_leave_the_search_folders_are_not_found(string name)
    {
        using var folder = new ScriptFolder().With("inner/x.lua", "return 1");
        var utils = new LuaFileUtils();
        utils.AddSearchPath(Path.Combine(folder.Root, "inner"));
        Assert.Null(utils.FindFile(name));
        // Shows that the search folder is in use, so the null above does not come from an empty
        // search path.
        Assert.NotNull(utils.FindFile("x.lua"));
    }

    [Fact]
    public void Require_and_dofile_read_through_the_loader_hook()
    {
        var asked = new List<string>();
        var files = new Dictionary<string, string>
        {
            ["Common/Util.lua"] = "loads = (loads or 0) + 1 return { twice = function(x) return x * 2 end }",
            ["Main.lua"] = "local util = require 'Common.Util' local again = require 'Common.Util' return util.twice(21), util == again",
            ["Chunk.lua"] = "return ...",
        };
        using var lua = new LuaState().WithFiles(files, asked);
        Assert.Equal(new object[] { 42.0, true }, lua.DoFile("Main.lua"));
        // Util.lua raises loads each time its chunk runs, so 1 means the second require was
        // answered from the module cache.
        Assert.Equal(1.0, lua["loads"]);
        Assert.Equal(new object[] { 42.0, true }, lua.DoString("return dofile('Main.lua')"));
        // dofile reads Main.lua afresh, but the require inside it finds Common.Util cached and
        // asks for nothing. This is checked before loadfile below, which would add Chunk.lua to
        // the list.
        Assert.Equal(new[] { "Main.lua", "Common/Util.lua", "Main.lua" }, asked);
        Assert.Equal("arg", lua.DoString("local f = loadfile('Chunk.lua') return f('arg')")[0]);
    }

    [Fact]
    public void Script_errors_name_the_file_and_line()
    {
        var files = new Dictionary<string, string> { ["Game/Boom.lua"] = "local x = 1\nerror('kaboom')" };
        using var lua = new LuaState().WithFiles(files);
        var e = Assert.Throws<LuaException>(() => lua.DoFile("Game/Boom.lua"));
        Assert.Contains("Game/Boom.lua:2: kaboom", e.LuaMessage);
        e = Assert.Throws<LuaException>(() => lua.DoString("require 'Game.Boom'"));
        Assert.Contains("Game/Boom.lua:2: kaboom", e.LuaMessage);
    }

    [Theory]
    [InlineData("require 'Missing.Module'", "module 'Missing.Module' not found")]
    [InlineData("require 'Missing.Module'", "no file 'Missing/Module.lua' in the script search path")]
    [InlineData("require 'Bad'", "error loading module 'Bad' from file 'Bad.lua'")]
    [InlineData("dofile('Nope.lua')", "cannot open Nope.lua")]
    [InlineData("dofile('Bad.lua')", "Bad.lua:1:")]
    [InlineData("dofile()", "need a script file name")]
    public void Missing_and_broken_files_give_clear_script_errors(string chunk, string expected)
    {
        // Bad.lua exists but does not compile, so the rows that name it test syntax errors, while
        // Missing.Module and Nope.lua test absence.
        var files = new Dictionary<string, string> { ["Bad.lua"] = "return = 1" };
        using var lua = new LuaState().WithFiles(files);
        var e = Assert.Throws<LuaException>(() => lua.DoString(chunk));
        Assert.Contains(expected, e.LuaMessage);
    }

    [Fact]
    public void Loadfile_reports_a_missing_file_as_nil_and_a_message()
    {
        using var lua = new LuaState().WithFiles(new Dictionary<string, string>());
        // Unlike dofile, loadfile does not raise: it follows Lua's convention of returning nil and
        // a message.
        object[] r = lua.DoString("return loadfile('Nope.lua')");
        Assert.Null(r[0]);
        Assert.Contains("cannot open Nope.lua", (string)r[1]);
    }

    [Fact]
    public void A_name_ending_in_hash_A_reaches_the_file_source_with_its_mark_last()
    {
        var asked = new List<string>();
        var files = new Dictionary<string, string> { ["Patch/Fix.lua#A"] = "return 'exact'" };
        using var lua = new LuaState().WithFiles(files, asked);
        // The .lua extension goes in before the mark, so Patch.Fix#A is asked for as
        // Patch/Fix.lua#A, and just once.
        Assert.Equal("exact", lua.DoString("return require 'Patch.Fix#A'")[0]);
        Assert.Equal(new[] { "Patch/Fix.lua#A" }, asked);
        Assert.Equal("Update/Patcher.lua", LuaState.ModuleFileName("Update.Patcher"));
        // The dot of an existing .lua ending is kept, and only the dot before it becomes a slash.
        Assert.Equal("Update/Patcher.lua", LuaState.ModuleFileName("Update.Patcher.lua"));
    }

    [Fact]
    public void A_failing_file_source_is_logged_and_reads_as_missing()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.SetLoader(name => throw new IOException("disk unplugged " + name));
        var e = Assert.Throws<LuaException>(() => lua.DoFile("Gone.lua"));
        // The caller sees the same message as for a missing file. The cause, with the text of the
        // IOException, is found only in the log.
        Assert.Contains("cannot open Gone.lua", e.Message);
        Assert.True(log.HasError("disk unplugged Gone.lua"));
    }

    [Fact]
    public void The_default_file_source_reads_from_the_search_folders()
    {
        using var folder = new ScriptFolder().With("Update/Patcher.lua", "function Main(lang) patched = lang end");
        var utils = new LuaFileUtils();
        utils.AddSearchPath(folder.Root);
        using var lua = new LuaState(utils);
        lua.DoFile("Update/Patcher.lua");
        lua.CallFunction("Main", "zh");
        Assert.Equal("zh", lua["patched"]);
        // Only Update/Patcher.lua exists in the folder, so finding it from this name means adding
        // the extension and dropping the mark.
        Assert.NotNull(utils.ReadFile("Update/Patcher#A"));
    }

    [Fact]
    public void Print_writes_to_the_engine_log()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.DoString("print('printed-line', 1, nil, true)");
        // As in standard Lua, the values are turned to text and joined by tabs, and the nil in the
        // middle is kept.
        Assert.Contains("printed-line\t1\tnil\ttrue", log.Infos);
    }
}
