using System.Diagnostics;

namespace Veridan.Concordancia;

/// <summary>
/// A bottom-up, stable merge sort of the indices 0..n-1 that can stop at a deadline and carry on later,
/// so a costly comparison (a linguistic one) can be spread over several frames.
/// </summary>
internal sealed class ResumableMergeSort
{
    // How many output elements are merged between two looks at the clock.
    private const int UnitsPerClockCheck = 64;

    private readonly Comparison<int> _compare;
    private readonly int _count;
    private int[] _source;
    private int[] _target;

    // Where the current pass and the current merge stand.
    private int _width = 1;
    private int _low;
    private int _left, _leftEnd, _right, _rightEnd, _out;
    private bool _merging;

    public ResumableMergeSort(int count, Comparison<int> compare)
    {
        _count = count;
        _compare = compare;
        _source = new int[count];
        for (int i = 0; i < count; i++)
            _source[i] = i;
        _target = new int[count];
    }

    public bool IsDone => _width >= _count;

    /// <summary>The sorted indices; valid once <see cref="IsDone"/>.</summary>
    public int[] Order => IsDone ? _source : throw new InvalidOperationException("The sort has not finished.");

    /// <summary>Merges until done or until <paramref name="deadline"/> (a <see cref="Stopwatch"/> timestamp) has passed.</summary>
    public bool Run(long deadline)
    {
        int units = 0;
        while (_width < _count)
        {
            while (_low < _count)
            {
                if (!_merging)
                {
                    _left = _low;
                    _leftEnd = Math.Min(_low + _width, _count);
                    _right = _leftEnd;
                    _rightEnd = Math.Min(_low + 2 * _width, _count);
                    _out = _low;
                    _merging = true;
                }

                while (_out < _rightEnd)
                {
                    if (_right >= _rightEnd || (_left < _leftEnd && _compare(_source[_left], _source[_right]) <= 0))
                        _target[_out++] = _source[_left++];
                    else
                        _target[_out++] = _source[_right++];

                    if (++units == UnitsPerClockCheck)
                    {
                        units = 0;
                        if (Stopwatch.GetTimestamp() >= deadline)
                            return false;
                    }
                }

                _merging = false;
                _low += 2 * _width;
            }

            (_source, _target) = (_target, _source);
            _width *= 2;
            _low = 0;
        }
        _target = [];
        return true;
    }
}
