namespace Tarmac.Game.Flow.Levels;

/// <summary>The levels' place in the scene list: build indexes 1 to <see cref="Last"/>.</summary>
public static class LevelList
{
    /// <summary>The last level; the finish line continues from it to level 1.</summary>
    public const int Last = 10;
}
