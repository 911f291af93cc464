/*
 * Checks that the native modules cjson, bit, socket.core, mime.core and pb work inside a LuaState,
 * and that an opener which cannot be resolved fails with a message naming the library or export.
 * OpenStandardModules brings in the whole set, while OpenNativeModule and AddPreload handle single
 * modules. A preload entry only registers an opener, which runs at the first require.
 */
namespace Tidewright.Lua.Tests;

public class ModuleTests
{
    private static LuaState NewState()
    {
        var lua = new LuaState();
        // Opening reports its outcome through the return value, so asserting here stops a test
        // before its script fails for a less obvious reason.
        Assert.True(lua.OpenStandardModules());
        return lua;
    }

    /// <summary>
    /// Only the first result of each chunk is compared, hence select(2, ...) to reach the message
    /// that cjson.safe returns after nil. By hand, 0xF0F0 and 0xFF00 share 0xF000, which is 61440,
    /// and 5 xor 3 is 6. The shift by 31 is compared as hex text because bit results are signed.
    /// The UDP row binds to port 0 on loopback, which lets the system pick a free port.
    /// </summary>
    [Theory]
    [InlineData("return require('cjson').encode({ 1, 2, 'x' })", "[1,2,\"x\"]")]
    [InlineData("return require('cjson').decode('{\"a\":[1,{\"b\":true}]}').a[2].b", true)]
    [InlineData("return require('cjson').decode('\"\\\\u822a\"')", "航")]
    [InlineData("return select(2, require('cjson.safe').decode('{broken'))", "Expected object key string but found invalid token at character 2")]
    [InlineData("return require('cjson.safe').decode('{broken') == nil", true)]
    [InlineData("return require('cjson') ~= require('cjson.safe')", true)]
    [InlineData("return pcall(require('cjson').decode, '{broken')", false)]
    [InlineData("return bit.band(0xF0F0, 0xFF00)", 61440.0)]
    [InlineData("return require('bit').bxor(5, 3)", 6.0)]
    [InlineData("return bit.tohex(bit.lshift(1, 31))", "80000000")]
    [InlineData("return type(require('socket.core').gettime())", "number")]
    [InlineData("return type(require('socket.core').tcp)", "function")]
    [InlineData("return require('mime.core').b64('tidewright')", "dGlkZXdyaWdodA==")]
    [InlineData("local s = require('socket.core') local t = s.tcp() local ok = t ~= nil t:close() return ok", true)]
    [InlineData("local s = require('socket.core') local u = s.udp() u:setsockname('127.0.0.1', 0) local ip = u:getsockname() u:close() return ip", "127.0.0.1")]
    [InlineData("return type(require('pb').encode)", "function")]
    public void The_native_modules_load_and_work(string chunk, object expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString(chunk)[0]);
    }

    [Fact]
    public void Socket_modules_are_preloaded_not_opened()
    {
        using var lua = NewState();
        // An opener waits in package.preload while package.loaded is still empty, which shows that
        // nothing has run it yet.
        Assert.Equal(new object[] { "function", "function", null }, lua.DoString(
            "return type(package.preload['socket.core']), type(package.preload['mime.core']), package.loaded['socket.core']"));
    }

    [Fact]
    public void A_missing_native_library_is_a_clear_error()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.OpenNativeModule("nope", "libdoes-not-exist.so.9", "luaopen_nope"));
        Assert.Contains("cannot load native library libdoes-not-exist.so.9", e.Message);
        // Here the library exists and only the export is missing. AddPreload resolves the export
        // at once, so the error comes from this call and not from a later require.
        e = Assert.Throws<LuaException>(() => lua.AddPreload("cj", LuaModules.CJsonSoname, "luaopen_missing"));
        Assert.Contains("has no export luaopen_missing", e.Message);
    }

    [Fact]
    public void A_csharp_opener_can_be_a_preload_entry()
    {
        using var lua = new LuaState();
        int opened = 0;
        lua.AddPreload("tw.answer", L =>
        {
            opened++;
            lua.PushObject(L, 42);
            return 1;
        });
        Assert.Equal(new object[] { 42.0, 42.0 }, lua.DoString("return require('tw.answer'), require('tw.answer')"));
        // The first require runs the opener and stores its value in package.loaded, and the second
        // takes it from there.
        Assert.Equal(1, opened);
    }
}
