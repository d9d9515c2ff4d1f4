using Sulvaret.Engine;

namespace Sulvaret.Progression;

// moves to progression/: only the part of a map level the match engine reads until the map is merged.

/// <summary>One level of the offline map (the fields the match engine needs).</summary>
public class MapLevel
{
    public int number;
    public float x;
    public float y;
    public PowerUp powerUp = PowerUp.Null;

    public MapLevel() { }

    public MapLevel(int number, float x, float y)
    {
        this.number = number;
        this.x = x;
        this.y = y;
    }
}
