namespace PitLark.Platform.Reactive;

/// <summary>A value that tells its subscribers of every change, and of its current value when they subscribe.</summary>
public sealed class ReactiveValue<T>
{
    private readonly List<Action<T>> _subscribers = new();
    private T _value;

    public ReactiveValue(T initial = default!) => _value = initial;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            foreach (var s in _subscribers.ToArray()) s(value);
        }
    }

    /// <summary>Sets the value and notifies even when it did not change.</summary>
    public void SetAndForceNotify(T value)
    {
        _value = value;
        foreach (var s in _subscribers.ToArray()) s(value);
    }

    public int SubscriberCount => _subscribers.Count;

    public IDisposable Subscribe(Action<T> onValue)
    {
        _subscribers.Add(onValue);
        onValue(_value);
        return new Subscription(this, onValue);
    }

    public override string ToString() => _value?.ToString() ?? "";

    private sealed class Subscription(ReactiveValue<T> owner, Action<T> handler) : IDisposable
    {
        public void Dispose() => owner._subscribers.Remove(handler);
    }
}
