
namespace Tarmac.Bench;

/// <summary>A harness's "off=Type" arguments: every component of that type is switched off, to see what a part costs.</summary>
internal static class OffSwitches
{
    /// <summary>The type names given as "off=Type"; <paramref name="rest"/> gets the other arguments.</summary>
    public static string[] Parse(string[] args, out string[] rest)
    {
        rest = [.. args.Where(a => !a.StartsWith("off=", StringComparison.Ordinal))];
        return [.. args.Where(a => a.StartsWith("off=", StringComparison.Ordinal)).Select(a => a[4..])];
    }

    public static void Apply(Scene scene, string[] off)
    {
        foreach (SceneObject o in scene.Walk())
            foreach (Component c in o.Components)
                if (off.Contains(c.GetType().Name)) c.Enabled = false;
    }
}
