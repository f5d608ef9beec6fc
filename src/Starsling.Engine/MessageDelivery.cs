namespace Starsling.Engine;

/// <summary>
/// Delivers one message to the components of an object, with one rule for every sender (pointer events, contact
/// notifications): only components that are enabled and whose object is active in the hierarchy receive it, in the
/// order they were added; the components are taken as they are when delivery begins, so a receiver may add or
/// remove components; delivery stops as soon as a receiver destroys or deactivates the object. An exception in a
/// receiver is reported to the scene (<see cref="Scene.ReportException"/>) and the next receiver still hears the
/// message.
/// </summary>
internal static class MessageDelivery
{
    [ThreadStatic] private static Stack<List<Component>>? spare;

    /// <summary>Sends <paramref name="argument"/> to every live <typeparamref name="T"/> of <paramref name="target"/>; true if one received it.</summary>
    public static bool Send<T, TArg>(GameObject target, TArg argument, Action<T, TArg> deliver) where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var pool = spare ??= new Stack<List<Component>>();
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>(8);
        var received = false;
        try
        {
            var components = target.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T)
                {
                    list.Add(components[i]);
                }
            }

            for (var i = 0; i < list.Count; i++)
            {
                if (target.IsDestroyed || !target.ActiveInHierarchy)
                {
                    break;
                }

                var c = list[i];
                if (c.IsDestroyed || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                received = true;
                try
                {
                    deliver((c as T)!, argument);
                }
                catch (Exception e)
                {
                    target.Scene.ReportException(e, c);
                }
            }
        }
        finally
        {
            list.Clear();
            pool.Push(list);
        }

        return received;
    }
}
