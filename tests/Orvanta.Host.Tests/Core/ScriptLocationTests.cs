/*
 * Pins how a script path maps to the bundle and asset that hold it: "lua" and the lower-cased
 * folders, joined by underscores, name the bundle, while the file name keeps its case and ends in
 * ".lua.bytes", whether or not ".lua" was given.
 */
using Orvanta.Host.Core;

namespace Orvanta.Host.Tests.Core;

public sealed class ScriptLocationTests
{
    [Theory]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Logic/Game", "lua_logic", "Game.lua.bytes")]
    [InlineData("Logic/Game.lua", "lua_logic", "Game.lua.bytes")]
    [InlineData("Common/Net/Proto", "lua_common_net", "Proto.lua.bytes")]
    [InlineData("3rd/cjson/util", "lua_3rd_cjson", "util.lua.bytes")]
    [InlineData("System/Reflection/BindingFlags", "lua_system_reflection", "BindingFlags.lua.bytes")]
    public void AScriptLivesInTheBundleOfItsFolder(string script, string bundle, string asset)
        => Assert.Equal((bundle, asset), ScriptLocation.Of(script));

    /// <summary>
    /// Folder and extension are dropped, so either spelling of lua_logic leads to the same key.
    /// </summary>
    [Theory]
    [InlineData("lua/lua_logic.unity3d", "lua_logic")]
    [InlineData("lua/Lua_Logic.unity3d", "lua_logic")]
    [InlineData("lua/lua.unity3d", "lua")]
    public void ABundleFileIsRegisteredUnderItsLowerCasedName(string file, string key)
        => Assert.Equal(key, ScriptLocation.BundleKey(file));
}
