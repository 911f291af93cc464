using Mina;

namespace Tidewright;

/// <summary>The network classes the scripts reach by name, added before the Lua host builds its state.</summary>
public static class NetScriptBindings
{
    public static void Register()
    {
        ScriptBindings.Add(typeof(MinaClient));
        ScriptBindings.Add(typeof(clientMinaApp));
        ScriptBindings.Add(typeof(NetworkManager));
        ScriptBindings.Add(typeof(ByteBuffer));
        ScriptBindings.Add(typeof(DisType));
        ScriptBindings.Add(typeof(GameServerAddress));
    }
}
