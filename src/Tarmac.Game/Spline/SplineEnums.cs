/*
 * Selects where a node's handle length comes from and how an open spline's end handles are placed.
 */
namespace Tarmac.Game.Spline;

public enum SplineTangentGuidesMode
{
    Auto = 0,
    Manual = 1,
}

public enum EndTangentsModes
{
    Clamp = 0,
    Balanced = 1,
}
