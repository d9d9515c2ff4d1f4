namespace Sulvaret.Progression;

/// <summary>
/// One level of the offline map: its number, its position on the map, its icon and (declared
/// with the match engine's power-ups) its power-up, <c>Null</c> unless set.
/// </summary>
public partial class MapLevel
{
    public int number;
    /// <summary>Position across the map.</summary>
    public float x;
    /// <summary>Position along the map, growing with the level number.</summary>
    public float y;
    public MapIcon mapIcon;
    /// <summary>Read by no operation.</summary>
    public MapIcon mapIconRandom;

    public MapLevel() { }

    public MapLevel(int number, float x, float y) : this(x, y) => this.number = number;

    public MapLevel(int number, float x, float y, MapIcon icon) : this(x, y, icon) => this.number = number;

    public MapLevel(float x, float y)
    {
        this.x = x;
        this.y = y;
        mapIcon = MapIcon.Null;
        mapIconRandom = MapIcon.Null;
    }

    public MapLevel(float x, float y, MapIcon icon)
    {
        this.x = x;
        this.y = y;
        mapIcon = icon;
    }
}
