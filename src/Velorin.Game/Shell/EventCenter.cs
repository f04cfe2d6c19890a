namespace Velorin.Game.Shell;

/// <summary>
/// Named events with typed listeners, plus a store of named values. The first registration of a name fixes its
/// argument list; using the name with another one throws and leaves the registration as it was.
/// Listeners run in registration order; removing takes out the last matching registration. Main thread.
/// </summary>
public sealed class EventCenter : Singleton<EventCenter>
{
    public readonly Dictionary<string, IEventInfo> actionDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object?> argDic = new(StringComparer.Ordinal);

    EventCenter() { }

    public void AddEventListener(string name, Action action)
    {
        if (actionDic.TryGetValue(name, out var info)) Holder<EventInfo>(name, info).action += action;
        else actionDic.Add(name, new EventInfo(action));
    }

    public void AddEventListener<T>(string name, Action<T> action)
    {
        if (actionDic.TryGetValue(name, out var info)) Holder<EventInfo<T>>(name, info).action += action;
        else actionDic.Add(name, new EventInfo<T>(action));
    }

    public void AddEventListener<T, K>(string name, Action<T, K> action)
    {
        if (actionDic.TryGetValue(name, out var info)) Holder<EventInfo<T, K>>(name, info).action += action;
        else actionDic.Add(name, new EventInfo<T, K>(action));
    }

    /// <summary>Takes out the last registration of <paramref name="action"/>; the name stays registered.</summary>
    public void RemoveEventListener(string name, Action action)
    {
        if (actionDic.TryGetValue(name, out var info)) Holder<EventInfo>(name, info).action -= action;
    }

    public void RemoveEventListener<T>(string name, Action<T> action)
    {
        if (actionDic.TryGetValue(name, out var info)) Holder<EventInfo<T>>(name, info).action -= action;
    }

    public void RemoveEventListener<T, K>(string name, Action<T, K> action)
    {
        if (actionDic.TryGetValue(name, out var info)) Holder<EventInfo<T, K>>(name, info).action -= action;
    }

    /// <summary>Runs the listeners of <paramref name="name"/>; nothing when the name is not registered.</summary>
    public void TriggerEventListener(string name)
    {
        if (actionDic.TryGetValue(name, out var info)) Holder<EventInfo>(name, info).action?.Invoke();
    }

    public void TriggerEventListener<T>(string name, T t)
    {
        if (actionDic.TryGetValue(name, out var info)) Holder<EventInfo<T>>(name, info).action?.Invoke(t);
    }

    public void TriggerEventListener<T, K>(string name, T t, K k)
    {
        if (actionDic.TryGetValue(name, out var info)) Holder<EventInfo<T, K>>(name, info).action?.Invoke(t, k);
    }

    /// <summary>Unregisters the name with all its listeners.</summary>
    public void ClearEventListener(string name) => actionDic.Remove(name);

    public bool EventExist(string name) => actionDic.ContainsKey(name);

    /// <summary>Unregisters every name; named values remain.</summary>
    public void DeleteEventListener() => actionDic.Clear();

    /// <summary>Stores or replaces a named value.</summary>
    public void SetClassValue(string argName, object? value) => argDic[argName] = value;

    /// <summary>The named value as T; default when absent. A value of another type throws <see cref="InvalidCastException"/>.</summary>
    public T? GetClassValue<T>(string argName)
    {
        if (!argDic.TryGetValue(argName, out var value) || value is null) return default;
        if (value is T t) return t;
        throw new InvalidCastException($"Value {argName} is a {value.GetType().Name}, not a {typeof(T).Name}.");
    }

    static THolder Holder<THolder>(string name, IEventInfo info) where THolder : class, IEventInfo =>
        info as THolder ?? throw new InvalidOperationException(
            $"Event {name} is registered with listeners of another argument list ({Describe(info.GetType())}, not {Describe(typeof(THolder))}).");

    static string Describe(Type holder) =>
        holder.IsGenericType ? "(" + string.Join(", ", holder.GetGenericArguments().Select(a => a.Name)) + ")" : "()";
}
