
namespace Tarmac.Desktop;

/// <summary>
/// Watches the first start's frames (after the first scene has settled) and chooses the quality from their
/// median time, once.
/// </summary>
internal sealed class QualityChooser
{
    private const int Skip = 90, Measure = 120;
    private readonly double[] _ms = new double[Measure];
    private int _seen;

    public double MedianMs { get; private set; }

    public GraphicsQuality? Add(double ms)
    {
        int i = _seen++ - Skip;
        if (i < 0) return null;
        _ms[i] = ms;
        if (i < Measure - 1) return null;
        Array.Sort(_ms);
        MedianMs = _ms[Measure / 2];
        return GraphicsQuality.Choose(MedianMs);
    }
}
