namespace Tarmac.Engine.Rendering;

/// <summary>Float parameters every shader can read by name ("_CurvatureX", "_CurvatureY", "_Dist").</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The value, or 0 when never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public bool Has(string name) => _floats.ContainsKey(name);

    public void Clear() => _floats.Clear();
}
