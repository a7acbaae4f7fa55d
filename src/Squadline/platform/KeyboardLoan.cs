namespace Squadline.Platform;

/// <summary>
/// The keyboard taken by a panel while it is open (<see cref="InputState.KeyboardOwner"/>) and
/// given back to whoever held it before, once the frame that closed the panel is over, so the key
/// that closed it acts on nothing else. Owned by the panel's component.
/// </summary>
public sealed class KeyboardLoan
{
    private Component? _before;
    private bool _givingBack;

    /// <summary>The panel opens: it holds the keyboard (a reopening in the frame it closed keeps the holder it found first).</summary>
    public void Take(Component holder, InputState input)
    {
        if (!_givingBack) _before = input.KeyboardOwner;
        _givingBack = false;
        input.KeyboardOwner = holder;
    }

    /// <summary>The panel closes: the keyboard goes back at the end of this frame.</summary>
    public void GiveBackAfterFrame() => _givingBack = true;

    /// <summary>From the holder's late frame.</summary>
    public void AfterFrame(Component holder, InputState input)
    {
        if (!_givingBack) return;
        _givingBack = false;
        if (ReferenceEquals(input.KeyboardOwner, holder)) input.KeyboardOwner = _before;
        _before = null;
    }
}
