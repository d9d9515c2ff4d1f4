namespace Sulvaret.Progression;

/// <summary>Kinds of post-match bonus; each value is the fixed bonus of its kind except <see cref="Won"/>, which depends on the target.</summary>
public enum PointType { Won = 0, Completed = 10, Negative = 20, Multiplayer = 15, NoJoker = 25, Sulvaret = 150 }

/// <summary>One line of the points list of a match.</summary>
public class Point
{
    public PointType type;
    public int value;

    public Point() { }

    public Point(PointType type, int value)
    {
        this.type = type;
        this.value = value;
    }
}
