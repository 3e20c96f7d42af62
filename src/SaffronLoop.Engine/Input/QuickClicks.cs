namespace SaffronLoop.Engine;

/// <summary>
/// Finds the clicks a window library missed, from a second count of presses (the X server's raw events). Each
/// event poll gives, per button, the presses counted there and whether the window library saw a press. A counted
/// press the library has not matched by the next poll was a click too short for it (down and up between two
/// polls): it is reported as a tap then, one poll late. The wait of one poll is for a press that came in between
/// the library's read and ours, which the library shows only in its next poll; a library press seen before its
/// count arrives waits for that count the same way.
/// </summary>
internal sealed class QuickClicks
{
    private readonly int[] _waiting;
    private readonly int[] _ahead;

    public QuickClicks(int buttons)
    {
        _waiting = new int[buttons];
        _ahead = new int[buttons];
    }

    /// <summary>One poll of <paramref name="button"/>: returns how many taps the library missed.</summary>
    public int Poll(int button, int counted, bool libraryPressed)
    {
        int waiting = _waiting[button];
        int fresh = counted;
        if (libraryPressed)
        {
            // the oldest counted press is the one the library shows
            if (waiting > 0)
                waiting--;
            else if (fresh > 0)
                fresh--;
            else
                _ahead[button] = 2; // its count comes in the next poll or never
        }
        else if (_ahead[button] > 0)
        {
            _ahead[button]--;
        }
        if (fresh > 0 && _ahead[button] > 0 && !libraryPressed)
        {
            fresh--;
            _ahead[button] = 0;
        }
        _waiting[button] = fresh;
        return waiting;
    }

    /// <summary>Forgets what waits (the window lost focus, or the pointer left it).</summary>
    public void Clear()
    {
        Array.Clear(_waiting);
        Array.Clear(_ahead);
    }
}
