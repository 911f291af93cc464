using Tidewright.Engine;

namespace Tidewright;

public static class AndroidJavaObjectExtension
{
    /// <summary>
    /// Calls an activity method that returns an array; null when the activity returns nothing, where a plain
    /// call would fail on the missing result. A missing method or a result of another kind fails to the caller.
    /// </summary>
    public static ReturnType SafeCall<ReturnType>(this ActivityObject javaObject, string methodName, params object[] args)
    {
        args ??= new object[] { null };
        object result = javaObject.CallRaw(methodName, args);
        if (result is null) return default;
        return (ReturnType)result;
    }
}
