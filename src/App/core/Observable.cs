namespace Duovel;

/// <summary>
/// A value with listeners. Every assignment is broadcast, also of an unchanged value. A late
/// listener can hear the value held at once; one-shot listeners hear one broadcast and are
/// dropped; <see cref="Refresh"/> is the owner's reload request.
/// <para>The one-shot listeners sit behind a relay that is the observable's first ordinary
/// listener, so on every broadcast they run before all ordinary listeners and are then cleared.
/// <see cref="ListenerEvent{T}.RemoveAllListeners"/> removes that relay too: one-shot listeners
/// added after it are only ever reached by the immediate call of <see cref="AddListener"/>.</para>
/// </summary>
public class Observable<T> : ListenerEvent<T>
{
    /// <summary>The event that holds the one-shot listeners.</summary>
    public sealed class Singles : ListenerEvent<T>
    {
    }

    /// <summary>The reload request of this value; by default it broadcasts the value held again.</summary>
    public Action Refresh;

    private readonly Singles _singles;
    private bool _initialised;
    private T _value = default!;

    public Observable()
    {
        _singles = new Singles();
        Refresh = () => Invoke(_value);
        base.AddListener(Relay);
    }

    /// <summary>An observable that holds <paramref name="value"/> from the start; nothing is broadcast.</summary>
    public Observable(T value) : this()
    {
        _value = value;
        _initialised = true;
    }

    /// <summary>The value held. Assigning stores the value and broadcasts it, without comparing.</summary>
    public T value
    {
        get => _value;
        set
        {
            _value = value;
            _initialised = true;
            Invoke(value);
        }
    }

    /// <summary>Whether a value has been given, by the value constructor or by an assignment.</summary>
    public bool IfInitialised() => _initialised;

    /// <summary>
    /// Registers <paramref name="call"/>: as a one-shot listener when <paramref name="single"/>,
    /// else as an ordinary one. Unless <paramref name="deferred"/>, an observable that holds a
    /// value also calls it at once - so a non-deferred one-shot listener on such an observable
    /// runs now and once more at the next broadcast.
    /// </summary>
    public void AddListener(Action<T> call, bool single = false, bool deferred = false)
    {
        if (single) _singles.AddListener(call);
        else base.AddListener(call);
        if (_initialised && !deferred) call(_value);
    }

    // A failure inside a one-shot listener skips the clean-up, so they stay registered until the
    // next broadcast.
    private void Relay(T v)
    {
        _singles.Invoke(v);
        _singles.RemoveAllListeners();
    }
}
