/*
 * Tests the Lua module that parses the update's file list and picks the files to fetch, using a
 * bare Lua state without the engine's managers. The constructor loads the module and defines a Lua
 * helper, parsed, that turns a parse result into one line of text, so that C# can compare strings
 * and not tables. The first tests feed JSON text through that helper; the last builds entry tables
 * from a short notation and calls FileList.Changed directly.
 */
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Host;

/// <summary>The update's file list as the update script reads and compares it (lua/update/filelist.lua).</summary>
public sealed class PhoneUpdateListTests : IDisposable
{
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no globals carry over from
    /// one case to the next.
    /// </summary>
    private readonly LuaState lua = new();

    public PhoneUpdateListTests()
    {
        lua.OpenCJson();
        // Lets require "update.filelist" find lua/update/filelist.lua, so it has to come before
        // the script below.
        lua.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        // tostring prints an absent archive flag as "nil", so a test that expects "false" proves
        // that Parse fills the flag in. A refusal gets the prefix "refused: ", which keeps it
        // apart from an empty list's "".
        lua.DoString("""
            FileList = require "update.filelist"
            -- the entries as one line of text, or the reason
            function parsed(text)
              local entries, err = FileList.Parse(text)
              if entries == nil then return "refused: " .. err end
              local out = {}
              for _, e in ipairs(entries) do
                out[#out + 1] = string.format("%s %d %s %s", e.path, e.size, e.md5, tostring(e.archive))
              end
              return table.concat(out, ";")
            end
            """);
    }

    public void Dispose() => lua.Dispose();

    private string Parsed(string text) => (string)lua.CallFunction("parsed", text)[0];

    /// <summary>
    /// Wraps the fields as a list of one entry. Plain joining keeps the JSON braces out of the
    /// interpolated strings, where they would have to be doubled.
    /// </summary>
    private static string One(string fields) => "[{" + fields + "}]";

    [Fact]
    public void A_good_list_is_read_in_order_with_digests_in_lower_case_and_no_archive_flag_meaning_false()
    {
        // With two dollar signs only double braces interpolate, so the JSON's single braces stay
        // as they are.
        string text = $$"""
            [ {"path": "lua/main.lua", "size": 12, "md5": "{{Md5A.ToUpperInvariant()}}"},
              {"path": "StreamingAssets", "size": 0, "md5": "{{Md5B}}", "archive": false},
              {"path": "ui/pack-1_a.zip", "size": 9007199254740991, "md5": "{{Md5B}}", "archive": true, "note": "ignored"} ]
            """;
        // 9007199254740991 is 2^53 - 1, the top of the range in which a double holds every integer
        // exactly, so the size must come through unchanged. The unknown "note" key does not
        // disturb the entry.
        Assert.Equal($"lua/main.lua 12 {Md5A} false;StreamingAssets 0 {Md5B} false;ui/pack-1_a.zip 9007199254740991 {Md5B} true", Parsed(text));
        // An empty array is a valid list without entries, unlike the empty text, which is refused.
        Assert.Equal("", Parsed("[]"));
    }

    /// <summary>
    /// The rows go from the text as a whole to path, size, md5 and archive flag. Most spoil one
    /// thing in an otherwise good entry, so the reason can only come from that. The digest ending
    /// in "g" has the right 32 characters, which shows that length alone is not enough.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // the list text, and the reason it is refused for
        { "", "it is empty" },
        { "[{\"path\": \"a\",", "it is not JSON" },
        { "{\"path\": \"a\"}", "it is not a JSON array" },
        { "\"files\"", "it is not a JSON array" },
        { "[1]", "entry 1 is not an object" },
        { One($"\"size\": 1, \"md5\": \"{Md5A}\""), "entry 1 has an unusable path (nil)" },
        { One($"\"path\": \"../lua/main.lua\", \"size\": 1, \"md5\": \"{Md5A}\""), "unusable path (../lua/main.lua)" },
        { One($"\"path\": \"lua/../../x\", \"size\": 1, \"md5\": \"{Md5A}\""), "unusable path" },
        { One($"\"path\": \"/etc/passwd\", \"size\": 1, \"md5\": \"{Md5A}\""), "unusable path" },
        { One($"\"path\": \"lua//main.lua\", \"size\": 1, \"md5\": \"{Md5A}\""), "unusable path" },
        { One($"\"path\": \"./main.lua\", \"size\": 1, \"md5\": \"{Md5A}\""), "unusable path" },
        { One($"\"path\": \"lua/\", \"size\": 1, \"md5\": \"{Md5A}\""), "unusable path" },
        { One($"\"path\": \"lua\\\\main.lua\", \"size\": 1, \"md5\": \"{Md5A}\""), "unusable path" },
        { One($"\"path\": \"C:main.lua\", \"size\": 1, \"md5\": \"{Md5A}\""), "unusable path" },
        { One($"\"path\": \"lua/main lua\", \"size\": 1, \"md5\": \"{Md5A}\""), "unusable path" },
        { One($"\"path\": 7, \"size\": 1, \"md5\": \"{Md5A}\""), "unusable path (7)" },
        { One($"\"path\": \"files.json\", \"size\": 1, \"md5\": \"{Md5A}\""), "entry 1 would replace the list itself" },
        { $"[{{\"path\": \"a\", \"size\": 1, \"md5\": \"{Md5A}\"}}, {{\"path\": \"a\", \"size\": 2, \"md5\": \"{Md5B}\"}}]", "entry 2 repeats the path a" },
        { One($"\"path\": \"a\", \"md5\": \"{Md5A}\""), "entry 1 (a) has no usable size" },
        { One($"\"path\": \"a\", \"size\": -1, \"md5\": \"{Md5A}\""), "no usable size" },
        { One($"\"path\": \"a\", \"size\": 1.5, \"md5\": \"{Md5A}\""), "no usable size" },
        { One($"\"path\": \"a\", \"size\": \"1\", \"md5\": \"{Md5A}\""), "no usable size" },
        { One($"\"path\": \"a\", \"size\": 1e300, \"md5\": \"{Md5A}\""), "no usable size" },
        { One("\"path\": \"a\", \"size\": 1"), "entry 1 (a) has no usable md5" },
        { One("\"path\": \"a\", \"size\": 1, \"md5\": \"0123\""), "no usable md5" },
        { One($"\"path\": \"a\", \"size\": 1, \"md5\": \"{Md5A[..31]}g\""), "no usable md5" },
        { One($"\"path\": \"a\", \"size\": 1, \"md5\": \"{Md5A}\", \"archive\": \"yes\""), "entry 1 (a) has an archive flag that is not true or false" },
        { One($"\"path\": \"a\", \"size\": 1, \"md5\": \"{Md5A}\", \"archive\": null"), "archive flag" },
        // one bad entry refuses the good ones beside it
        { $"[{{\"path\": \"good\", \"size\": 1, \"md5\": \"{Md5A}\"}}, {{\"path\": \"..\", \"size\": 1, \"md5\": \"{Md5A}\"}}]", "entry 2 has an unusable path (..)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_malformed_list_is_refused_whole_with_its_reason(string text, string reason)
    {
        string result = Parsed(text);
        // The prefix shows that Parse returned no entries at all, so the good entry in the last
        // row is not let through.
        Assert.StartsWith("refused: ", result);
        Assert.Contains(reason, result);
    }

    /// <summary>
    /// An entry is written path:digest, with "!" after it for an archive. In the last row b is
    /// unchanged and on disk, c is new and a has another digest, so "c a" is fetched, in the order
    /// of the new list.
    /// </summary>
    public static TheoryData<string, string, string, string> Comparisons => new()
    {
        // the kept list's entries, the new list's, the files on disk, and what must be fetched
        { "", "a:A", "", "a" },
        { "a:A", "a:A", "a", "" },
        { "a:A", "a:B", "a", "a" },
        { "a:A", "a:A", "", "a" },                 // a kept plain file that is gone is fetched again
        { "z:A!", "z:A!", "", "" },                // an unpacked archive is gone by design
        { "z:A!", "z:B!", "", "z" },
        { "z:A", "z:A!", "z", "z" },               // became an archive
        { "a:A b:A", "b:A c:B a:B", "a b", "c a" }, // in the new list's order; nothing for what the new list dropped
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Only_new_changed_or_missing_files_are_fetched(string kept, string remote, string onDisk, string fetched)
    {
        // Handing the three texts over as globals lets the chunk below stay a constant, with
        // nothing to escape.
        lua["kept"] = kept;
        lua["remote"] = remote;
        lua["onDisk"] = onDisk;
        // (!?) captures an empty string when the mark is missing, so archive becomes false and not
        // nil. The callback likewise compares with true, so a path that is not on disk gives
        // false.
        object[] r = lua.DoString("""
            local function entries(text)
              local list = {}
              for path, md5, archive in text:gmatch("(%w+):(%w)(!?)") do
                list[#list + 1] = { path = path, md5 = md5, archive = archive == "!" }
              end
              return list
            end
            local present = {}
            for path in onDisk:gmatch("%w+") do present[path] = true end
            local out = {}
            for _, e in ipairs(FileList.Changed(entries(remote), entries(kept), function(p) return present[p] == true end)) do
              out[#out + 1] = e.path
            end
            return table.concat(out, " ")
            """);
        Assert.Equal(fetched, r[0]);
    }
}
