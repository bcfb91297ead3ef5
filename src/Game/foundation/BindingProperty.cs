namespace TavikFramework.UI.Base;

/// <summary>A value that tells its listeners (old value, new value) when it really changes.</summary>
public class BindingProperty<T>
{
    public Action<T, T>? OnValueChange;
    private T _value = default!;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            var old = _value;
            _value = value;
            ChangeValue(old, value);
        }
    }

    public void ChangeValue(T oriValue, T newValue) => OnValueChange?.Invoke(oriValue, newValue);

    public override string ToString() => _value == null ? "Binding Value Null" : _value.ToString() ?? "";
}
