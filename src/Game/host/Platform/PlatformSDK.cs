namespace Tidewright;

/// <summary>The platform SDK's place in the type list; it has no members.</summary>
public class PlatformSDK
{
}
