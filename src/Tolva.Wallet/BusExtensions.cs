namespace Tolva.Wallet;

/// <summary>
/// Raising a bus event with every handler inside its own error guard, so one failing handler neither stops the
/// others nor the code that raised it. The handlers are those the event had when the raise began.
/// </summary>
public static class BusExtensions
{
    public const string ErrorText = "Error on wallet event fired: ";

    public static void Raise(this Action? handlers)
    {
        if (handlers is null)
            return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(); }
            catch (Exception e) { Fail(e); }
        }
    }

    public static void Raise<T>(this Action<T>? handlers, T arg)
    {
        if (handlers is null)
            return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(arg); }
            catch (Exception e) { Fail(e); }
        }
    }

    public static void Raise<T1, T2>(this Action<T1, T2>? handlers, T1 arg1, T2 arg2)
    {
        if (handlers is null)
            return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(arg1, arg2); }
            catch (Exception e) { Fail(e); }
        }
    }

    public static void Raise<T1, T2, T3>(this Action<T1, T2, T3>? handlers, T1 arg1, T2 arg2, T3 arg3)
    {
        if (handlers is null)
            return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(arg1, arg2, arg3); }
            catch (Exception e) { Fail(e); }
        }
    }

    private static void Fail(Exception e) => Debug.Log(ErrorText + e.Message, LogLevel.Error);
}
