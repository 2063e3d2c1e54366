using System.Collections;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// A sequence of one or two waits and then an action given the value it was started with, made once and started
/// again for each use, so that a press or a release during play allocates nothing. While one run is under way,
/// <see cref="Begin(Wait, Vector3)"/> hands out a fresh copy rather than cutting it short.
/// </summary>
public sealed class WaitThen(Action<Vector3> then) : IEnumerator<Wait>
{
    private Vector3 _value;
    private Wait _first, _second;
    private bool _hasSecond;
    private int _step = Done;
    private const int Done = 3;

    public Wait Current { get; private set; }

    object IEnumerator.Current => Current;

    /// <summary>This routine (or a fresh one while this is under way): <paramref name="first"/>, then the action.</summary>
    public WaitThen Begin(Wait first, Vector3 value = default) => Start(first, default, hasSecond: false, value);

    /// <summary>This routine (or a fresh one while this is under way): <paramref name="first"/>, <paramref name="second"/>, then the action.</summary>
    public WaitThen Begin(Wait first, Wait second) => Start(first, second, hasSecond: true, default);

    private WaitThen Start(Wait first, Wait second, bool hasSecond, Vector3 value)
    {
        WaitThen routine = _step == Done ? this : new WaitThen(then);
        routine._value = value;
        routine._first = first;
        routine._second = second;
        routine._hasSecond = hasSecond;
        routine._step = 0;
        return routine;
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                Current = _first;
                _step = 1;
                return true;
            case 1 when _hasSecond:
                Current = _second;
                _step = 2;
                return true;
            case 1:
            case 2:
                // Still under way while the action runs: the action starting this routine again gets a fresh one.
                try
                {
                    then(_value);
                }
                finally
                {
                    _step = Done;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>Ends a run cut short; the routine can be started again.</summary>
    public void Dispose() => _step = Done;

    public void Reset() => throw new NotSupportedException();
}
