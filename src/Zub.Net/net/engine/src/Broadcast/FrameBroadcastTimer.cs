namespace ZubEngine.NetEngine.src.Broadcast;

/// <summary>
/// Least-squares line of arrival time (ms since 1970 UTC) against frame id. The sums wrap in 64-bit
/// arithmetic on purpose: the slope's numerator and denominator come out exact as long as their true
/// values fit, even after the raw sums of time stamps times ids have long overflowed.
/// </summary>
public sealed class FrameBroadcastTimer
{
    private readonly double _a1;
    private int _n;
    private long _sXi;
    private long _sYi;
    private long _sXiyi;
    private long _sXixi;

    /// <param name="frameTime">Nominal frame time in ms, used while the fit holds a single point.</param>
    public FrameBroadcastTimer(double frameTime) => _a1 = frameTime;

    /// <summary>Number of points in the fit.</summary>
    public int Count => _n;

    public void Init()
    {
        _n = 0;
        _sXi = _sYi = _sXiyi = _sXixi = 0;
    }

    public void Push(long xi, long yi)
    {
        unchecked
        {
            _n += 1;
            _sXi += xi;
            _sYi += yi;
            _sXiyi += yi * xi;
            _sXixi += xi * xi;
        }
    }

    /// <summary>Fitted time of frame <paramref name="xi"/>; throws <see cref="OverflowException"/> when it cannot be a 64-bit value.</summary>
    public long Time(long xi)
    {
        if (_n == 0) return 0;
        if (_n == 1) return Convert.ToInt64((_sYi - _a1 * _sXi) + _a1 * xi);
        long b = Slope();
        return Convert.ToInt64(Intercept(b) + (double)b * (double)xi);
    }

    public double A1() => Slope();

    public double A0(double a1) => _n == 0 ? 0 : Intercept(Slope());

    public void Ap(out double a0, out double a1)
    {
        long b = Slope();
        a1 = b;
        a0 = _n == 0 ? 0 : Intercept(b);
    }

    private long Slope()
    {
        unchecked
        {
            long n = _n;
            long num = n * _sXiyi - _sXi * _sYi;
            long den = n * _sXixi - _sXi * _sXi;
            if (den == 0) return 0;
            if (den == -1) return -num; // long.MinValue / -1 stays long.MinValue instead of trapping
            return num / den;
        }
    }

    private double Intercept(long b) => (double)(_sYi / _n) - ((double)_sXi * (double)b) / (double)_n;
}
