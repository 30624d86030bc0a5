namespace Brackenfold.Core;

/// <summary>A change filter: it may rewrite every new value before the property stores it.</summary>
public interface IProfilePropertyHandler<T>
{
    T ChangeValue(T oldValue, T newValue);
}

/// <summary>One observable player value of the profile.</summary>
public class ProfileProperty<T>
{
    private T _value;
    private readonly IProfilePropertyHandler<T>? _handler;

    public ProfileProperty(T value, IProfilePropertyHandler<T>? handler = null)
    {
        _value = value;
        _handler = handler;
    }

    /// <summary>Raised with the stored value after every effective change.</summary>
    public event Action<T>? Changed;

    public T Value
    {
        get => _value;
        set
        {
            // Equality is tested before the handler runs: a write the clamp maps back onto the
            // current value still tells the listeners, so bars redraw the clamped number.
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = _handler is null ? value : _handler.ChangeValue(_value, value);
            Changed?.Invoke(_value);
        }
    }

    public void NotifyChange() => Changed?.Invoke(_value);
}
